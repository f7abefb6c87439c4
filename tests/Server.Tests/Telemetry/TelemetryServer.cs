/*
 * Runs the real server host in-process so tests can send telemetry over UDP and inspect what is
 * stored. StartAsync builds the settings, starts the host and wraps it. Send then posts datagrams
 * over loopback to the port the receiver reports. Because receipt is asynchronous, a test polls
 * with WaitUntil before reading results through Metrics, Logs or Lines. DisposeAsync ends the run
 * and removes the data folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using MageDuel.Server.Telemetry;
using MageDuel.Server.Tests.Economy;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MageDuel.Server.Tests.Telemetry;

/// <summary>The real server host with the telemetry receiver on a free UDP port and a temp data folder.</summary>
public sealed class TelemetryServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free source port; all sends from one instance share this
    /// sender address.
    /// </summary>
    private readonly UdpClient _sender = new(new IPEndPoint(IPAddress.Loopback, 0));

    private TelemetryServer(RunningServer server, string dataDir, RecordingLogs logs)
    {
        Server = server;
        DataDir = dataDir;
        Logs = logs;
    }

    public RunningServer Server { get; }
    public string DataDir { get; }
    public RecordingLogs Logs { get; }
    public TelemetryMetrics Metrics => Server.Services.GetRequiredService<TelemetryMetrics>();
    public string Folder => Path.Combine(DataDir, "telemetry");
    public string CurrentFile => Path.Combine(Folder, "telemetry.jsonl");

    public static async Task<TelemetryServer> StartAsync(params (string Key, string Value)[] settings)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "mageduel-telemetry-" + Guid.NewGuid().ToString("N"));
        var values = new Dictionary<string, string?> { ["Telemetry:Port"] = "0", ["Server:DataDir"] = dataDir };
        // Applied after the defaults, so a caller's value replaces one with the same key, and the
        // last duplicate wins.
        foreach (var (k, v) in settings)
            values[k] = v;
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        var logs = new RecordingLogs();
        var server = await ServerHost.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Debug"],
            services =>
            {
                services.AddSingleton<ILoggerProvider>(logs);
                services.AddTelemetryReceiver(config);
            });
        return new TelemetryServer(server, dataDir, logs);
    }

    /// <summary>
    /// The configured port defaults to 0, so the real one comes from the running receiver's
    /// metrics.
    /// </summary>
    public IPEndPoint Endpoint => new(IPAddress.Loopback, Metrics.LocalPort);

    public void Send(byte[] datagram) => _sender.Send(datagram, datagram.Length, Endpoint);

    public void Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    /// <summary>A record as the client writes it.</summary>
    public static string Record(string v = "value", string tp = "Error", string uid = "user-1") =>
        new JsonObject { ["pid"] = "3320", ["uid"] = uid, ["sid"] = "session", ["ti"] = "2030-01-01-12-00-00", ["tp"] = tp, ["c"] = "Custom", ["v"] = v }
            .ToJsonString();

    /// <summary>Waits generously for the receiver to get somewhere; never a timing assertion.</summary>
    public static async Task WaitUntil(Func<bool> condition, string what)
    {
        // The condition is tested before the deadline, so one that already holds returns without
        // any delay.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException("Not reached: " + what);
            await Task.Delay(10);
        }
    }

    /// <summary>The lines of one records file, parsed.</summary>
    public static List<JsonObject> Lines(string path)
    {
        // A missing file counts as no records, which lets a test poll before the first write.
        if (!File.Exists(path))
            return new();
        // Sharing write access allows reading while the receiver still has the file open for
        // writing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        // Dropping empty entries ignores the final newline: "{}\n{}\n" gives two records, not
        // three.
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
    }

    public async ValueTask DisposeAsync()
    {
        _sender.Dispose();
        // The host stops first so that it no longer writes to the folder being deleted.
        await Server.DisposeAsync();
        try { Directory.Delete(DataDir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
