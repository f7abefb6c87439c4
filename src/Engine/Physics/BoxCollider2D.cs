/*
 * Supplies the rectangular shape of a collider; a changed size goes through ShapeChanged, which
 * asks the physics world to sync only while a body is attached.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace MageDuel.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    internal override void BuildFixtures(Body body, Vector2 scale)
    {
        // Mirroring makes scale.X negative, hence the absolute value; the floor keeps a zero size
        // from producing a degenerate polygon.
        float w = MathF.Max(MathF.Abs(_size.X * scale.X), 1e-3f);
        float h = MathF.Max(MathF.Abs(_size.Y * scale.Y), 1e-3f);
        Fixtures.Add(body.CreateRectangle(w, h, 1f, ScaledOffset(scale).ToAether()));
        MinHalfExtent = MathF.Min(w, h) / 2f;
    }
}
