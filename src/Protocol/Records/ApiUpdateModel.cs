namespace MageDuel.Protocol.Records;

/// <summary>Reply of the tournament platform's "update" and "coin_result".</summary>
public class ApiUpdateModel
{
    public string? platform_token = "";
    public int update_time = 5000;
    public ApiTournamentModel? tournaments;
    public string? platform_banner = "";
    public string? platform_need_open_url = "";
    public string? bill_token = "";
    public string? bill_value = "";
}
