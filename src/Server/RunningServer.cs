using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Endpoint;

namespace MageDuel.Server;

/// <summary>A started server and the addresses it listens on; disposing it stops it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    internal RunningServer(WebApplication app, IReadOnlyList<string> addresses)
    {
        App = app;
        Addresses = addresses;
        BaseAddress = ToConnectable(addresses[0]);
        var ws = new UriBuilder(BaseAddress) { Scheme = BaseAddress.Scheme == "https" ? "wss" : "ws" };
        ws.Path = SocketIoEndpoint.Path;
        ws.Query = SocketIoFrames.EndpointQuery;
        SocketIoUri = ws.Uri;
        Host = ToConnectable(addresses[0]).Authority;
    }

    public WebApplication App { get; }

    public IServiceProvider Services => App.Services;

    /// <summary>The addresses as the server reports them, with the real port where 0 was asked for.</summary>
    public IReadOnlyList<string> Addresses { get; }

    /// <summary>The first address, with a wildcard host replaced by loopback so that a local client can use it.</summary>
    public Uri BaseAddress { get; }

    /// <summary>"host:port" of <see cref="BaseAddress"/>, the form the client's server setting takes.</summary>
    public string Host { get; }

    /// <summary>ws://host:port/socket.io/?EIO=4&amp;transport=websocket</summary>
    public Uri SocketIoUri { get; }

    public Task StopAsync(CancellationToken cancellationToken = default) => App.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        try
        {
            await App.StopAsync();
        }
        finally
        {
            await App.DisposeAsync();
        }
    }

    private static Uri ToConnectable(string address)
    {
        var uri = new UriBuilder(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"));
        if (uri.Host is "0.0.0.0")
            uri.Host = "127.0.0.1";
        else if (uri.Host is "[::]" or "::")
            uri.Host = "[::1]";
        return uri.Uri;
    }
}
