using System.Numerics;

namespace MageDuel.Protocol.Arenas;

/// <summary>A point of the arena data, in world units.</summary>
public sealed class ArenaPoint
{
    public float x { get; set; }
    public float y { get; set; }

    public Vector2 ToVector() => new(x, y);
}

/// <summary>A solid box: centre, size and turn (degrees, counter-clockwise).</summary>
public sealed class ArenaBox
{
    public float x { get; set; }
    public float y { get; set; }
    public float w { get; set; }
    public float h { get; set; }
    public float angle { get; set; }

    public Vector2 Center => new(x, y);
    public Vector2 Size => new(w, h);

    /// <summary>The world y of the top edge of an unturned box.</summary>
    public float Top => y + h / 2f;

    public bool CoversX(float px) => px >= x - w / 2f && px <= x + w / 2f;
}

/// <summary>The playing field; a projectile leaving it is gone.</summary>
public sealed class ArenaBounds
{
    public float minX { get; set; }
    public float minY { get; set; }
    public float maxX { get; set; }
    public float maxY { get; set; }

    public bool Contains(float px, float py) => px >= minX && px <= maxX && py >= minY && py <= maxY;
}

/// <summary>
/// One arena ("Battle/" + <see cref="zone"/>): where heroes may stand on each side (x below 0 is
/// the left), where pets wander, the ground that carries the heroes and the surfaces that
/// reflect spells. The client builds the arena template from it and the server places and
/// teleports heroes on its spots, so both sides read the same file.
/// </summary>
public sealed class ArenaZone
{
    public string zone { get; set; } = "";
    public string title { get; set; } = "";
    public ArenaBounds bounds { get; set; } = new();

    /// <summary>Hero spots of the left side (feet position).</summary>
    public List<ArenaPoint> left { get; set; } = new();

    /// <summary>Hero spots of the right side (feet position).</summary>
    public List<ArenaPoint> right { get; set; } = new();

    /// <summary>Anchor points between which the left pet wanders (it floats one unit below them).</summary>
    public List<ArenaPoint> petLeft { get; set; } = new();

    public List<ArenaPoint> petRight { get; set; } = new();

    /// <summary>Solid ground and obstacles: a spell that touches one ends.</summary>
    public List<ArenaBox> ground { get; set; } = new();

    /// <summary>Reflecting surfaces: a spell bounces off them.</summary>
    public List<ArenaBox> reflect { get; set; } = new();

    /// <summary>The spots of one side: left when <paramref name="leftSide"/>, else right.</summary>
    public IReadOnlyList<ArenaPoint> Spots(bool leftSide) => leftSide ? left : right;

    /// <summary>The ground box whose top a hero at <paramref name="spot"/> stands on, or null.</summary>
    public ArenaBox? GroundUnder(ArenaPoint spot)
    {
        foreach (var g in ground)
            if (g.angle == 0 && g.CoversX(spot.x) && MathF.Abs(g.Top - spot.y) <= 0.05f) return g;
        return null;
    }
}
