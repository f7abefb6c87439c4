using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace MageDuel.Client.Net;

/// <summary>What the "bullet" report reads of a projectile.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Its members read the projectile fields of the same names.")]
public interface IBulletReport
{
    string id { get; }
    string w { get; }
    long owner { get; }
    Vector3 CurrentPosition { get; }
}

/// <summary>What the "pet" report reads of a pet.</summary>
[SuppressMessage("Style", "IDE1006", Justification = "Its members read the pet fields of the same names.")]
public interface IPetReport
{
    long id { get; }
    Vector3 CurrentPosition { get; }
}
