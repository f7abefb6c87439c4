namespace MageDuel.Server;

/// <summary>How the server owns its state, the setting "Server:Mode".</summary>
public enum ServerMode
{
    /// <summary>One process with its players in a SQLite file; what the desktop starts inside itself.</summary>
    Embedded,

    /// <summary>One node of several, clustered, with the players in a shared database.</summary>
    Cluster,
}

public static class ServerModes
{
    public const string Key = "Server:Mode";

    /// <summary>The configured mode; Embedded when none is set.</summary>
    public static ServerMode Of(IConfiguration configuration)
    {
        var value = configuration[Key];
        if (string.IsNullOrWhiteSpace(value))
            return ServerMode.Embedded;
        if (Enum.TryParse<ServerMode>(value.Trim(), ignoreCase: true, out var mode) && Enum.IsDefined(mode))
            return mode;
        throw new InvalidOperationException($"{Key} must be Embedded or Cluster, not '{value}'.");
    }
}
