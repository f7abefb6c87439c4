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
        if (scrollb != null) scrollb.Size += Time.DeltaTime * 0.2f;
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

        var band = Box(t, "StatusBand", Pin.Centre, 0, 110, 560, 48);
        var back = band.AddComponent<Image>();
        back.Color = new Color(10, 9, 24, 225);
        back.CornerRadius = 24;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = Gold.WithAlpha((byte)70);
        back.RaycastTarget = false;
        var status = Localise(Line(band.Transform, "Status", 24, inset: 8), "title_connecting");
        status.ShadowColor = new Color(0, 0, 0, 200);

        var loader = root.AddComponent<MageSceneLoader>();
        loader.scrollb = bar;
        root.SetActive(true);
        return loader;
    }
}
