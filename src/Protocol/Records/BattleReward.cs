/*
 * Carries a battle's outcome in public fields; unset ones read as null, false or zero.
 */
namespace MageDuel.Protocol.Records;

/// <summary>Battle result, payload of "battle_leave".</summary>
public class BattleReward
{
    public string? r;
    public bool win;
    public int e;
    public int cs;
    public int c0;
    public int c1;
    public int c2;
    public int c3;
    public int t;
}
