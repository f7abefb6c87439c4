/*
 * Carries the tournament part nested in login and update replies.
 */
namespace MageDuel.Protocol.Records;

public class ApiTournamentModel
{
    public string? status;
    public string? roomid;
    public int next_update;
}
