using System.Numerics;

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
    public IReadOnlyList<Vector2> Spots(bool left) => left ? Left : Right;
    public IReadOnlyList<Vector2> PetSpots(bool left) => left ? PetLeft : PetRight;
}

/// <summary>The arenas battles are fought in. Replaceable in DI by an adapter over other arena data.</summary>
public interface IArenaLayouts
{
    IReadOnlyList<ArenaLayout> All { get; }
}

/// <summary>
/// The four arenas the client ships, with the hero spots and pet anchors of its arena data. A hero
/// placed off these spots would float or stand inside a wall, so the values must stay in step with
/// the client's arenas.
/// </summary>
public sealed class BuiltInArenaLayouts : IArenaLayouts
{
    public IReadOnlyList<ArenaLayout> All { get; } =
    [
        Mirrored("arena_0", [(-7.4f, -3.6f), (-5.2f, -3.6f), (-2.9f, -3.6f)], [(-6.4f, 1.9f), (-4.6f, 1.2f), (-3.2f, 2.3f)]),
        Mirrored("arena_1", [(-7.4f, -1.8f), (-5.2f, -1.8f), (-3.0f, -1.8f)], [(-6.8f, 1.6f), (-5.0f, 0.9f), (-3.6f, 1.9f)]),
        Mirrored("arena_2", [(-7.8f, -3.6f), (-5.6f, -3.6f), (-3.4f, -3.6f)], [(-6.6f, 1.4f), (-4.9f, 0.7f), (-3.4f, 1.8f)]),
        Mirrored("arena_3", [(-7.5f, -0.8f), (-5.4f, -0.8f)], [(-6.8f, 2.6f), (-5.2f, 2.0f), (-3.4f, 1.4f)]),
    ];

    // Every arena is symmetric about x = 0: the right side is the left one mirrored.
    private static ArenaLayout Mirrored(string zone, (float X, float Y)[] left, (float X, float Y)[] petLeft) => new(
        zone,
        left.Select(p => new Vector2(p.X, p.Y)).ToArray(),
        left.Select(p => new Vector2(-p.X, p.Y)).ToArray(),
        petLeft.Select(p => new Vector2(p.X, p.Y)).ToArray(),
        petLeft.Select(p => new Vector2(-p.X, p.Y)).ToArray());
}
