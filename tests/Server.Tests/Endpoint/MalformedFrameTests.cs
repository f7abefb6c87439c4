/*
 * Runs the full game server with its own data folder and captured logs, then sends frames that
 * break the JSON or packet rules. Players log in first, so a later probe can show that the
 * connection still answers and that the player was not changed. The other half of the evidence is
 * the log: tests pick out the lines that carry the client's session id and check their number and
 * wording. Logs must therefore be hooked up before the server starts, and the data folder can go
 * only after it has stopped.
 */
using System.Net.WebSockets;
using MageDuel.Server.Tests.Economy;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>
/// Frames that are not what they claim, against the whole game server over loopback WebSockets:
/// each is one dropped frame and one warning that says where and what, never what the frame said;
/// the connection, its player and everyone else go on, and only a connection that keeps at it
/// is closed.
/// </summary>
public sealed class MalformedFrameTests : IAsyncLifetime
{
    /// <summary>
    /// Passed to the server as its limit and used again in the expected log texts, so both follow
    /// when it changes.
    /// </summary>
    private const int MalformedPerMinute = 12;
    /// <summary>
    /// A random name per test case keeps databases apart when tests run at the same time.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mageduel-malformed-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogs _logs = new();
    private RunningServer _server = null!;

    public async Task InitializeAsync() =>
        _server = await ServerHost.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Server:DataDir", _dir, "--Telemetry:Port", "0",
                $"--SocketIo:MaxMalformedFramesPerMinute={MalformedPerMinute}"],
            (services, config) =>
            {
                GameServer.AddGameServices(services, config);
                services.AddLogging(b => b.AddProvider(_logs));
            },
            GameServer.MapGameEndpoints);

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // Pooled SQLite connections can keep the database file open after the server has stopped,
        // which would make deleting the folder fail on Windows. A folder that still cannot be
        // deleted is left behind without failing the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Works because a connection's log lines carry its session id, which keeps the bystander's
    /// lines out.
    /// </summary>
    private List<string> LinesAbout(string sid) => _logs.Lines.Where(l => l.Contains(sid)).ToList();

    public static TheoryData<string, string> LoneSurrogates => new()
    {
        { "event name", @"42[""\ud800"",{}]" },
        { "login device", @"42[""login"",{""ver"":2,""device"":""\udfff"",""social"":""none"",""push"":""""}]" },
        { "login social", @"42[""login"",{""ver"":2,""device"":""d"",""social"":""ann\ud800"",""push"":""""}]" },
        { "login push", @"42[""login"",{""ver"":2,""device"":""d"",""social"":""none"",""push"":""\udc00""}]" },
        { "pack", @"42[""shop_buysoft"",{""s"":""\ud800""}]" },
        { "bill", @"42[""apicoin"",{""t"":""12.\ud800"",""v"":""10""}]" },
        { "advert network", @"42[""freegems"",{""s"":""\ude00""}]" },
        { "new name", @"42[""newname"",{""s"":""Ann\ud83d""}]" },
        { "item kind", @"42[""item_buy"",{""t"":""\ud800"",""i"":2,""l"":0}]" },
        { "room code", @"42[""findArena"",{""battleType"":3,""code"":""\ud800""}]" },
        { "shot id", @"42[""bullet"",{""id"":""\ud800"",""w"":""spell_1"",""oid"":1,""t"":""start"",""x"":0,""y"":0}]" },
        { "hit's shot", @"42[""dmg"",{""t"":1,""bid"":""\ud800""}]" },
        { "key", @"42[""item_select"",{""\ud800"":1}]" },
        { "namespace connect", @"40{""token"":""\ud800""}" },
        { "ack", @"431[""\ud800""]" },
    };

    [Theory]
    [MemberData(nameof(LoneSurrogates))]
    public async Task A_lone_surrogate_anywhere_is_one_dropped_frame_and_one_warning(string where, string frame)
    {
        // The name serves only to label the case in the test output.
        _ = where;
        await using var client = await GameClient.ConnectAsync(_server);
        await using var bystander = await GameClient.ConnectAsync(_server);
        var player = await client.LoginAsync("phone-" + Guid.NewGuid().ToString("N"));
        var other = await bystander.LoginAsync("phone-" + Guid.NewGuid().ToString("N"));
        string sid = client.Socket.Open.Sid;

        await client.SendRawAsync(frame);

        // The connection reads on: the probe's answer shows the player as it was.
        var after = await client.ProbeAsync(player);
        Assert.Equal((player.id, player.CoinSoft, player.CoinHard, player.Nickname), (after.id, after.CoinSoft, after.CoinHard, after.Nickname));
        Assert.Equal(other.id, (await bystander.ProbeAsync(other)).id);
        // Single demands exactly one warning: none would hide the fault, and two would mean that
        // it was reported twice.
        var warning = Assert.Single(LinesAbout(sid), l => l.Contains("malformed"));
        Assert.Contains("lone surrogate escape at byte", warning);
        Assert.DoesNotContain(_logs.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public async Task Malformed_frames_are_warned_of_a_few_in_full_then_counted_and_a_connection_that_keeps_at_it_is_closed()
    {
        await using var client = await GameClient.ConnectAsync(_server);
        await using var bystander = await GameClient.ConnectAsync(_server);
        var player = await client.LoginAsync("phone-" + Guid.NewGuid().ToString("N"));
        var other = await bystander.LoginAsync("phone-" + Guid.NewGuid().ToString("N"));
        string sid = client.Socket.Open.Sid;
        // Five different faults: a bad literal, a cut-off payload, nesting that is too deep, a
        // binary packet and an unknown packet type. Three carry the word SECRET in their content,
        // so the last log check can prove that no client text is ever written out.
        string[] bad =
        [
            "42[\"login\",{\"device\":nSECRETDEV-1,\"push\":\"SECRETPUSH\"}]",
            "42[\"apicoin\",{\"t\":\"12.SECRETBILL\",\"v\":",
            "42[\"item_select\"," + new string('[', 100) + new string(']', 100) + "]",
            "451-[\"item_select\",{\"_placeholder\":true,\"num\":0}]",
            "7SECRET",
        ];
        // Twelve frames over five samples run through the list twice and then send the first two
        // again, which reaches the limit exactly.
        for (int i = 0; i < MalformedPerMinute; i++)
            await client.SendRawAsync(bad[i % bad.Length]);

        // At the limit, not past it: still answered.
        Assert.Equal(player.id, (await client.ProbeAsync(player)).id);
        var inFull = LinesAbout(sid).Where(l => l.Contains("sent a malformed frame")).ToList();
        // Only the first five of the twelve are described in full, and they are the five different
        // samples in order.
        Assert.Equal(5, inFull.Count);
        // Positions count from zero over the whole frame. Byte 22 is the S after the n, where
        // "null" would have to go on, and the second frame is 38 bytes long, so byte 38 is its
        // end.
        Assert.Contains("unexpected data at byte 22", inFull[0]);
        Assert.Contains("ends early at byte 38", inFull[1]);
        Assert.Contains("nests deeper than 64 levels", inFull[2]);
        Assert.Contains("Binary Socket.IO packets", inFull[3]);
        Assert.Contains("Unknown Engine.IO packet type", inFull[4]);

        // The thirteenth malformed frame is the first one past the limit and must cost the client
        // its connection.
        await client.SendRawAsync(bad[0]);

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await client.Socket.WaitClosedAsync());
        Assert.Equal("too many malformed frames", client.Socket.Socket.CloseStatusDescription);
        // The summary line is written as the connection ends, possibly after the client has seen
        // the close, so the test waits for it before taking the lines.
        await TestServers.WaitUntilAsync(() => LinesAbout(sid).Any(l => l.Contains("more malformed frames before it ended")), "the last count");
        var lines = LinesAbout(sid);
        Assert.Contains(lines, l => l.Contains($"keeps sending malformed frames ({MalformedPerMinute + 1} within a minute)"));
        // Thirteen were sent and five described, which leaves eight for the summary.
        Assert.Contains(lines, l => l.Contains($"sent {MalformedPerMinute + 1 - 5} more malformed frames before it ended"));
        Assert.Equal(5, lines.Count(l => l.Contains("sent a malformed frame")));
        Assert.DoesNotContain(_logs.Lines, l => l.Contains("SECRET"));
        Assert.Equal(other.id, (await bystander.ProbeAsync(other)).id);
    }
}
