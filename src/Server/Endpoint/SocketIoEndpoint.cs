using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Endpoint;

/// <summary>The HTTP side of /socket.io/: checks the handshake request and hands the accepted WebSocket to a connection.</summary>
public static class SocketIoEndpoint
{
    public const string Path = "/socket.io/";

    public static IEndpointConventionBuilder MapSocketIo(this IEndpointRouteBuilder endpoints) =>
        endpoints.MapGet(Path, HandleAsync);

    private static async Task HandleAsync(HttpContext context)
    {
        // Engine.IO's own error bodies, so that a standard client reports a meaningful reason.
        if (context.Request.Query["EIO"] != "4")
        {
            await Reject(context, 5, "Unsupported protocol version");
            return;
        }
        if (context.Request.Query["transport"] != "websocket")
        {
            await Reject(context, 0, "Transport unknown");
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Reject(context, 3, "Bad request");
            return;
        }

        var services = context.RequestServices;
        var options = services.GetRequiredService<IOptions<SocketIoOptions>>().Value;
        var metrics = services.GetRequiredService<ServerMetrics>();
        var registry = services.GetRequiredService<ConnectionRegistry>();
        var router = services.GetRequiredService<IGameRouter>();
        var log = services.GetRequiredService<ILoggerFactory>().CreateLogger("MageDuel.Server.Endpoint.SocketIo");
        var lifetime = services.GetRequiredService<IHostApplicationLifetime>();

        using var connection = await AcceptAsync(context, router, options, metrics, log);
        registry.Add(connection);
        metrics.ConnectionOpened();
        log.LogDebug("Connection {Sid} opened from {Remote}", connection.SessionId, context.Connection.RemoteIpAddress);
        try
        {
            await connection.RunAsync(lifetime.ApplicationStopping);
        }
        finally
        {
            metrics.ConnectionClosed();
            registry.Remove(connection);
            log.LogDebug("Connection {Sid} closed", connection.SessionId);
        }
    }

    /// <summary>
    /// Completes the WebSocket handshake. Over HTTP/1.1 it takes the raw upgraded stream, so the
    /// connection can gather its writes (see <see cref="BatchingStream"/>); the request has already
    /// been checked as a WebSocket handshake by the middleware, which is left to accept any other kind.
    /// </summary>
    private static async Task<SocketIoConnection> AcceptAsync(HttpContext context, IGameRouter router, SocketIoOptions options,
        ServerMetrics metrics, ILogger log)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        if (upgrade is not { IsUpgradableRequest: true })
            return new SocketIoConnection(await context.WebSockets.AcceptWebSocketAsync(), router, options, metrics, log);

        var headers = context.Response.Headers;
        headers.Connection = "Upgrade";
        headers.Upgrade = "websocket";
        headers.SecWebSocketAccept = AcceptKey(context.Request.Headers.SecWebSocketKey.ToString());
        var stream = await upgrade.UpgradeAsync();
        // The 101 went out through the socket output, so what is sent past Kestrel now comes after it.
        return new SocketIoConnection(stream, context.Abort, SocketOutput.Of(context), router, options, metrics, log);
    }

    /// <summary>RFC 6455: the client's key with the protocol's GUID appended, SHA-1, in base64.</summary>
    [SuppressMessage("Security", "CA5350", Justification = "The WebSocket handshake itself names SHA-1; it proves the server read the request, it guards no secret.")]
    private static string AcceptKey(string key)
    {
        Span<byte> digest = stackalloc byte[SHA1.HashSizeInBytes];
        SHA1.HashData(Encoding.ASCII.GetBytes(key.Trim() + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11"), digest);
        return Convert.ToBase64String(digest);
    }

    private static Task Reject(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return context.Response.WriteAsJsonAsync(new { code, message });
    }
}
