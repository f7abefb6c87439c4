using System.Net.WebSockets;

namespace MageDuel.LoadDriver;

/// <summary>What the driver's clients of both kinds do with their sockets alike.</summary>
internal static class ClientSocket
{
    /// <summary>Says goodbye if the socket is still open, lets the receive loop see the close, and frees the socket.</summary>
    public static async ValueTask CloseAsync(ClientWebSocket socket, Task? receiveLoop)
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException)
        {
        }
        if (receiveLoop is not null)
            await receiveLoop.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        socket.Dispose();
    }
}
