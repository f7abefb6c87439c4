/*
 * Carries a battle's opening state; keys left out of the payload read as null or zero.
 */
namespace MageDuel.Protocol.Records;

/// <summary>A battle, payload of "battle_start".</summary>
public class BattleModel
{
    public string? r;
    public long id;
    public UnitModel? u0;
    public UnitModel? u1;
    public int m;
    public string? s;
    public string? z;
    public int t;
    public int tp;
}
