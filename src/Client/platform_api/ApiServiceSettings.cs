namespace MageDuel.Client.PlatformApi;

/// <summary>
/// Where the tournament platform lives: in the host's services, filled from the desktop's
/// configuration; <see cref="ApiService.uri"/> and <see cref="ApiService.gameId"/> take their
/// values from here at the platform client's first call and keep them for the run.
/// </summary>
public sealed class ApiServiceSettings
{
    /// <summary>The platform's game interface: its base address followed by the path "/game/api".</summary>
    public string Uri { get; set; } = "http://127.0.0.1:5080/game/api";

    /// <summary>The game's identifier on the platform; the platform answers only calls that carry its own.</summary>
    public string GameId { get; set; } = DefaultGameId;

    /// <summary>
    /// How long a call may take before it counts as failed; null waits as long as the network does,
    /// which is how the platform client has always behaved.
    /// </summary>
    public TimeSpan? RequestTimeout { get; set; }

    public const string DefaultGameId = "net.mageduel.duel.MD7K2Q9X4T";

    /// <summary>The platform's sign-in page ("/login/" on the platform's host) for an interface address.</summary>
    public static string SignInPage(string apiUri)
    {
        var b = new UriBuilder(apiUri) { Path = "/login/", Query = "", Fragment = "" };
        return b.Uri.ToString();
    }
}
