using System.Diagnostics;
using MageDuel.Protocol.Records;
using MageDuel.Server.Tests.Economy;

namespace MageDuel.Server.Tests.Cluster.Harness;

/// <summary>
/// A player who hands in bills as a real client would through a load balancer: an answer that
/// does not come within a few seconds, or a dropped connection, means sending the same bill
/// again, from a new connection to whichever node still answers when the old one is gone.
/// </summary>
internal sealed class Buyer(TestCluster cluster, Bills bills, string device) : IAsyncDisposable
{
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(3);

    private GameClient? _client;

    public PlayerModel Player { get; private set; } = null!;

    /// <summary>Bills handed in and answered; each is counted once however often it went out.</summary>
    public int Acknowledged { get; private set; }

    /// <summary>Bills sent again because no answer came.</summary>
    public int Retries { get; private set; }

    /// <summary>How long the latest bill took from its first send to its answer, retries included.</summary>
    public TimeSpan LastWait { get; private set; }

    public async Task ConnectAsync(int node)
    {
        if (_client is not null)
            await _client.DisposeAsync();
        _client = await cluster.ConnectAsync(node);
        Player = await _client.LoginAsync(device);
    }

    public async Task HandInAsync(int hard)
    {
        var payload = bills.Payload(Player.accID, hard);
        var started = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            if (attempt > 0)
                Retries++;
            if (attempt > 40)
                throw new TimeoutException($"{device}: no answer to a bill after {attempt} tries\n{cluster.Output}");
            try
            {
                if (_client is null)
                    await ReconnectAsync();
                await _client!.EmitAsync("apicoin", payload);
                await _client.WaitForAsync("apicoin_result", AnswerWait);
                Acknowledged++;
                LastWait = started.Elapsed;
                return;
            }
            catch (Exception ex) when (ex is OperationCanceledException or InvalidOperationException
                or System.Net.WebSockets.WebSocketException or IOException or TimeoutException)
            {
                // The answer did not come: send the same bill again, from a new connection if this one is gone.
                if (_client?.Socket.Socket.State != System.Net.WebSockets.WebSocketState.Open)
                    _client = null;
            }
        }
    }

    private async Task ReconnectAsync()
    {
        foreach (var node in Enumerable.Range(0, cluster.Nodes.Count).Where(i => !cluster[i].HasExited))
        {
            try
            {
                await ConnectAsync(node);
                return;
            }
            catch (Exception ex) when (ex is OperationCanceledException or InvalidOperationException
                or System.Net.WebSockets.WebSocketException or IOException or System.Net.Http.HttpRequestException)
            {
                _client = null;
            }
        }
        throw new InvalidOperationException("no node takes the connection");
    }

    public ValueTask DisposeAsync() => _client?.DisposeAsync() ?? ValueTask.CompletedTask;
}
