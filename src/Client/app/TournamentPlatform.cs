namespace MageDuel.Client.App;

/// <summary>
/// What the lobby and the application services ask of the tournament platform client: the poll,
/// the battle status report and its sign-in page. The content that starts the game points these
/// at the platform client; until then they do nothing, so a build without the platform still runs.
/// </summary>
public static class TournamentPlatform
{
    /// <summary>Polls the platform (its update call).</summary>
    public static Action? ApiUpdate { get; set; }

    /// <summary>Reports a tournament battle's status ("checkin", "start", "win", "lose") for a room.</summary>
    public static Action<string, string>? BattleStatus { get; set; }

    /// <summary>Opens the platform's sign-in page in the in-app web view.</summary>
    public static Action? OpenSignInPage { get; set; }

    public static void ResetForTests()
    {
        ApiUpdate = null;
        BattleStatus = null;
        OpenSignInPage = null;
    }
}
