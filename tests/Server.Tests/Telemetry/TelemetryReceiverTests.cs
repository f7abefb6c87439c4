/*
 * Tests the telemetry receiver from outside: real UDP datagrams go to a running server, and the
 * outcome is read from its counters, its records file and its log. UDP sends no answer, so a test
 * polls with WaitUntil until the counters or the file show that its datagrams were handled, and
 * only then asserts. TelemetryServer starts the server with the settings a test passes and offers
 * helpers to build records and parse lines. The last tests cover a receiver that is off or refuses
 * to start.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using MageDuel.Server.Telemetry;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Tests.Telemetry;

public sealed class TelemetryReceiverTests
{
    [Fact]
    public async Task A_valid_record_is_stored_as_one_json_line_with_when_and_from_where()
    {
        await using var t = await TelemetryServer.StartAsync();
        Assert.True(t.Metrics.Listening);
        Assert.NotEqual(0, t.Metrics.LocalPort);

        // The value mixes HTML entities, Cyrillic and Chinese, and must be stored as it came:
        // neither unescaped nor damaged.
        t.Send(TelemetryServer.Record(v: "{&quot;pl&quot;:&quot;Linux&quot;} Ёж 刺猬"));
        await TelemetryServer.WaitUntil(() => t.Metrics.Accepted == 1, "record accepted");

        var line = Assert.Single(TelemetryServer.Lines(t.CurrentFile));
        // The receiver puts its own time and sender address in front of the seven fields of the
        // record, and the order is part of the check.
        Assert.Equal(["at", "from", "pid", "uid", "sid", "ti", "tp", "c", "v"], line.Select(p => p.Key));
        Assert.Equal("127.0.0.1", (string?)line["from"]);
        Assert.True(DateTimeOffset.TryParse((string?)line["at"], out _));
        Assert.Equal("{&quot;pl&quot;:&quot;Linux&quot;} Ёж 刺猬", (string?)line["v"]);
        // Comparing the whole snapshot also shows that the remaining counters stayed at zero.
        Assert.Equal(new TelemetrySnapshot(true, t.Metrics.LocalPort, 1, 1, 0, 0, 0, 0), t.Metrics.Snapshot());
    }

    /// <summary>
    /// Most cases spoil a valid record in one place by replacing text, which relies on the default
    /// record ending in a "v" of "value". If that default changed, the replacement would do nothing
    /// and the case would fail because its datagram is accepted. In the last case 0xC3 opens a
    /// two-byte UTF-8 character, but 0x28 cannot continue one.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", [] },
        { "not JSON", "hello"u8.ToArray() },
        { "cut short", Encoding.UTF8.GetBytes(TelemetryServer.Record()[..40]) },
        { "array", "[\"pid\"]"u8.ToArray() },
        { "string", "\"pid\""u8.ToArray() },
        { "key missing", Encoding.UTF8.GetBytes(TelemetryServer.Record().Replace(",\"v\":\"value\"", "")) },
        { "unknown key", Encoding.UTF8.GetBytes(TelemetryServer.Record().Replace("\"v\":", "\"x\":\"1\",\"v\":")) },
        { "key twice", Encoding.UTF8.GetBytes(TelemetryServer.Record().Replace("\"v\":", "\"c\":\"again\",\"v\":")) },
        { "number value", Encoding.UTF8.GetBytes(TelemetryServer.Record().Replace("\"v\":\"value\"", "\"v\":5")) },
        { "nested value", Encoding.UTF8.GetBytes(TelemetryServer.Record().Replace("\"v\":\"value\"", "\"v\":{\"a\":\"b\"}")) },
        { "broken UTF-8", [.. "{\"pid\":\""u8, 0xC3, 0x28, .. "\"}"u8] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_datagram_is_counted_and_dropped_and_the_next_record_still_lands(string why, byte[] datagram)
    {
        // The text only labels the case in the test results; the discard marks it as deliberately
        // unused.
        _ = why;
        await using var t = await TelemetryServer.StartAsync();

        t.Send(datagram);
        // The good record follows the bad one to show that the receive loop survived it.
        t.Send(TelemetryServer.Record(v: "after"));
        // Counters move one after another on the receiver's thread: wait for the whole outcome.
        await TelemetryServer.WaitUntil(() => t.Metrics.Received == 2 && t.Metrics.Malformed + t.Metrics.Accepted == 2
            && LineCount(t.CurrentFile) == 1, "both datagrams handled");

        // The wait accepts any split that adds up to two, so the exact one is asserted here.
        Assert.Equal((1, 1), (t.Metrics.Malformed, t.Metrics.Accepted));
        Assert.Equal("after", (string?)Assert.Single(TelemetryServer.Lines(t.CurrentFile))["v"]);
    }

    [Fact]
    public async Task A_datagram_over_the_limit_is_dropped_and_one_at_the_limit_is_kept()
    {
        const int limit = 1024;
        await using var t = await TelemetryServer.StartAsync(("Telemetry:MaxRecordBytes", limit.ToString(CultureInfo.InvariantCulture)));
        // The size of a record with an empty value, in bytes. The fillers are ASCII, one byte per
        // character, so a filler of limit - overhead makes a record of exactly 1024 bytes.
        int overhead = Encoding.UTF8.GetByteCount(TelemetryServer.Record(v: ""));

        // One byte over, 1025 in all, tests the edge of the limit.
        t.Send(TelemetryServer.Record(v: new string('x', limit - overhead + 1)));
        // Far over the limit, yet still small enough for a single UDP datagram.
        t.Send(TelemetryServer.Record(v: new string('y', 60_000)));
        // Exactly 1024 bytes, which must be kept; the limit itself is allowed.
        t.Send(TelemetryServer.Record(v: new string('z', limit - overhead)));
        // Counters move one after another on the receiver's thread: wait for the whole outcome.
        await TelemetryServer.WaitUntil(() => t.Metrics.Received == 3 && t.Metrics.Oversized + t.Metrics.Accepted == 3
            && LineCount(t.CurrentFile) == 1, "three datagrams handled");

        Assert.Equal((2, 1), (t.Metrics.Oversized, t.Metrics.Accepted));
        Assert.StartsWith("zzz", (string?)Assert.Single(TelemetryServer.Lines(t.CurrentFile))["v"]);
    }

    [Fact]
    public async Task A_flooding_sender_is_held_to_its_rate_while_another_sender_still_gets_through()
    {
        // A sender may store 10 records at once and then 5 more per second, so a quick run of 200
        // has to hit the limit.
        const int burst = 10;
        const double rate = 5;
        await using var t = await TelemetryServer.StartAsync(
            ("Telemetry:RecordBurst", burst.ToString(CultureInfo.InvariantCulture)), ("Telemetry:RecordsPerSecond", rate.ToString(CultureInfo.InvariantCulture)));

        // Taken before the first datagram, so the measured time is never shorter than the time in
        // which the allowance could refill.
        var started = DateTime.UtcNow;
        for (int i = 0; i < 200; i++)
            t.Send(TelemetryServer.Record(v: "flood " + i));
        // The flood must already be limited before the other sender tries, or its success would
        // show nothing.
        await TelemetryServer.WaitUntil(() => t.Metrics.RateLimited > 0, "the flood is limited");

        // Another machine, as far as the receiver can tell: a second loopback address.
        using var bystander = new UdpClient(new IPEndPoint(IPAddress.Parse("127.0.0.2"), 0));
        var record = Encoding.UTF8.GetBytes(TelemetryServer.Record(v: "bystander", uid: "other"));
        bystander.Send(record, record.Length, t.Endpoint);
        // The line lands before its counter moves: wait for both, so the file and the count agree.
        await TelemetryServer.WaitUntil(() =>
        {
            // Null means that a line is half written, so the poll simply tries again.
            var lines = LinesSoFar(t.CurrentFile);
            return lines is not null && lines.Any(l => (string?)l["v"] == "bystander") && t.Metrics.Accepted == lines.Count;
        }, "the bystander's record is stored and counted");

        var fromFlooder = TelemetryServer.Lines(t.CurrentFile).Count(l => (string?)l["from"] == "127.0.0.1");
        double seconds = (DateTime.UtcNow - started).TotalSeconds;
        // At least the full burst gets through, and at most the burst plus what was refilled.
        // After 2 seconds that is 10 + 5 * 2 + 1 = 21, where the extra one allows for rounding.
        Assert.InRange(fromFlooder, burst, burst + rate * seconds + 1);
        // Everything accepted is either from the flooder or the bystander's single record.
        Assert.Equal(t.Metrics.Accepted, fromFlooder + 1);
    }

    [Fact]
    public async Task The_records_file_rotates_by_size_and_keeps_only_the_newest_files()
    {
        // Each value is 210 characters long, so five lines cannot fit into 1024 bytes. Three files
        // hold at most 12 of the 20 records, which forces old ones to be dropped.
        const int maxBytes = 1024;
        // The burst of 100 keeps the rate limit from swallowing any of the 20 records.
        await using var t = await TelemetryServer.StartAsync(
            ("Telemetry:MaxFileBytes", maxBytes.ToString(CultureInfo.InvariantCulture)), ("Telemetry:MaxFiles", "2"), ("Telemetry:RecordBurst", "100"));

        for (int i = 0; i < 20; i++)
            t.Send(TelemetryServer.Record(v: $"record {i:00} " + new string('r', 200)));
        await TelemetryServer.WaitUntil(() => t.Metrics.Accepted == 20, "all written");

        // MaxFiles counts the rotated files, so two of them remain beside the current one. A
        // higher number is older, hence this order.
        var files = new[] { Path.Combine(t.Folder, "telemetry.2.jsonl"), Path.Combine(t.Folder, "telemetry.1.jsonl"), t.CurrentFile };
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, maxBytes));
        Assert.False(File.Exists(Path.Combine(t.Folder, "telemetry.3.jsonl")));
        // Oldest to newest across the kept files, ending with the last record, with nothing out of order.
        var kept = files.SelectMany(TelemetryServer.Lines).Select(l => ((string)l["v"]!)[..9]).ToList();
        Assert.Equal("record 19", kept[^1]);
        // The two-digit numbers make text order the same as numeric order.
        Assert.Equal(kept.Order(StringComparer.Ordinal), kept);
        // Nothing may be missing in between: with 9 records kept, they must be 11 to 19.
        Assert.Equal(Enumerable.Range(20 - kept.Count, kept.Count).Select(i => $"record {i:00}"), kept);
    }

    [Fact]
    public async Task Record_contents_never_reach_the_server_log()
    {
        await using var t = await TelemetryServer.StartAsync();
        // One valid and one cut-off record carry the marker, so both the accepting and the
        // rejecting path are checked for leaks into the log.
        t.Send(TelemetryServer.Record(v: "token=hunter2-valid"));
        t.Send("{\"pid\":\"token=hunter2-broken\"");
        await TelemetryServer.WaitUntil(() => t.Metrics.Received == 2, "both read");
        // The counter moves before the rejection is logged: wait for the line itself.
        await TelemetryServer.WaitUntil(() => t.Logs.Lines.Any(l => l.Contains("not JSON")), "rejection logged");
        Assert.DoesNotContain(t.Logs.Lines, l => l.Contains("hunter2"));
    }

    [Fact]
    public async Task A_taken_port_leaves_telemetry_off_and_the_server_up()
    {
        // Holds a free port chosen by the system until the test ends, so the receiver is sure to
        // find it taken.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int taken = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;

        await using var t = await TelemetryServer.StartAsync(("Telemetry:Port", taken.ToString(CultureInfo.InvariantCulture)));

        Assert.False(t.Metrics.Listening);
        Assert.Contains(t.Logs.Lines, l => l.Contains($"udp 127.0.0.1:{taken} is taken") && l.Contains("runs on without receiving telemetry"));
        using var http = new HttpClient();
        // The health request shows that HTTP still works although telemetry could not start.
        Assert.True((await http.GetAsync(new Uri(t.Server.BaseAddress, "/health"))).IsSuccessStatusCode);
    }

    [Fact]
    public async Task Disabled_telemetry_opens_no_socket()
    {
        // With telemetry off there is no bound port, which the metrics report as 0.
        await using var t = await TelemetryServer.StartAsync(("Telemetry:Enabled", "false"));
        Assert.False(t.Metrics.Listening);
        Assert.Equal(0, t.Metrics.LocalPort);
    }

    /// <summary>
    /// The cases are a port above 65535, a record size over its allowed maximum, text that is no IP
    /// address and a folder that climbs out of its parent.
    /// </summary>
    [Theory]
    [InlineData("Telemetry:Port", "70000", "Telemetry:Port")]
    [InlineData("Telemetry:MaxRecordBytes", "100000", "Telemetry:MaxRecordBytes")]
    [InlineData("Telemetry:Address", "not-an-address", "Telemetry:Address")]
    [InlineData("Telemetry:Folder", "../outside", "Telemetry:Folder")]
    public async Task Invalid_settings_stop_the_start_with_the_reason(string key, string value, string named)
    {
        // Validation fails inside StartAsync, so no server is returned that would need disposing.
        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => TelemetryServer.StartAsync((key, value)));
        Assert.Contains(named, error.Message);
    }

    /// <summary>Lines written so far; a line still being written counts as not there yet.</summary>
    private static int LineCount(string path) => LinesSoFar(path)?.Count ?? -1;

    /// <summary>The parsed lines, or null while a line is still being written.</summary>
    private static List<System.Text.Json.Nodes.JsonObject>? LinesSoFar(string path)
    {
        // Only a parse error means "not yet". LineCount turns the null into -1, which matches no
        // expected count, so the waits go on; other exceptions reach the test.
        try { return TelemetryServer.Lines(path); }
        catch (System.Text.Json.JsonException) { return null; }
    }
}
