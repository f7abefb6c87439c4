/*
 * Supplies the handler and the server start that the endpoint tests share. The server calls the
 * handler on its own threads while tests read the recorded counts and disconnects, so both
 * collections are concurrent. WaitUntilAsync bridges the gap between a client seeing something and
 * the handler hearing of it.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>"echo" answers "echoed" with the same payload; "boom" throws; both are counted per session.</summary>
internal sealed class EchoHandler : IGameHandler
{
    public ConcurrentDictionary<string, int> EventsBySession { get; } = new();

    public ConcurrentQueue<string> Disconnected { get; } = new();

    public IReadOnlyCollection<string> Events { get; } = ["echo", "boom"];

    public void Handle(IGameSession session, string eventName, JsonElement? payload)
    {
        // Counts before the throw below, so a failing "boom" still shows up in the session's
        // total.
        EventsBySession.AddOrUpdate(session.SessionId, 1, (_, n) => n + 1);
        if (eventName == "boom")
            throw new InvalidOperationException("handler failure on purpose");
        session.Send("echoed", payload is { } p ? JsonNode.Parse(p.GetRawText()) : null);
    }

    public void OnDisconnected(IGameSession session) => Disconnected.Enqueue(session.SessionId);
}

internal static class TestServers
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side. The caller's
    /// settings come last and win over the defaults.
    /// </summary>
    public static Task<RunningServer> StartAsync(EchoHandler handler, params string[] settings) =>
        ServerHost.StartAsync(
            ["--urls", "http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:MageDuel=Error", .. settings],
            services => services.AddGameHandler(handler));

    public static async Task WaitUntilAsync(Func<bool> condition, string what)
    {
        using var cts = new CancellationTokenSource(TestSocket.Patience);
        // The condition is tested before the deadline, so one that already holds returns at once.
        while (!condition())
        {
            if (cts.IsCancellationRequested)
                throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(20);
        }
    }
}
