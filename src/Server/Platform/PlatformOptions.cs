using System.Text.RegularExpressions;

namespace MageDuel.Server.Platform;

/// <summary>Operator settings of the tournament platform, section "Platform".</summary>
public sealed partial class PlatformOptions
{
    public const string Section = "Platform";

    /// <summary>The game's identifier; sign-ins carrying another one are refused. The client's default is the same.</summary>
    public string GameId { get; set; } = "net.mageduel.duel.MD7K2Q9X4T";

    /// <summary>Seconds the client waits between two polls.</summary>
    public int UpdateTimeSeconds { get; set; } = 30;

    /// <summary>
    /// Key of the bill signatures, base64 of at least 32 bytes. Empty: a key is generated on the
    /// first start and kept with the platform's data, so bills stay valid across restarts.
    /// </summary>
    public string BillKey { get; set; } = "";

    /// <summary>The address pages and banners are given under ("https://host"); empty uses the address each request came to.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>The tournaments, written to storage at start (by id; changed ones are updated, none are removed).</summary>
    public List<TournamentOptions> Tournaments { get; set; } = new();

    /// <summary>The first problem of the settings, or null.</summary>
    public string? Validate()
    {
        if (string.IsNullOrWhiteSpace(GameId) || GameId.Length > 128) return "Platform:GameId must be a non-empty text of at most 128 characters.";
        if (UpdateTimeSeconds is < 1 or > 86_400) return "Platform:UpdateTimeSeconds must be between 1 and 86400.";
        if (BillKey.Length > 0)
        {
            byte[]? key = null;
            try { key = Convert.FromBase64String(BillKey); } catch (FormatException) { }
            if (key is null || key.Length < 32) return "Platform:BillKey must be base64 of at least 32 bytes.";
        }
        if (PublicAddress.Length > 0 && (!Uri.TryCreate(PublicAddress, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")))
            return "Platform:PublicAddress must be an http(s) address.";
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var rooms = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in Tournaments)
        {
            if (t.Validate() is { } error) return $"Platform:Tournaments '{t.Id}': {error}";
            if (!ids.Add(t.Id)) return $"Platform:Tournaments: the id '{t.Id}' is used twice.";
            if (!rooms.Add(t.RoomId)) return $"Platform:Tournaments: the room '{t.RoomId}' is used twice.";
        }
        return null;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    internal static partial Regex Code();
}

/// <summary>One tournament: the game-server room its players join, while it runs.</summary>
public sealed class TournamentOptions
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    /// <summary>The room code the client sends in "findArena" (battle type 3).</summary>
    public string RoomId { get; set; } = "";
    public DateTimeOffset Start { get; set; }
    public DateTimeOffset End { get; set; }
    /// <summary>Address of the banner picture; empty uses the platform's own.</summary>
    public string Banner { get; set; } = "";
    /// <summary>
    /// Coins for a player's first win reported in this tournament (0: none). The win is the
    /// client's report, so keep prizes modest while the game server does not confirm results.
    /// </summary>
    public int WinPrizeSoft { get; set; }
    public int WinPrizeHard { get; set; }

    internal string? Validate()
    {
        if (!PlatformOptions.Code().IsMatch(Id)) return "the id must be 1 to 64 letters, digits, '_' or '-'.";
        if (!PlatformOptions.Code().IsMatch(RoomId)) return "the room id must be 1 to 64 letters, digits, '_' or '-'.";
        if (Title.Length > 120) return "the title is longer than 120 characters.";
        if (End <= Start) return "the end must be later than the start.";
        if (Banner.Length > 0 && (!Uri.TryCreate(Banner, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")))
            return "the banner must be an http(s) address.";
        if (WinPrizeSoft is < 0 or > 1_000_000 || WinPrizeHard is < 0 or > 1_000_000) return "prizes must be between 0 and 1000000.";
        return null;
    }
}
