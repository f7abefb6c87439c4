using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol;
using Veldmark.LogClient;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.App;

/// <summary>
/// Drives the start-up scene: records the device, starts telemetry and the sign-in, and keeps
/// (re)connecting every 3 seconds so that <c>login</c> goes out as soon as a socket opens. It never
/// leaves the scene itself: the server's "start" loads the lobby, which ends this scene.
/// The bar fills as far as the start has really come (connecting, connected, catalogue in) and
/// so never shows full before the lobby does. When the server cannot be reached for a few
/// seconds the loader says so, with its address and the attempts so far, and offers to quit;
/// it keeps trying all the while, and goes back to "connecting" once a socket opens.
/// Telemetry knows the user by the tag of its login key, never by the key, which would log it in.
/// Main loop only; the open callbacks run on the socket's thread and only send <c>login</c>.
/// </summary>
public sealed class MageSceneLoader : Component
{
    /// <summary>Project id under which telemetry files this client's records.</summary>
    public const string TelemetryProject = "3320";

    /// <summary>The loading bar; its size is the filled part.</summary>
    public Scrollbar? scrollb;

    /// <summary>Seconds until the next connection attempt.</summary>
    public float _waitLoadServices = 3;

    /// <summary>How long the server may stay out of reach before the loader says so, in seconds.</summary>
    public const float UnreachableAfter = 5;

    /// <summary>The line "connecting", shown until the server is found out of reach.</summary>
    public GameObject? connecting;

    /// <summary>What shows while the server is out of reach: the message, the attempts, the quit button.</summary>
    public GameObject? unreachable;
    public Label? unreachableText;
    public Label? attemptsText;

    private float _elapsed;
    private int _shownAttempts = -1;

    // Made once per loader and reused: registering one again adds it once more, so that every
    // registration is one login when the socket opens.
    private Action? _socialLogin;
    private string _socialUser = "";
    private readonly Action _failedLogin = static () => EventManager.Requests.Login("none");
    private readonly Action _countdownLogin = static () => EventManager.Requests.Login("none");

    protected override void Awake()
    {
        PlayerStatic.deviceID = Host.Device.DeviceUniqueIdentifier;
        var telemetry = Host.Services.Require<TelemetrySettings>();
        Udpclient.port = telemetry.Port;
        LogManager.Init(TelemetryProject, "", false, telemetry.Host, Host);
        Host.Services.Get<AdvertNetworks>()?.Second.Load(RewardedAdverts.DefaultPlacement);
    }

    protected override void Start()
    {
        var signIn = Host.Services.Get<IGameServicesSignIn>();
        if (signIn != null) signIn.Authenticate(OnSignIn);
        Host.Services.Get<AdvertNetworks>()?.First.Load(RewardedAdverts.DefaultPlacement);
    }

    private void OnSignIn(bool success, string user)
    {
        var socket = ServerSocket.instance;
        if (success)
        {
            _socialUser = user;
            _socialLogin ??= () => EventManager.Requests.Login(_socialUser);
            if (socket != null)
            {
                socket.OnSocketOpenAction += _socialLogin;
                socket.Connect();
            }
            LogManager.SetUserID(IdentityTag.Of(user), "");
        }
        else
        {
            if (socket != null)
            {
                socket.OnSocketOpenAction += _failedLogin;
                socket.Connect();
            }
            LogManager.SetUserID(IdentityTag.Of(PlayerStatic.deviceID), "");
        }
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        var current = ServerSocket.instance;
        // Each stage fills the bar at a fifth a second up to its own mark; the rest is the lobby's.
        if (scrollb != null)
        {
            float reached = current is not { IsOpen: true } ? 0.3f : PlayerStatic.config == null ? 0.6f : 0.9f;
            if (scrollb.Size < reached) scrollb.Size = MathF.Min(reached, scrollb.Size + Time.DeltaTime * 0.2f);
        }
        ShowReach(current);
        if (_waitLoadServices <= 0)
        {
            var socket = ServerSocket.instance;
            if (socket != null)
            {
                socket.OnSocketOpenAction += _countdownLogin;
                socket.Connect();
            }
            LogManager.SetUserID(IdentityTag.Of(PlayerStatic.deviceID), "");
            _waitLoadServices = 3;
        }
        _waitLoadServices -= Time.DeltaTime;
    }

    private void ShowReach(ServerSocket? socket)
    {
        int failed = socket is { IsOpen: false } ? socket.FailedAttempts : 0;
        bool away = failed > 0 && _elapsed >= UnreachableAfter;
        connecting?.SetActive(!away);
        unreachable?.SetActive(away);
        if (!away || failed == _shownAttempts) return;
        _shownAttempts = failed;
        var address = Host.Services.Require<ServerSocketSettings>().ServerUrl;
        if (unreachableText != null) unreachableText.Text = WindowText.F("title_serverUnreachable", address);
        if (attemptsText != null) attemptsText.Text = WindowText.F("title_attempts", failed);
    }

    /// <summary>The quit button's handler: the game ends as when its window is closed.</summary>
    public void Quit() => Host.Quit();

    /// <summary>
    /// Builds the loader's look as its own interface root: a light shade over the sky, the
    /// game's title, the loading bar and the status line under it, on a dark band of its own so
    /// that it reads over the lit colosseum in every language.
    /// </summary>
    public static MageSceneLoader Build()
    {
        var root = Root(null, "LoaderUI");
        Dim(root, 70).RaycastTarget = false;
        var t = root.Transform;
        var title = Text(t, "Title", 0, 0, 800, 120, 104, TextAlign.Center, Gold);
        At(title.GameObject, Pin.Centre, 0, -90, 800, 120);
        title.Text = "MageDuel";
        title.WordWrap = false;
        title.ShadowColor = new Color(90, 30, 10, 220);
        title.ShadowOffset = new System.Numerics.Vector2(0, 5);
        title.CharacterSpacing = 4;

        var bar = UiBuilder.CreateScrollbar(t, new System.Numerics.Vector2(520, 26), 0);
        At(bar.GameObject, Pin.Centre, 0, 60, 520, 26);
        bar.Interactable = false;
        bar.HandleColor = Gold;
        bar.HandleGradientBottom = GoldDeep;

        var loader = root.AddComponent<MageSceneLoader>();
        var band = Band(t, "StatusBand", 110, 560, 48);
        Localise(Shadowed(Line(band.Transform, "Status", 24, inset: 8)), "title_connecting");
        loader.connecting = band;

        // Out of reach: a taller band under the bar with what is wrong and how often it was tried, and a way out.
        var away = Node(t, "Unreachable");
        Fill(away);
        var awayBand = Band(away.Transform, "StatusBand", 132, 780, 92);
        var message = Box(awayBand.Transform, "Message", Pin.Top, 0, 8, 740, 40);
        loader.unreachableText = Shadowed(Line(message.Transform, "Text", 24));
        var attempts = Box(awayBand.Transform, "Attempts", Pin.Bottom, 0, 10, 740, 32);
        loader.attemptsText = Shadowed(Line(attempts.Transform, "Text", 20, color: UiTheme.TextMuted));
        var (quit, _) = ActionButton(away.Transform, "Quit", "", 0, 0, 220, 56, Gold, GoldDeep, loader.Quit, 16);
        At(quit.GameObject, Pin.Centre, 0, 226, 220, 56);
        Localise(Line(quit.Transform, "Caption", 26, color: GoldInk, inset: 8), "title_quit");
        away.SetActive(false);
        loader.unreachable = away;

        loader.scrollb = bar;
        root.SetActive(true);
        return loader;
    }

    /// <summary>A dark rounded band centred <paramref name="middle"/> units below the screen's middle, so that its text reads over the lit colosseum.</summary>
    private static GameObject Band(Transform parent, string name, float middle, float w, float h)
    {
        var band = Box(parent, name, Pin.Centre, 0, middle, w, h);
        var back = band.AddComponent<Image>();
        back.Color = new Color(10, 9, 24, 225);
        back.CornerRadius = 24;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = Gold.WithAlpha((byte)70);
        back.RaycastTarget = false;
        return band;
    }

    private static Label Shadowed(Label label)
    {
        label.ShadowColor = new Color(0, 0, 0, 200);
        return label;
    }
}
