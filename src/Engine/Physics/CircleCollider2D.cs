/*
 * Supplies the circular shape of a collider, scaled to world units when its fixture is built.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace MageDuel.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius != value) { _radius = value; ShapeChanged(); } }
    }

    internal override void BuildFixtures(Body body, Vector2 scale)
    {
        // A circle cannot stretch, so the larger scale wins: radius 0.5 at scale (-2, 1) gives 1.
        float r = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        Fixtures.Add(body.CreateCircle(MathF.Max(r, 1e-4f), 1f, ScaledOffset(scale).ToAether()));
        MinHalfExtent = r;
    }
}
