using System.Numerics;
using MageDuel.Protocol.Arenas;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Battles;

/// <summary>
/// What a battle needs to know of an arena: its zone name ("Battle/" + zone on the client), where
/// heroes may stand on each side (teleports pick among these) and the pet anchors.
/// </summary>
public sealed record ArenaLayout(
    string Zone,
    IReadOnlyList<Vector2> Left,
    IReadOnlyList<Vector2> Right,
    IReadOnlyList<Vector2> PetLeft,
    IReadOnlyList<Vector2> PetRight)
{
    /// <summary>The playing field; the field of the largest shipped arena when none is given.</summary>
    public ArenaBounds Bounds { get; init; } = Largest;

    /// <summary>The fastest a spell can fly in this arena (world units a second).</summary>
    public float TopSpeed => BattleBodies.TopSpeed(Bounds);

    private static ArenaBounds Largest => ArenaCatalogue.Default.Zones.Select(z => z.bounds).MaxBy(b => b.maxY - b.minY)!;

    public IReadOnlyList<Vector2> Spots(bool left) => left ? Left : Right;
    public IReadOnlyList<Vector2> PetSpots(bool left) => left ? PetLeft : PetRight;
}

/// <summary>The arenas battles are fought in. Replaceable in DI by an adapter over other arena data.</summary>
public interface IArenaLayouts
{
    IReadOnlyList<ArenaLayout> All { get; }
}

/// <summary>
/// The arenas of the shared arena data, the same the client draws, so a hero is never placed
/// where the client's arena has no ground. "Battles:ArenaFile" names a replacement file.
/// </summary>
public sealed class ArenaCatalogueLayouts : IArenaLayouts
{
    public ArenaCatalogueLayouts(IOptions<BattleOptions> options)
    {
        var file = options.Value.ArenaFile;
        var catalogue = string.IsNullOrWhiteSpace(file) ? ArenaCatalogue.Default : ArenaCatalogue.LoadFile(file);
        All = catalogue.Zones.Select(z => new ArenaLayout(z.zone, Points(z.left), Points(z.right), Points(z.petLeft), Points(z.petRight)) { Bounds = z.bounds })
            .ToArray();
    }

    public IReadOnlyList<ArenaLayout> All { get; }

    private static Vector2[] Points(List<ArenaPoint> points) => points.Select(p => p.ToVector()).ToArray();
}
