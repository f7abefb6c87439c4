namespace MageDuel.Client.App;

/// <summary>
/// What the inbound handlers, the application services and the home view ask of the tournament
/// platform client: the poll, the battle status report and its sign-in page. Registered in the
/// host's services by the client's composition root. Main loop only.
/// </summary>
public interface ITournamentPlatform
{
    /// <summary>Polls the platform (its update call).</summary>
    void ApiUpdate();

    /// <summary>Reports a tournament battle's status ("checkin", "start", "win", "lose") for a room.</summary>
    void BattleStatus(string roomID, string status);

    /// <summary>Opens the platform's sign-in page in the in-app web view.</summary>
    void OpenSignInPage();
}
