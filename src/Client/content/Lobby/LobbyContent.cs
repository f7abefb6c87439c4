using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The game's scenes: the first-run comic, the start-up scene "Loader", the lobby ("Lobby", with
/// its world and, once, its interface), its models' scene "MainScene", and a battle scene per
/// camera path; plus the lobby's reactions to the server's "start", "battle_start" and
/// "battle_leave".
/// </summary>
public static class LobbyContent
{
    public const string Comics = "Comics";
    public const string Loader = "Loader";
    public const string Lobby = "Lobby";
    public const string MainScene = "MainScene";

    /// <summary>Where the lobby's hero stands, in the lobby world.</summary>
    public static readonly Vector3 HeroSpot = new(-3.6f, -2.6f, 0);

    public static void Register(GameHost host)
    {
        BattleContent.Register(host.Templates);
        host.Scenes.Register(Comics, _ => ComicScene.Build(host));
        host.Scenes.Register(Loader, _ => LoaderScene.Build(host));
        host.Scenes.Register(Lobby, _ => BuildLobby(host));
        host.Scenes.Register(MainScene, _ => BuildMainScene());
        Scenes.BattleSceneBuilder.Register(host.Scenes);
        AttachHandlers(EventManager.Responses, host);
    }

    /// <summary>Adds the lobby's reactions to the inbound handlers, once per host: the client's reset takes them off again.</summary>
    public static void AttachHandlers(Response responses, GameHost host)
    {
        responses.OnPlayerInit += _ => OnPlayerInit(host);
        responses.OnBattleStart += OnBattleStart;
        responses.OnBattleLeave += OnBattleLeave;
        responses.ReturnToLobby = ReturnToLobby;
    }

    /// <summary>"start": the lobby and its models' scene replace whatever is shown.</summary>
    public static void OnPlayerInit(GameHost host)
    {
        ConnectionErrorWindow.LoggedIn();
        var nav = UIController.instance;
        if (nav != null)
        {
            // A later login (after a reconnect): the controller reloads both scenes and ends on the home screen.
            nav.OpenLobby();
            return;
        }
        var scenes = host.Scenes;
        scenes.Load(Lobby);
        scenes.Load(MainScene, LoadSceneMode.Additive);
    }

    public static void OnBattleStart(BattleModel battle)
    {
        var nav = UIController.instance;
        if (nav == null) return;
        nav.rewardUi?.Close();
        nav.OpenBattleUI(battle.s ?? "", battle.z ?? "");
    }

    public static void OnBattleLeave(BattleReward reward)
    {
        var nav = UIController.instance;
        if (nav == null) return;
        nav.rewardUi?.Show(reward);
    }

    /// <summary>The deferred "BattleLeave" that the handler schedules after the result: the way back home.</summary>
    public static void ReturnToLobby() => UIController.instance?.BattleLeave();

    private static void BuildLobby(GameHost host)
    {
        var cam = new GameObject(UIController.CameraName);
        // The camera comes down from the battle's waiting point onto the home view.
        cam.Transform.Position = LobbyInterface.PreBattlePos;
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.Background = new Engine.Rendering.Color(14, 12, 40);
        var world = new GameObject("Backdrop");
        var backdrop = world.AddComponent<LobbyBackdrop>();
        backdrop.Home = LobbyInterface.HomePos;
        backdrop.SortingOrder = -1000;
        if (UIController.instance == null) LobbyInterface.Build(host);
    }

    private static void BuildMainScene()
    {
        var models = MainSceneController.Build(HeroSpot);
        // The lobby shows its hero larger than the battle does: it is the screen's centrepiece.
        foreach (var point in new[] { models.heroPoint, models.petPoint })
            if (point != null) point.LocalScale = new Vector3(1.6f);
        // Beside the hero at chest height, clear of the widest hat brim and the staff.
        if (models.petPoint != null) models.petPoint.Position += new Vector3(2.0f, -0.1f, 0);
        var pedestal = new GameObject("Pedestal");
        pedestal.Transform.Position = HeroSpot;
        pedestal.AddComponent<HeroPedestal>().SortingOrder = -5;
    }
}
