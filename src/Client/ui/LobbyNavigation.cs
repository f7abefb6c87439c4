namespace MageDuel.Client.Ui;

/// <summary>
/// Where the armor and pet icons send a tap: the lobby's screen controller sets these to its
/// <c>OpenSkinUI</c> and <c>OpenPetUI</c> when it is created. Until then a tap opens nothing.
/// </summary>
public static class LobbyNavigation
{
    public static Action<int>? OpenSkinUI;
    public static Action<int>? OpenPetUI;

    internal static void ResetForTests()
    {
        OpenSkinUI = null;
        OpenPetUI = null;
    }
}
