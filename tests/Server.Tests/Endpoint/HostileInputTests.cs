/*
 * Sends broken, oversized and too frequent frames to a real server and checks how far the damage
 * spreads. Most tests connect a bystander next to the offending client and finish with an echo on
 * it, which succeeds only if the server still serves others. Whether a bad frame reached the game
 * code is read from the handler's per-session count, and whether it was noticed from the malformed
 * counter in the metrics.
 */
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>Malformed, oversized and flooding input: only the offending frame or connection suffers.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    /// <summary>
    /// The same 1 MiB that the open packet announces as its maximum payload. The size tests sit
    /// exactly on this bound and one byte past it.
    /// </summary>
    private const int MaxFrame = 1024 * 1024;
    private readonly EchoHandler _handler = new();
    private RunningServer _server = null!;

    /// <summary>
    /// The flood and burst tests depend on these numbers: 100 messages may come at once and 50 more
    /// each second after that.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await TestServers.StartAsync(_handler, "--SocketIo:MaxMessagesPerSecond=50", "--SocketIo:MessageBurst=100");

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Each row holds a name for the failure text, the frame's bytes, and whether to send it as a
    /// binary WebSocket message. The last row is a valid echo event whose only fault is the binary
    /// type.
    /// </summary>
    public static TheoryData<string, byte[], bool> BadFrames => new()
    {
        { "empty", [], false },
        { "unknown type", "9hello"u8.ToArray(), false },
        { "message without type", "4"u8.ToArray(), false },
        { "event without array", "42"u8.ToArray(), false },
        { "truncated json", "42[\"echo\",{\"a\":"u8.ToArray(), false },
        { "object instead of array", "42{\"echo\":1}"u8.ToArray(), false },
        { "empty array", "42[]"u8.ToArray(), false },
        { "name not a string", "42[7,{}]"u8.ToArray(), false },
        { "three elements", "42[\"echo\",{},{}]"u8.ToArray(), false },
        { "binary attachment packet", "451-[\"echo\",{\"_placeholder\":true,\"num\":0}]"u8.ToArray(), false },
        { "deep nesting", Encoding.ASCII.GetBytes("42[\"echo\"," + new string('[', 500) + new string(']', 500) + "]"), false },
        { "binary websocket frame", "42[\"echo\",{}]"u8.ToArray(), true },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task Malformed_frame_is_dropped_and_its_connection_goes_on(string what, byte[] frame, bool binary)
    {
        await using var client = await TestSocket.ConnectAsync(_server);
        await using var bystander = await TestSocket.ConnectAsync(_server);
        // The counter covers the whole server, so the test compares it with a value read before
        // the bad frame is sent.
        long malformedBefore = await MalformedCount();

        await client.SendBytesAsync(frame, binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text);

        await client.EchoAsync("after " + what);
        await bystander.EchoAsync("bystander");
        // The single event is the echo sent after the bad frame. A count of two would mean that
        // the bad frame had reached the handler too.
        Assert.Equal(1, _handler.EventsBySession[client.Open.Sid]);
        Assert.True(await MalformedCount() > malformedBefore);
    }

    [Fact]
    public async Task Text_frame_that_is_not_utf8_closes_only_its_connection()
    {
        await using var client = await TestSocket.ConnectAsync(_server);
        await using var bystander = await TestSocket.ConnectAsync(_server);

        // The WebSocket layer itself must fail such a connection (RFC 6455, 8.1).
        await client.SendBytesAsync([.. "42[\"echo\",\""u8, 0xFF, 0xFE, .. "\"]"u8]);

        // Normally a close with 1007; under heavy load the socket may be torn down before the
        // close frame is read. Either way this connection ends and the other goes on.
        var status = await client.WaitClosedAsync();
        Assert.True(status is WebSocketCloseStatus.InvalidPayloadData or null, $"closed with {status}");
        await bystander.EchoAsync("bystander");
    }

    [Fact]
    public async Task Frame_of_exactly_the_bound_is_accepted()
    {
        await using var client = await TestSocket.ConnectAsync(_server);
        string frame = EchoOfSize(MaxFrame);

        await client.SendAsync(frame);

        // The answer is itself two bytes over the bound, so the limit must apply to what clients
        // send and not to what the server writes.
        string? answer = await client.ReceiveDataAsync();
        Assert.Equal(MaxFrame + 2, answer!.Length); // "echoed" is two letters longer than "echo"
    }

    [Fact]
    public async Task Oversized_frame_closes_only_its_connection()
    {
        await using var client = await TestSocket.ConnectAsync(_server);
        await using var bystander = await TestSocket.ConnectAsync(_server);
        byte[] big = Encoding.ASCII.GetBytes(EchoOfSize(MaxFrame + 1));

        // Sent in fragments, as a large frame arrives in several reads anyway.
        const int chunk = 64 * 1024;
        try
        {
            // The frame has 1,048,577 bytes, so the loop sends sixteen full chunks of 65,536 and a
            // last fragment of a single byte.
            for (int offset = 0; offset < big.Length; offset += chunk)
            {
                int n = Math.Min(chunk, big.Length - offset);
                // Only the last fragment carries the end-of-message flag. The server therefore
                // sees one message and must add up the fragments to notice that it is too big.
                await client.Socket.SendAsync(big.AsMemory(offset, n), WebSocketMessageType.Text, offset + n == big.Length, CancellationToken.None);
            }
        }
        catch (WebSocketException)
        {
            // The server may close before the last fragment is written.
        }

        Assert.Equal(WebSocketCloseStatus.MessageTooBig, await client.WaitClosedAsync());
        Assert.False(_handler.EventsBySession.ContainsKey(client.Open.Sid));
        await bystander.EchoAsync("bystander");
        // A fresh connection shows that the server still accepts clients, not just that it keeps
        // the old ones.
        await using var newcomer = await TestSocket.ConnectAsync(_server);
        await newcomer.EchoAsync("newcomer");
    }

    [Fact]
    public async Task Flooding_client_is_throttled_then_closed_while_others_carry_on()
    {
        const int sent = 5000;
        await using var flooder = await TestSocket.ConnectAsync(_server);
        await using var bystander = await TestSocket.ConnectAsync(_server);
        byte[] frame = Encoding.ASCII.GetBytes(SocketIoFrame.EncodeEvent("echo", "{\"m\":\"flood\"}"));

        int written = 0;
        try
        {
            // Sends without reading the echoes, as fast as the socket takes them. The loop may
            // stop early when the server closes.
            for (; written < sent; written++)
                await flooder.SendBytesAsync(frame);
        }
        catch (WebSocketException)
        {
            // Closed by the server mid-flood: that is the point.
        }

        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await flooder.WaitClosedAsync());
        int handled = _handler.EventsBySession.GetValueOrDefault(flooder.Open.Sid);
        // At least the burst of 100 must get through, and at most half of the 5000 sent, which
        // shows that the limit really held the flood back.
        Assert.InRange(handled, 100, sent / 2);
        await bystander.EchoAsync("bystander");
    }

    [Fact]
    public async Task Burst_within_the_bound_is_delivered_whole_and_in_order()
    {
        await using var client = await TestSocket.ConnectAsync(_server);

        // 80 messages stay below the burst of 100, so none may be held back or dropped. All are
        // sent before the first answer is read, and the number in each payload exposes a lost or
        // swapped one.
        for (int i = 0; i < 80; i++)
            await client.SendAsync(SocketIoFrame.EncodeEvent("echo", $"{{\"i\":{i}}}"));

        for (int i = 0; i < 80; i++)
            Assert.Equal(SocketIoFrame.EncodeEvent("echoed", $"{{\"i\":{i}}}"), await client.ReceiveDataAsync());
    }

    /// <summary>
    /// Builds an echo event of exactly the given length. The head is 18 characters and the tail 3,
    /// so a size of 100 gets 79 letters of padding. All of it is ASCII, so characters equal bytes.
    /// A size below 21 would throw.
    /// </summary>
    private static string EchoOfSize(int size)
    {
        string head = "42[\"echo\",{\"pad\":\"";
        string tail = "\"}]";
        return head + new string('x', size - head.Length - tail.Length) + tail;
    }

    /// <summary>
    /// Reads the server's running total of malformed frames over plain HTTP, as a monitoring tool
    /// would.
    /// </summary>
    private async Task<long> MalformedCount()
    {
        using var http = new HttpClient { BaseAddress = _server.BaseAddress };
        var metrics = await http.GetFromJsonAsync<JsonElement>("/metrics.json");
        return metrics.GetProperty("malformedFrames").GetInt64();
    }
}
