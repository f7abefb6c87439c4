namespace MageDuel.Protocol.Records;

/// <summary>Cups earned on one single-player level (0 = not yet won).</summary>
public class SingleGameProgressParams
{
    public int id;
    public int level;
}
