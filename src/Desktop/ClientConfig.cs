using MageDuel.Engine;
using Microsoft.Extensions.Configuration;

namespace MageDuel.Desktop;

/// <summary>
/// The desktop's settings file, "mageduel.json", read from beside the program and then from the
/// data folder (the later wins), with environment variables MAGEDUEL_Client__ServerUrl and so on
/// over both:
/// <code>
/// { "Client": { "ServerUrl": "ws://host:5080", "SignInUser": "ann", "TelemetryHost": "host", "PlatformUrl": "http://host:5080/game/api",
///              "Log": { "MaxFileBytes": 8388608, "MaxFiles": 3, "Debug": false } } }
/// </code>
/// </summary>
public sealed record ClientConfig(string? ServerUrl, string? SignInUser, string? TelemetryHost, string? PlatformUrl)
{
    public const string FileName = "mageduel.json";

    /// <summary>Size at which logs/mageduel.log is rotated.</summary>
    public long LogMaxFileBytes { get; init; } = AppLog.DefaultMaxFileBytes;

    /// <summary>Rotated log files kept beside the current one (mageduel.1.log is the newest).</summary>
    public int LogMaxFiles { get; init; } = AppLog.DefaultKeptFiles;

    /// <summary>Whether the log takes its debug lines.</summary>
    public bool LogDebug { get; init; }

    /// <exception cref="FormatException">A log setting that is not a number in its range.</exception>
    public static ClientConfig Load(string dataDirectory)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, FileName), optional: true)
            .AddJsonFile(Path.Combine(dataDirectory, FileName), optional: true)
            .AddEnvironmentVariables("MAGEDUEL_")
            .Build();
        static string? Value(IConfiguration c, string key) => string.IsNullOrWhiteSpace(c[key]) ? null : c[key]!.Trim();
        return new ClientConfig(Value(config, "Client:ServerUrl"), Value(config, "Client:SignInUser"), Value(config, "Client:TelemetryHost"), Value(config, "Client:PlatformUrl"))
        {
            LogMaxFileBytes = Number(Value(config, "Client:Log:MaxFileBytes"), "Client:Log:MaxFileBytes", 64 * 1024, AppLog.DefaultMaxFileBytes),
            LogMaxFiles = (int)Number(Value(config, "Client:Log:MaxFiles"), "Client:Log:MaxFiles", 0, AppLog.DefaultKeptFiles, 100),
            LogDebug = Value(config, "Client:Log:Debug") is { } debug
                && (bool.TryParse(debug, out bool on) ? on : throw new FormatException($"Client:Log:Debug must be true or false, not '{debug}'.")),
        };
    }

    private static long Number(string? text, string key, long min, long fallback, long max = long.MaxValue)
    {
        if (text is null) return fallback;
        if (!long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long value) || value < min || value > max)
            throw new FormatException($"{key} must be a whole number from {min}{(max == long.MaxValue ? " up" : " to " + max)}, not '{text}'.");
        return value;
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
