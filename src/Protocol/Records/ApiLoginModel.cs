/*
 * Carries a login reply; keys it leaves out keep their initialisers, so update_time stays 5000.
 */
namespace MageDuel.Protocol.Records;

/// <summary>Reply of the tournament platform's "login".</summary>
public class ApiLoginModel
{
    public string? platform_token = "";
    public int update_time = 5000;
    public ApiTournamentModel? tournaments;
    public string? platform_banner = "";
    public string? platform_need_open_url = "";
}
