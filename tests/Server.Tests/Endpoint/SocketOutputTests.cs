/*
 * Checks the output that writes straight to a connection's socket, first alone and then inside a
 * running server. Two tests build a loopback socket pair, hand the server end to a SocketOutput
 * and use the client end as a slow or vanished peer. The last asks a running server, through a
 * small endpoint, whether a request would be given such an output. In the pair tests a write is
 * followed by a flush that must finish before the next write begins.
 */
using System.IO.Pipelines;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MageDuel.Server.Endpoint;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>A connection's output sent by the flushing thread itself, over a real loopback TCP pair.</summary>
public sealed class SocketOutputTests
{
    /// <summary>
    /// 64 chunks of 48 KiB make 3 MiB in all, against socket buffers asked to be 16 KiB, so the
    /// flushes stall well before the chunks run out.
    /// </summary>
    private const int Chunks = 64;
    private const int Size = 48 * 1024;

    private static async Task<(Socket Server, Socket Client)> PairAsync()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        // The receive buffer is set before connecting because TCP settles its window scaling in
        // the handshake. A large buffer here would let more chunks through before a flush has to
        // wait.
        var client = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 16 * 1024 };
        await client.ConnectAsync(listener.LocalEndPoint!);
        var server = await listener.AcceptAsync();
        server.SendBufferSize = 16 * 1024;
        return (server, client);
    }

    /// <summary>
    /// Fills a chunk with a pattern that depends on its number: chunk 0 starts at 0, chunk 1 at 31,
    /// chunk 2 at 62, each rising by one modulo 256. As 31 is odd, no two of the 64 chunks start
    /// alike, so swapped chunks are noticed.
    /// </summary>
    private static void Write(PipeWriter output, int chunk, int size)
    {
        // GetSpan may give more room than asked for, so the span is cut to the size that Advance
        // then reports.
        var span = output.GetSpan(size)[..size];
        for (int i = 0; i < size; i++)
            span[i] = (byte)(chunk * 31 + i);
        output.Advance(size);
    }

    [Fact]
    public async Task A_peer_that_does_not_read_holds_the_flush_and_then_gets_every_byte_in_order()
    {
        var (server, client) = await PairAsync();
        using var _ = server;
        using var __ = client;
        var output = new SocketOutput(server, new Pipe().Writer);

        // Flush after flush until one has to wait for the peer: the socket's buffers are full.
        int written = 0;
        ValueTask<FlushResult> flush = default;
        while (written < Chunks)
        {
            // The counter rises before the flush, so the chunk whose flush stalls counts as
            // written and is not sent twice later.
            Write(output, written++, Size);
            flush = output.FlushAsync();
            if (!flush.IsCompleted)
                break;
            // Two different flags share a name: the task's IsCompleted says the flush need not
            // wait, the result's IsCompleted says the output has ended. Here the first is true and
            // the second must be false.
            Assert.False((await flush).IsCompleted);
        }
        Assert.False(flush.IsCompleted, "a flush should wait while the peer reads nothing");
        Assert.True(written < Chunks);

        // Reading starts only after the stall is proven, and runs on its own task because the
        // writes below can go on only while the client drains the socket.
        var reading = Task.Run(async () =>
        {
            var all = new byte[Chunks * Size];
            int got = 0;
            while (got < all.Length)
            {
                int n = await client.ReceiveAsync(all.AsMemory(got), SocketFlags.None);
                // Receiving zero bytes means the other side closed, which would otherwise keep
                // this loop turning forever.
                Assert.NotEqual(0, n);
                got += n;
            }
            return all;
        });
        // The held flush has to finish before the next write, since a PipeWriter takes no new
        // write while a flush is pending.
        Assert.False((await flush).IsCompleted);
        while (written < Chunks)
        {
            Write(output, written++, Size);
            Assert.False((await output.FlushAsync()).IsCompleted);
        }

        var received = await reading.WaitAsync(TimeSpan.FromSeconds(20));
        // Every 997th byte is compared, which gives 50 samples in each chunk of 49,152 bytes.
        for (int chunk = 0; chunk < Chunks; chunk++)
            for (int i = 0; i < Size; i += 997)
                Assert.Equal((byte)(chunk * 31 + i), received[chunk * Size + i]);
    }

    [Fact]
    public async Task A_peer_gone_ends_the_output_without_an_exception_from_a_flush_and_completing_it_ends_the_transport()
    {
        var (server, client) = await PairAsync();
        using var _ = server;
        var transport = new Pipe();
        var output = new SocketOutput(server, transport.Writer);
        // A reset, not a goodbye: the next sends fail.
        client.LingerState = new LingerOption(true, 0);
        // With a linger time of zero, disposing the socket sends a reset at once.
        client.Dispose();

        bool ended = false;
        // The first flushes may still succeed before the reset is noticed, so up to 50 are tried
        // with 10 ms between them.
        for (int i = 0; i < 50 && !ended; i++)
        {
            Write(output, i, 1024);
            ended = (await output.FlushAsync()).IsCompleted;
            await Task.Delay(10);
        }
        Assert.True(ended, "a flush to a reset peer should say the output has ended");
        // Writing after the end is still allowed, and the flush reports the end again instead of
        // throwing.
        Write(output, 0, 1024);
        Assert.True((await output.FlushAsync()).IsCompleted);
        // A WebSocket's writer sending past Kestrel stops on it as on a broken stream.
        await Assert.ThrowsAsync<IOException>(() => output.SendAsync(new byte[16]).AsTask());

        output.Complete();
        // Completing the output completes the transport pipe as well, or this read would wait
        // until its five seconds are up. The buffer is empty because the bytes written above did
        // not go into that pipe.
        var read = await transport.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(read.IsCompleted);
        Assert.True(read.Buffer.IsEmpty);
    }

    /// <summary>
    /// What an upgraded request would send past Kestrel: on plain TCP the socket output, under TLS
    /// nothing, since bytes sent past the TLS layer would go out in the clear and break the stream.
    /// </summary>
    [Theory]
    [InlineData("http", true, true)]
    [InlineData("https", true, false)]
    [InlineData("http", false, false)]
    public async Task A_request_sends_past_Kestrel_only_where_nothing_sits_between_it_and_the_socket(string scheme, bool directWrites, bool direct)
    {
        // The certificate is made for the http rows too, though only https uses it. It is valid
        // from a day ago to a day ahead.
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        await using var server = await ServerHost.StartAsync(
            ["--urls", $"{scheme}://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", $"--Server:DirectSocketWrites={directWrites}"],
            (services, _) => services.Configure<KestrelServerOptions>(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate)),
            app => app.MapGet("/direct", (HttpContext context) => SocketOutput.Of(context) is not null ? "yes" : "no"));

        // The certificate is self-signed, so the default validation would refuse the https row
        // before the endpoint could answer.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true };
        using var http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
        Assert.Equal(direct ? "yes" : "no", await http.GetStringAsync("/direct"));
    }
}
