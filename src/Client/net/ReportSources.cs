using System.Numerics;

namespace MageDuel.Client.Net;

/// <summary>What the "bullet" report reads of a projectile.</summary>
public interface IBulletReport
{
    string id { get; }
    string w { get; }
    long owner { get; }
    Vector3 CurrentPosition { get; }
}

/// <summary>What the "pet" report reads of a pet.</summary>
public interface IPetReport
{
    long id { get; }
    Vector3 CurrentPosition { get; }
}
