using System.Diagnostics.CodeAnalysis;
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
/// It reports on the game it was started for: that host's log is hooked and its device described.
/// </summary>
[SuppressMessage("Style", "IDE1006", Justification = "The telemetry front keeps the names and parameter names its callers know.")]
public static class LogManager
{
    internal static readonly object Gate = new();
    internal static GameHost? _game;
    internal static bool _started;

    /// <summary>Identifies this run: 50 random letters from <see cref="Init"/>.</summary>
    public static string sessionID { get; internal set; } = "";

    public static string projectID { get; internal set; } = "";

    /// <summary>The user's identifier, already escaped.</summary>
    public static string userID { get; internal set; } = "";

    /// <summary>Hashes that <see cref="Validate"/> has let through within the second <see cref="lastUpdate"/>.</summary>
    public static readonly List<int> hashs = new();

    public static int lastUpdate { get; internal set; }

    /// <summary>
    /// Distinct errors a run reports at most. A server that sends garbage makes an error of
    /// every message, each a little different; past this many the run stops reporting new ones
    /// rather than flood the receiver from the main loop and keep a set that never stops growing.
    /// </summary>
    public const int MaxReportedErrors = 1000;

    /// <summary>Hashes of the errors already reported in this run; never cleared.</summary>
    internal static readonly HashSet<int> _hashErrorList = new();

    /// <summary>Starts telemetry for <paramref name="game"/>: a new session, the start record, and the hook on its log.</summary>
    /// <param name="iswebsocket">Not used; records always go over UDP.</param>
    /// <param name="host">The telemetry receiver's host name; empty keeps the current one.</param>
    public static void Init(string ProjectId, string OtherParam, bool iswebsocket, string host, GameHost game)
    {
        _ = iswebsocket;
        ArgumentNullException.ThrowIfNull(game);
        lock (Gate)
        {
            if (!string.IsNullOrEmpty(host))
                Udpclient.serverHostUri = host;
            // A second Init (a reloaded loader) must not report each error twice.
            Unhook();
            _game = game;
            sessionID = Util.RandomString(50);
            projectID = ProjectId ?? "";
            _started = true;
            SendStartRecord(OtherParam);
            game.Log.MessageReceived += ApplicationOnLogMessageReceived;
            game.Log.Log("LogManager inited!");
        }
    }

    /// <summary>Takes the hook off the game's log; the client's reset does, the game never stops reporting.</summary>
    internal static void Unhook()
    {
        lock (Gate)
        {
            if (_game is not null)
                _game.Log.MessageReceived -= ApplicationOnLogMessageReceived;
            _game = null;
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

    /// <summary>True the first time an error hash is seen in this run, while fewer than <see cref="MaxReportedErrors"/> have been.</summary>
    public static bool AddIfNewError(int hash)
    {
        lock (Gate)
        {
            return _hashErrorList.Count < MaxReportedErrors && _hashErrorList.Add(hash);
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
        var device = _game?.Device;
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
}
