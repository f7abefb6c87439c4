using System.Numerics;
using Vertices = nkast.Aether.Physics2D.Common.Vertices;
using nkast.Aether.Physics2D.Dynamics;

namespace MageDuel.Engine.Physics;

/// <summary>A polyline of edges with no inside (a reflecting surface, a floor); two points or more.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];

    /// <summary>The polyline in local units (the array is copied).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            if (value == null || value.Length < 2) throw new ArgumentException("An edge needs at least two points.", nameof(value));
            _points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    internal override void BuildFixtures(Body body, System.Numerics.Vector2 scale)
    {
        var off = ScaledOffset(scale);
        MinHalfExtent = 0f;
        if (_points.Length == 2)
        {
            Fixtures.Add(body.CreateEdge((_points[0] * scale + off).ToAether(), (_points[1] * scale + off).ToAether()));
            return;
        }
        var verts = new Vertices(_points.Length);
        foreach (var p in _points) verts.Add((p * scale + off).ToAether());
        Fixtures.Add(body.CreateChainShape(verts));
    }
}
