using MageDuel.Client.Ui;
using MageDuel.Engine;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The first-run comic: three framed panels laid out as a strip, each appearing over the sky on a
/// tap, with its caption: the tower's call, the duel, and the player's turn.
/// </summary>
internal static class ComicScene
{
    public static void Build(GameHost host)
    {
        // The comic comes before the loader, so it brings up the texts itself.
        if (Localization.LocalizationManager.instance == null) LoaderScene.CreateLocalization(host);
        var cam = new GameObject(UIController.CameraName);
        cam.Transform.Position = LobbyInterface.PreBattlePos;
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var backdrop = new GameObject("Backdrop").AddComponent<LobbyBackdrop>();
        backdrop.Home = LobbyInterface.HomePos;
        backdrop.SortingOrder = -1000;

        ComicsController.Build();
    }
}
