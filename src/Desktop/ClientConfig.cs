using Microsoft.Extensions.Configuration;

namespace MageDuel.Desktop;

/// <summary>
/// The desktop's settings file, "mageduel.json", read from beside the program and then from the
/// data folder (the later wins), with environment variables MAGEDUEL_Client__ServerUrl and so on
/// over both:
/// <code>
/// { "Client": { "ServerUrl": "ws://host:5080", "SignInUser": "ann", "TelemetryHost": "host", "PlatformUrl": "http://host:5080/game/api" } }
/// </code>
/// </summary>
public sealed record ClientConfig(string? ServerUrl, string? SignInUser, string? TelemetryHost, string? PlatformUrl)
{
    public const string FileName = "mageduel.json";

    public static ClientConfig Load(string dataDirectory)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, FileName), optional: true)
            .AddJsonFile(Path.Combine(dataDirectory, FileName), optional: true)
            .AddEnvironmentVariables("MAGEDUEL_")
            .Build();
        static string? Value(IConfiguration c, string key) => string.IsNullOrWhiteSpace(c[key]) ? null : c[key]!.Trim();
        return new ClientConfig(Value(config, "Client:ServerUrl"), Value(config, "Client:SignInUser"), Value(config, "Client:TelemetryHost"), Value(config, "Client:PlatformUrl"));
    }

    /// <summary>The client's form of a server address: http becomes ws and https wss.</summary>
    /// <exception cref="FormatException">Not an absolute http(s) or ws(s) address.</exception>
    public static Uri ToSocketAddress(string address)
    {
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri))
            throw new FormatException($"'{address}' is not a server address.");
        string scheme = uri.Scheme switch
        {
            "http" or "ws" => "ws",
            "https" or "wss" => "wss",
            _ => throw new FormatException($"The server address must be http(s) or ws(s), not '{address}'."),
        };
        return new UriBuilder(uri) { Scheme = scheme, Port = uri.IsDefaultPort ? -1 : uri.Port }.Uri;
    }
}
