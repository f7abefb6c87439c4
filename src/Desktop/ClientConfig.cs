using System.Globalization;
using System.Text.Json;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using Microsoft.Extensions.Configuration;

namespace MageDuel.Desktop;

/// <summary>
/// The desktop's settings file, "mageduel.json", read from beside the program and then from the
/// data folder (the later wins), with environment variables MAGEDUEL_Client__ServerUrl and so on
/// over both:
/// <code>
/// { "Client": { "ServerUrl": "ws://host:5080", "SignInUser": "ann", "TelemetryHost": "host", "TelemetryPort": 4042, "PlatformUrl": "http://host:5080/game/api",
///              "Log": { "MaxFileBytes": 8388608, "MaxFiles": 3, "Debug": false } } }
/// </code>
/// </summary>
public sealed record ClientConfig(string? ServerUrl, string? SignInUser, string? TelemetryHost, int? TelemetryPort, string? PlatformUrl)
{
    public const string FileName = "mageduel.json";

    /// <summary>Size at which logs/mageduel.log is rotated.</summary>
    public long LogMaxFileBytes { get; init; } = AppLog.DefaultMaxFileBytes;

    /// <summary>Rotated log files kept beside the current one (mageduel.1.log is the newest).</summary>
    public int LogMaxFiles { get; init; } = AppLog.DefaultKeptFiles;

    /// <summary>Whether the log takes its debug lines.</summary>
    public bool LogDebug { get; init; }

    /// <exception cref="FormatException">A settings file is not JSON, or a value is out of its range; the message names the file and the place.</exception>
    public static ClientConfig Load(string dataDirectory)
    {
        var builder = new ConfigurationBuilder();
        foreach (var file in new[] { Path.Combine(AppContext.BaseDirectory, FileName), Path.Combine(dataDirectory, FileName) })
        {
            if (!File.Exists(file)) continue;
            Check(file);
            builder.AddJsonFile(file, optional: true);
        }
        var config = builder.AddEnvironmentVariables("MAGEDUEL_").Build();
        static string? Value(IConfiguration c, string key) => string.IsNullOrWhiteSpace(c[key]) ? null : c[key]!.Trim();
        return new ClientConfig(Value(config, "Client:ServerUrl"), Value(config, "Client:SignInUser"), Value(config, "Client:TelemetryHost"),
            Port(Value(config, "Client:TelemetryPort")), Value(config, "Client:PlatformUrl"))
        {
            LogMaxFileBytes = Number(Value(config, "Client:Log:MaxFileBytes"), "Client:Log:MaxFileBytes", 64 * 1024, long.MaxValue, AppLog.DefaultMaxFileBytes),
            LogMaxFiles = (int)Number(Value(config, "Client:Log:MaxFiles"), "Client:Log:MaxFiles", 0, 100, AppLog.DefaultKeptFiles),
            LogDebug = Value(config, "Client:Log:Debug") is { } debug
                && (bool.TryParse(debug, out bool on) ? on : throw new FormatException($"Client:Log:Debug must be true or false, not '{debug}'.")),
        };
    }

    private static long Number(string? text, string key, long min, long max, long fallback)
    {
        if (text == null) return fallback;
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long value) && value >= min && value <= max) return value;
        throw new FormatException($"{key} must be a whole number from {min}{(max == long.MaxValue ? " up" : " to " + max)}, not '{text}'.");
    }

    /// <summary>Reads the file as the configuration will, so that a broken one is reported with its line rather than as a stack trace.</summary>
    private static void Check(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"The settings file {file} must hold one JSON object ({{ \"Client\": {{ ... }} }}), not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}.");
        }
        catch (JsonException e)
        {
            throw new FormatException($"The settings file {file} is {JsonErrorText.Describe(e)}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"The settings file {file} cannot be read: {e.Message}", e);
        }
    }

    private static int? Port(string? text)
    {
        if (text == null) return null;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port is >= 1 and <= 65535) return port;
        throw new FormatException($"Client:TelemetryPort must be a UDP port number from 1 to 65535, not '{text}'.");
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
