using System.Runtime.InteropServices;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using Zorvik;

namespace Veldmark.LogClient;

/// <summary>
/// The telemetry front: start, user and error records to the telemetry receiver, one UDP datagram
/// each, nothing expected back. After <see cref="Init"/> it listens to the application log by
/// itself and reports every distinct error or exception once per run. Called on the main loop
/// (the loader, the log's main-loop notification); a send never throws and never reports back.
/// </summary>
public static class LogManager
{
    private static readonly object Gate = new();
    private static AppLog? _hookedLog;
    private static bool _started;

    /// <summary>Identifies this run: 50 random letters from <see cref="Init"/>.</summary>
    public static string sessionID { get; private set; } = "";

    public static string projectID { get; private set; } = "";

    /// <summary>The user's identifier, already escaped.</summary>
    public static string userID { get; private set; } = "";

    /// <summary>Hashes that <see cref="Validate"/> has let through within the second <see cref="lastUpdate"/>.</summary>
    public static readonly List<int> hashs = new();

    public static int lastUpdate { get; private set; }

    /// <summary>Hashes of the errors already reported in this run; never cleared.</summary>
    private static readonly List<int> _hashErrorList = new();

    /// <summary>Starts telemetry: a new session, the start record, and the hook on the application log.</summary>
    /// <param name="iswebsocket">Not used; records always go over UDP.</param>
    public static void Init(string ProjectId, string OtherParam, bool iswebsocket, string host)
    {
        _ = iswebsocket;
        lock (Gate)
        {
            if (!string.IsNullOrEmpty(host))
                Udpclient.serverHostUri = host;
            sessionID = Util.RandomString(50);
            projectID = ProjectId ?? "";
            _started = true;
            SendStartRecord(OtherParam);

            if (GameHost.HasCurrent)
            {
                var log = GameHost.Current.Log;
                // A second Init (a reloaded loader) must not report each error twice.
                if (_hookedLog is not null)
                    _hookedLog.MessageReceived -= ApplicationOnLogMessageReceived;
                log.MessageReceived += ApplicationOnLogMessageReceived;
                _hookedLog = log;
                log.Log("LogManager inited!");
            }
        }
    }

    /// <summary>For a process without a player: host and project only, no session, no start record, no hook.</summary>
    public static void InitServerSide(string ProjectId, string OtherParam, string host)
    {
        _ = OtherParam;
        lock (Gate)
        {
            if (!string.IsNullOrEmpty(host))
                Udpclient.serverHostUri = host;
            projectID = ProjectId ?? "";
            _started = true;
        }
    }

    /// <summary>Tells the receiver who plays: a start record under the new user (and session, when given).</summary>
    public static void SetUserID(string UserID, string sid)
    {
        lock (Gate)
        {
            userID = Util.XmlFormat(UserID);
            if (!string.IsNullOrEmpty(sid))
                sessionID = sid;
            SendStartRecord("");
        }
    }

    public static string GetSessionID() => sessionID;

    /// <summary>Sends one record; every other send goes through here. Nothing leaves before <see cref="Init"/> or <see cref="InitServerSide"/>.</summary>
    public static void SendCustomLogMessage(string Type, string cmd, string value)
    {
        lock (Gate)
        {
            if (!_started)
                return;
            int hash = StringHash(Type + cmd + value);
            if (!Validate(hash))
                return;
            var record = new LogObject(projectID, userID, sessionID, Util.ClientTime(),
                Util.XmlFormat(Type), Util.XmlFormat(cmd), Util.XmlFormat(value));
            Udpclient.Send(record.toJson());
        }
    }

    public static void SendCustomError(string ErrorText) => SendCustomLogMessage("Error", "Custom", Util.XmlFormat(ErrorText));

    public static void SendError(string Condition, string StackTrace) => SendCustomLogMessage("Error", Condition, StackTrace);

    public static void SendAdsBanner(string AdsPlatform) => SendCustomLogMessage("Ads", "Banner", Util.XmlFormat(AdsPlatform));

    public static void SendAdsOfferWall(string AdsPlatform, string RewardValue) =>
        SendCustomLogMessage("Ads", "OfferWall", new OfferwallObject(Util.XmlFormat(AdsPlatform), Util.XmlFormat(RewardValue)).toJson());

    public static void SendUserRequest(string problemType, string text) =>
        SendCustomLogMessage("UserRequest", problemType, Util.XmlFormat(text));

    /// <summary>
    /// Whether a record with this hash may go out. The list holds the hashes seen within the
    /// second in <see cref="lastUpdate"/>; that second is deliberately never advanced, so the
    /// list is emptied before every check and every record passes. Dropping identical records
    /// within a second would lose the user's start record, which repeats the one
    /// <see cref="Init"/> sent the same moment with only the user and session changed.
    /// </summary>
    public static bool Validate(int hash)
    {
        lock (Gate)
        {
            if (lastUpdate != Utilite.ClientTimeInSeconds)
                hashs.Clear();
            if (hashs.Contains(hash))
                return false;
            hashs.Add(hash);
            return true;
        }
    }

    /// <summary>True the first time an error hash is seen in this run.</summary>
    public static bool AddIfNewError(int hash)
    {
        lock (Gate)
        {
            if (_hashErrorList.Contains(hash))
                return false;
            _hashErrorList.Add(hash);
            return true;
        }
    }

    /// <summary>
    /// The application log's main-loop notification: errors and exceptions logged on the main loop,
    /// each distinct one once. Those of other threads (the connection's, say, which logs every failed
    /// attempt while the network is down) are not reported.
    /// </summary>
    private static void ApplicationOnLogMessageReceived(LogMessage message)
    {
        if (!message.OnMainLoop || message.Type is not (LogType.Error or LogType.Exception))
            return;
        string stack = Util.XmlFormat(message.StackTrace);
        string condition = Util.XmlFormat(message.Text);
        if (AddIfNewError(StringHash(stack + condition)))
            SendError(condition, stack);
    }

    private static void SendStartRecord(string? otherParam)
    {
        var device = GameHost.HasCurrent ? GameHost.Current.Device : null;
        var info = new InitObject(
            Util.XmlFormat(device?.Platform ?? DesktopDeviceInfo.RunningPlatform()),
            Util.XmlFormat(device?.OperatingSystem ?? RuntimeInformation.OSDescription),
            Util.XmlFormat(device?.DeviceModel),
            Util.XmlFormat(device?.GraphicsDeviceName),
            Util.XmlFormat(otherParam));
        SendCustomLogMessage("LogIn", "Init", info.toJson());
    }

    // Any hash stable within the run will do; string hashes are, though they differ between runs.
    private static int StringHash(string text) => text.GetHashCode(StringComparison.Ordinal);

    /// <summary>Back to the state of a fresh run: unhooked, no session, no user, nothing reported yet.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            if (_hookedLog is not null)
                _hookedLog.MessageReceived -= ApplicationOnLogMessageReceived;
            _hookedLog = null;
            _started = false;
            sessionID = "";
            projectID = "";
            userID = "";
            hashs.Clear();
            lastUpdate = 0;
            _hashErrorList.Clear();
        }
    }
}
