using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using Veldmark.LogClient;

namespace MageDuel.Client.App;

/// <summary>
/// Drives the start-up scene: records the device, starts telemetry and the sign-in, and keeps
/// (re)connecting every 3 seconds so that <c>login</c> goes out as soon as a socket opens. It never
/// leaves the scene itself: the server's "start" loads the lobby, which ends this scene.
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

    // Made once and reused: registering one again adds it once more, so that every registration
    // is one login when the socket opens.
    private static Action? s_socialLogin;
    private static string s_socialUser = "";
    private static readonly Action s_failedLogin = static () => EventManager.Requests.Login("none");
    private static readonly Action s_countdownLogin = static () => EventManager.Requests.Login("none");

    /// <summary>The telemetry receiver's host; the desktop sets it from its configuration.</summary>
    public static string TelemetryHost { get; set; } = TelemetrySettings.DefaultHost;

    protected override void Awake()
    {
        PlayerStatic.deviceID = Host.Device.DeviceUniqueIdentifier;
        LogManager.Init(TelemetryProject, "", false, TelemetryHost);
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
            s_socialUser = user;
            s_socialLogin ??= static () => EventManager.Requests.Login(s_socialUser);
            if (socket != null)
            {
                socket.OnSocketOpenAction += s_socialLogin;
                socket.Connect();
            }
            LogManager.SetUserID(user, "");
        }
        else
        {
            if (socket != null)
            {
                socket.OnSocketOpenAction += s_failedLogin;
                socket.Connect();
            }
            LogManager.SetUserID(PlayerStatic.deviceID, "");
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
                socket.OnSocketOpenAction += s_countdownLogin;
                socket.Connect();
            }
            LogManager.SetUserID(PlayerStatic.deviceID, "");
            _waitLoadServices = 3;
        }
        _waitLoadServices -= Time.DeltaTime;
    }
}
