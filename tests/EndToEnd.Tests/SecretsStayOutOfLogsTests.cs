/*
 * Starts a server and a headless client in one process, plays a login, a tournament win and its
 * payout, then searches all that both sides wrote for five secret strings. The constructor sends
 * each side's log lines to memory and points both at temporary folders. The test steps the
 * client's loop until each effect of the server shows, because nothing on the client moves between
 * steps. The files are read only after the client has been told it is quitting and the server is
 * down.
 */
using System.Text;
using MageDuel.Client.App;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Model;
using MageDuel.Client.PlatformApi;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;
using MageDuel.Engine.Services;
using MageDuel.Protocol;
using MageDuel.Server;
using MageDuel.Server.Platform;
using MageDuel.Server.Tests.Economy;
using MageDuel.Server.Telemetry;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The login keys (device and social id), the push token, the platform's token and a bill's
/// signature are each enough to act as the player: after a login by social id, a platform
/// sign-in and a tournament prize paid out by a bill, none of them is in any log line of either
/// side or in any file under either data folder, save the device id in the settings that keep it.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class SecretsStayOutOfLogsTests : IAsyncDisposable
{
    private const string Room = "room-now";
    private readonly string _serverDir = Directory.CreateTempSubdirectory("mageduel-secrets-server-").FullName;
    private readonly string _clientDir = Directory.CreateTempSubdirectory("mageduel-secrets-client-").FullName;
    /// <summary>
    /// The random part makes each secret unique to the run, so a match in a log or file can only
    /// come from this login.
    /// </summary>
    private readonly string _social = "ann-" + Guid.NewGuid().ToString("N");
    private readonly string _push = "push-" + Guid.NewGuid().ToString("N");
    private readonly RecordingLogs _serverLog = new();
    private readonly List<string> _clientLog = new();
    private readonly RunningServer _server;
    private readonly LobbyFixture _f;

    // Built on the test's own flow (not in an async set-up), so that the client's host is the test's.
    public SecretsStayOutOfLogsTests()
    {
        var now = DateTimeOffset.UtcNow;
        // Port 0 leaves the choice of free ports to the system, so the client's settings can be
        // filled in only after this returns. Trace level lets the server's most detailed lines
        // through, so the search covers them too.
        _server = ServerHost.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Server:DataDir", _serverDir, "--Telemetry:Port", "0",
                "--Logging:LogLevel:Default=Trace",
                "--Platform:Tournaments:0:Id=weekly", $"--Platform:Tournaments:0:RoomId={Room}",
                $"--Platform:Tournaments:0:Start={now.AddHours(-1):O}", $"--Platform:Tournaments:0:End={now.AddHours(1):O}",
                "--Platform:Tournaments:0:WinPrizeSoft=75"],
            (services, config) =>
            {
                GameServer.AddGameServices(services, config);
                services.AddLogging(b => b.AddProvider(_serverLog));
            },
            GameServer.MapGameEndpoints).GetAwaiter().GetResult();

        _f = new LobbyFixture(beforeRegister: host =>
        {
            host.Log.WriteToConsole = false;
            host.Log.DebugEnabled = true;
            // The stack trace is kept along with the text because a secret could turn up in
            // either. The handler may run on another thread, so it shares a lock with the test's
            // reading of the list.
            host.Log.MessageReceived += m => { lock (_clientLog) _clientLog.Add(m.Text + "\n" + m.StackTrace); };
            host.Log.AddFile(Path.Combine(_clientDir, "logs", "mageduel.log"));
            // The settings store has to be in place before the next line, which builds the device
            // info on it; that is how the device id ends up in this settings.json.
            host.Settings = new JsonSettingsStore(Path.Combine(_clientDir, "settings.json"), host.Log);
            host.Device = new DesktopDeviceInfo(host.Settings);
            // One event log serves both interfaces and writes under the client's folder, where the
            // file search will reach it.
            var events = new JsonLinesEventLog(Path.Combine(_clientDir, "logs", "events.jsonl"));
            host.Services.Set<IAnalyticsService>(events);
            host.Services.Set<IAppEventService>(events);
            host.Services.Set<IGameServicesSignIn>(new ConfiguredSignIn(host, _social));
        });
        _f.Settings.Server.ServerUrl = $"ws://127.0.0.1:{_server.BaseAddress.Port}";
        _f.Settings.Platform.Uri = new Uri(_server.BaseAddress, "/game/api").ToString();
        _f.Settings.Telemetry.Host = "127.0.0.1";
        _f.Settings.Telemetry.Port = _server.Services.GetRequiredService<TelemetryMetrics>().LocalPort;
        PlayerStatic.PushToken = _push;
    }

    /// <summary>
    /// The client goes before the server it talks to. A test that ran to its end has already
    /// disposed the server, so that call must bear being made twice. Pooled SQLite connections keep
    /// the database file open, which can block the delete; a folder that still can't be removed
    /// doesn't fail the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        _f.Dispose();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        foreach (var dir in new[] { _serverDir, _clientDir })
            try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task No_key_token_or_bill_signature_is_written_in_the_clear_on_either_side()
    {
        _f.Host.Scenes.LoadNow(LobbyContent.Loader);
        _f.Until(() => UIController.instance is { HomeView.ActiveSelf: true } && PlayerStatic.apiLoginModel != null, gameSeconds: 60, realSleepMs: 5);
        var player = PlayerStatic.player!;
        string platformToken = PlayerStatic.apiLoginModel!.platform_token!;

        ApiService.BattleStatus(Room, "win");
        var store = _server.Services.GetRequiredService<PlatformStore>();
        _f.Until(() => store.PendingBill(player.accID) != null, gameSeconds: 60, realSleepMs: 5);
        // The signature is the second dot-separated part of the bill's token. It is read while the
        // bill is pending, since the update below settles it.
        string billSignature = store.TokenOf(store.PendingBill(player.accID)!).Split('.')[1];
        ApiService.ApiUpdate();
        // The 75 is the WinPrizeSoft set in the constructor: 100 coins before must become 175. The
        // check relies on the update putting a new object in PlayerStatic.player; if the old one
        // were changed in place, both sides would read the same number and the wait would never
        // end well.
        _f.Until(() => store.PendingBill(player.accID) == null && PlayerStatic.player!.CoinSoft == player.CoinSoft + 75, gameSeconds: 60, realSleepMs: 5);
        var telemetry = _server.Services.GetRequiredService<TelemetryMetrics>();
        _f.Until(() => telemetry.Accepted >= 2, gameSeconds: 60, realSleepMs: 5);
        string device = _f.Host.Device.DeviceUniqueIdentifier;
        // Quitting and saving come before the search so that settings.json holds the device id,
        // which is expected there.
        _f.Host.NotifyQuitting();
        _f.Host.Settings.Save();
        await _server.DisposeAsync();
        SqliteConnection.ClearAllPools();

        var secrets = new Dictionary<string, string>
        {
            ["device id"] = device,
            ["social id"] = _social,
            ["push token"] = _push,
            ["platform token"] = platformToken,
            ["bill signature"] = billSignature,
        };
        var files = Directory.GetFiles(_serverDir, "*", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(_clientDir, "*", SearchOption.AllDirectories)).ToList();
        // These three checks keep the search from passing on nothing: if a writer put its file
        // elsewhere, no secret would be found and the rest would prove little.
        Assert.Contains(files, f => f.EndsWith("mageduel.db", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("telemetry.jsonl", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith("mageduel.log", StringComparison.Ordinal));
        string clientLog;
        lock (_clientLog) clientLog = string.Join("\n", _clientLog);
        string serverLog = string.Join("\n", _serverLog.Lines);
        foreach (var (what, secret) in secrets)
        {
            Assert.False(clientLog.Contains(secret), $"the client's log has the {what}");
            Assert.False(serverLog.Contains(secret), $"the server's log has the {what}");
            // The list must match exactly, so the device id missing from settings.json fails just
            // as a second file holding it does.
            var holders = files.Where(f => Contains(f, secret)).Select(f => Path.GetFileName(f)).ToList();
            // The device id lives in the settings that keep it, as a phone keeps its own.
            Assert.Equal(what == "device id" ? ["settings.json"] : [], holders);
        }
        // The two sides name the player's login key by the same tag, so their lines still meet.
        string tag = IdentityTag.Of(_social);
        Assert.Contains("social: " + tag, clientLog);
        Assert.Contains(_serverLog.Lines, l => l.Contains("by social " + tag));
        Assert.Contains(tag, File.ReadAllText(Directory.GetFiles(_serverDir, "telemetry.jsonl", SearchOption.AllDirectories).Single()));
    }

    /// <summary>
    /// Compares raw UTF-8 bytes, so the binary database is searched in the same way as the text
    /// files.
    /// </summary>
    private static bool Contains(string file, string secret)
    {
        byte[] bytes;
        // The wide sharing mode lets a file be read while a writer still has it open, as the
        // client's may be until its host is disposed.
        using (var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[s.Length];
            s.ReadExactly(bytes);
        }
        return bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)) >= 0;
    }
}
