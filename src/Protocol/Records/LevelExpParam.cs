namespace MageDuel.Protocol.Records;

/// <summary>Experience needed to reach a player level.</summary>
public class LevelExpParam
{
    public int level;
    public int exp;
}
