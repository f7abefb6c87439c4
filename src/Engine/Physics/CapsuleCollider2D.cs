using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;

namespace MageDuel.Engine.Physics;

/// <summary>
/// A rectangle with round ends. <see cref="Size"/> is the full extent; along
/// <see cref="Direction"/> the ends are half circles whose diameter is the other extent.
/// Built from a box and two circles, which report as one collider.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection2D _direction;

    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; ShapeChanged(); } }
    }

    public CapsuleDirection2D Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; ShapeChanged(); } }
    }

    internal override void BuildFixtures(Body body, Vector2 scale)
    {
        float w = MathF.Max(MathF.Abs(_size.X * scale.X), 1e-3f);
        float h = MathF.Max(MathF.Abs(_size.Y * scale.Y), 1e-3f);
        var c = ScaledOffset(scale);
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float radius = (vertical ? w : h) / 2f;
        float straight = (vertical ? h : w) - 2f * radius;
        MinHalfExtent = MathF.Min(w, h) / 2f;
        if (straight <= 1e-4f)
        {
            Fixtures.Add(body.CreateCircle(MathF.Max(w, h) / 2f, 1f, c.ToAether()));
            return;
        }
        var axis = vertical ? new Vector2(0, straight / 2f) : new Vector2(straight / 2f, 0);
        Fixtures.Add(vertical
            ? body.CreateRectangle(w, straight, 1f, c.ToAether())
            : body.CreateRectangle(straight, h, 1f, c.ToAether()));
        Fixtures.Add(body.CreateCircle(radius, 1f, (c + axis).ToAether()));
        Fixtures.Add(body.CreateCircle(radius, 1f, (c - axis).ToAether()));
    }
}
