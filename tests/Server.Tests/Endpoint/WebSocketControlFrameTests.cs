/*
 * Speaks HTTP and WebSocket framing by hand over TCP to see that a protocol-level ping gets its
 * pong. The test upgrades the connection, reads the server's first frame, sends one masked ping
 * and reads the next frame as the answer. The helpers read from the same stream in turn, so each
 * must take exactly its own bytes and leave the rest for the next.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>
/// The WebSocket layer on a raw TCP connection: what no WebSocket client class lets a test send.
/// The server gathers its writes per connection, and what the WebSocket writes by itself (a pong)
/// must still go out when no event is being sent.
/// </summary>
public sealed class WebSocketControlFrameTests
{
    [Fact]
    [SuppressMessage("Security", "CA5350", Justification = "The handshake's own digest, checked as a client checks it.")]
    public async Task A_websocket_ping_is_answered_with_its_pong_while_nothing_else_is_sent()
    {
        await using var server = await TestServers.StartAsync(new EchoHandler());
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        var stream = tcp.GetStream();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n"));

        string head = await ReadHeadAsync(stream);
        // The expected answer is the Base64 of the SHA-1 over the key text, still in Base64,
        // followed by the protocol's fixed GUID. Hashing the 16 decoded bytes would not match.
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        Assert.StartsWith("HTTP/1.1 101", head);
        Assert.Contains("Sec-WebSocket-Accept: " + accept + "\r\n", head);
        // The server first sends its open packet, a text frame (opcode 1) starting with '0'. It
        // must be read here, or it would be taken for the answer to the ping.
        var (opcode, open) = await ReadFrameAsync(stream);
        Assert.Equal((1, '0'), (opcode, (char)open[0]));

        // Opcode 9 is a ping; its pong has opcode 10 and must repeat the same payload.
        await stream.WriteAsync(ClientFrame(0x9, "are you there?"u8));
        var (answer, body) = await ReadFrameAsync(stream);

        Assert.Equal((0xA, "are you there?"), (answer, Encoding.UTF8.GetString(body)));
    }

    /// <summary>
    /// Reads one byte at a time up to the blank line. A larger read could swallow the start of the
    /// first WebSocket frame, which may arrive right behind the head.
    /// </summary>
    private static async Task<string> ReadHeadAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        using var cts = new CancellationTokenSource(TestSocket.Patience);
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            await stream.ReadExactlyAsync(one, cts.Token);
            head.Add(one[0]);
        }
        return Encoding.ASCII.GetString(head.ToArray());
    }

    /// <summary>A server frame: never masked, never fragmented here.</summary>
    private static async Task<(int Opcode, byte[] Payload)> ReadFrameAsync(NetworkStream stream)
    {
        using var cts = new CancellationTokenSource(TestSocket.Patience);
        var header = new byte[2];
        await stream.ReadExactlyAsync(header, cts.Token);
        // The low seven bits hold the length up to 125. 126 means two more bytes follow and 127
        // means eight, high byte first: a payload of 300 comes as 126, 0x01, 0x2C.
        long length = header[1] & 0x7F;
        if (length >= 126)
        {
            var extended = new byte[length == 126 ? 2 : 8];
            await stream.ReadExactlyAsync(extended, cts.Token);
            length = length == 126 ? BinaryPrimitives.ReadUInt16BigEndian(extended) : (long)BinaryPrimitives.ReadUInt64BigEndian(extended);
        }
        var payload = new byte[length];
        await stream.ReadExactlyAsync(payload, cts.Token);
        // The low four bits are the opcode; the final-fragment flag above them is dropped.
        return (header[0] & 0x0F, payload);
    }

    /// <summary>A client frame, masked as the protocol asks of clients.</summary>
    private static byte[] ClientFrame(int opcode, ReadOnlySpan<byte> payload)
    {
        // Two header bytes and four mask bytes come before the payload. The length has only seven
        // bits here, so the payload must be at most 125 bytes, which is also the protocol's limit
        // for control frames.
        var frame = new byte[6 + payload.Length];
        // The top bit marks a final fragment here and a masked payload in the next byte. For the
        // 14-byte ping the two bytes are 0x89 and 0x8E.
        frame[0] = (byte)(0x80 | opcode);
        frame[1] = (byte)(0x80 | payload.Length);
        RandomNumberGenerator.Fill(frame.AsSpan(2, 4));
        // Each byte is XORed with one of the four mask bytes in turn, so payload byte 5 uses mask
        // byte 1, at frame[3].
        for (int i = 0; i < payload.Length; i++)
            frame[6 + i] = (byte)(payload[i] ^ frame[2 + i % 4]);
        return frame;
    }
}
