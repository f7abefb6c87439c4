using System.Numerics;

namespace MageDuel.Protocol.Records;

/// <summary>Camera path of a battle scene; built in code, never sent.</summary>
public class MapModel
{
    public string? id;
    public Vector3 fromPos;
    public Vector3 toPos;
}
