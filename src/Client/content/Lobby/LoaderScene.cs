using MageDuel.Client.App;
using MageDuel.Client.Localization;
using MageDuel.Client.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering.Fonts;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The start-up scene: creates the services that live for the whole run (application services,
/// localisation, the connection and its dispatcher) the first time, then shows the title over the
/// lobby's sky with a loading bar while <see cref="MageSceneLoader"/> signs in and connects.
/// </summary>
internal static class LoaderScene
{
    public static void Build(GameHost host)
    {
        // The application services first: on quit they must leave a battle before the socket closes.
        if (GameManager.instance == null) new GameObject("GameManager").AddComponent<GameManager>();
        if (LocalizationManager.instance == null) CreateLocalization(host);
        if (ServerSocket.instance == null)
        {
            new GameObject("ServerSocket").AddComponent<ServerSocket>();
            new GameObject("ClientHandler").AddComponent<ClientHandler>();
        }

        var cam = new GameObject(UIController.CameraName);
        cam.Transform.Position = LobbyInterface.HomePos;
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var backdrop = new GameObject("Backdrop").AddComponent<LobbyBackdrop>();
        backdrop.Home = LobbyInterface.HomePos;
        backdrop.SortingOrder = -1000;

        MageSceneLoader.Build();
    }

    internal static void CreateLocalization(GameHost host)
    {
        var go = new GameObject("Localization");
        go.SetActive(false);
        var manager = go.AddComponent<LocalizationManager>();
        var fonts = host.Services.Get<FontLibrary>();
        if (fonts != null)
        {
            manager.EnglishFont = fonts.For(FontScript.Latin);
            manager.RussianFont = fonts.For(FontScript.Cyrillic);
            manager.ChineeseFont = fonts.For(FontScript.Chinese);
        }
        go.SetActive(true);
    }
}
