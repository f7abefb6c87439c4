namespace MageDuel.Protocol.Records;

/// <summary>Battle update, payload of "battle_update"; merged into the stored battle.</summary>
public class BattleInfo
{
    public long i;
    public int m = 1;
    public UnitModel? u0;
    public UnitModel? u1;
    public List<UnitProjectile>? b = new();
    public int t;
}
