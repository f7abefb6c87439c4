namespace MageDuel.Protocol.Records;

/// <summary>Reply of the tournament platform's "battle".</summary>
public class ApiBattleResult
{
    public string? platform_need_open_url = "";
}
