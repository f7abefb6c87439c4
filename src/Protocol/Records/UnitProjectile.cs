using System.Numerics;

namespace MageDuel.Protocol.Records;

/// <summary>One projectile event: spawn, position, bounce or death.</summary>
public class UnitProjectile
{
    public int time;
    public string? id;
    public string? w;
    public long oid;
    public Vector2 pos;
}
