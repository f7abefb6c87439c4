/*
 * Puts a server with a three-event handler under load through real WebSocket connections. One test
 * lets eight threads send into one session at once and checks from the client side that nothing is
 * lost and no thread's events change order. The other floods a client that is not reading and
 * checks that a second client is still served while the first is closed. Both ask for the load by
 * sending an event from the client, so the sends start in the server's own handler.
 */
using System.Net.WebSockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>The connection's single writer under sends from many threads and a peer that stops reading.</summary>
public sealed class SessionWriterTests
{
    private sealed class BurstHandler : IGameHandler
    {
        public const int Threads = 8;
        public const int PerThread = 400;

        public IReadOnlyCollection<string> Events { get; } = ["burst", "flood", "echo"];

        public void Handle(IGameSession session, string eventName, JsonElement? payload)
        {
            switch (eventName)
            {
                // Handle returns as soon as the threads are started, so they go on sending to the
                // session after the handler has ended and compete with each other for it.
                case "burst":
                    var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
                    {
                        for (int i = 0; i < PerThread; i++) session.Send("n", new JsonObject { ["t"] = t, ["i"] = i });
                    })).ToList();
                    threads.ForEach(th => th.Start());
                    break;
                case "flood":
                    var big = new string('x', 200_000);
                    // 400 events of 200,000 characters make about 80 million characters, far more
                    // than a queue of 16 and the socket buffers can hold for a peer that reads
                    // nothing.
                    for (int i = 0; i < 400; i++) session.Send("big", new JsonObject { ["s"] = big });
                    break;
                case "echo":
                    session.Send("echoed", null);
                    break;
            }
        }
    }

    private static Task<RunningServer> Start(params string[] settings) =>
        ServerHost.StartAsync(["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:MageDuel=Error", .. settings],
            services => services.AddGameHandler(new BurstHandler()));

    [Fact]
    public async Task Events_sent_from_many_threads_to_one_session_all_arrive_each_threads_in_order()
    {
        await using var server = await Start();
        await using var client = await TestSocket.ConnectAsync(server);
        await client.SendAsync(SocketIoFrame.EncodeEvent("burst", (string?)null));

        // Slot t holds the index expected next from thread t. After its events 0 and 1 the slot is
        // 2, so a lost, repeated or swapped event fails at once, while threads may interleave
        // freely.
        var next = new int[BurstHandler.Threads];
        int received = 0;
        while (received < BurstHandler.Threads * BurstHandler.PerThread)
        {
            string? text = await client.ReceiveAsync();
            Assert.NotNull(text);
            var frame = SocketIoFrame.Parse(text!);
            if (frame.EventName != "n") continue;
            var p = frame.Payload!.Value;
            int t = p.GetProperty("t").GetInt32(), i = p.GetProperty("i").GetInt32();
            Assert.Equal(next[t], i);
            next[t]++;
            received++;
        }
        Assert.All(next, n => Assert.Equal(BurstHandler.PerThread, n));
    }

    [Fact]
    public async Task A_peer_that_stops_reading_is_closed_and_another_goes_on()
    {
        // The small queue makes the sleeper overflow soon; the bystander has the same limit but is
        // sent only one short answer.
        await using var server = await Start("--SocketIo:SendQueueCapacity=16");
        await using var sleeper = await TestSocket.ConnectAsync(server);
        await using var bystander = await TestSocket.ConnectAsync(server);

        await sleeper.SendAsync(SocketIoFrame.EncodeEvent("flood", (string?)null));
        // The sleeper reads nothing for a while: its queue fills and the server gives up on it.
        await Task.Delay(1500);
        await bystander.SendAsync(SocketIoFrame.EncodeEvent("echo", (string?)null));
        var answer = await bystander.ReceiveDataAsync();
        Assert.Contains("echoed", answer);

        // Now the sleeper reads, discarding what was already on its way until the close or a
        // broken connection shows. An aborted connection may carry no close status, so the check
        // below goes by the socket's state.
        var status = await sleeper.WaitClosedAsync();
        Assert.True(sleeper.Socket.State is WebSocketState.Closed or WebSocketState.Aborted or WebSocketState.CloseReceived, $"state {sleeper.Socket.State}, status {status}");
    }
}
