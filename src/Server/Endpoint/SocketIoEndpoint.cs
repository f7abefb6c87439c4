using MageDuel.Server.Monitoring;
using MageDuel.Server.Routing;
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

        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var connection = new SocketIoConnection(socket, router, options, metrics, log);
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

    private static Task Reject(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return context.Response.WriteAsJsonAsync(new { code, message });
    }
}
