using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.Animation;

/// <summary>
/// A polyline in the world (aiming paths, beams): points in world units (or local to the object
/// when <see cref="UseWorldSpace"/> is false), drawn through the main camera with a width in
/// world units and a colour that runs from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </summary>
public sealed class LineRenderer : Graphic
{
    private readonly List<Vector3> _positions = new();
    private Vector2[] _screen = new Vector2[16];

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Line width in world units.</summary>
    public float Width { get; set; } = 0.1f;

    /// <summary>Width at the last point, world units; null: the same as <see cref="Width"/>.</summary>
    public float? EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both ends to one colour.</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    public int PositionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count) _positions.RemoveRange(value, _positions.Count - value);
            while (_positions.Count < value) _positions.Add(_positions.Count > 0 ? _positions[^1] : Vector3.Zero);
        }
    }

    public IReadOnlyList<Vector3> Positions => _positions;

    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        _positions.Clear();
        foreach (var p in positions) _positions.Add(p);
    }

    public void AddPosition(Vector3 position) => _positions.Add(position);

    public void Clear() => _positions.Clear();

    public override void Draw(DrawContext context)
    {
        int n = _positions.Count;
        if (n < 2) return;
        if (_screen.Length < n) _screen = new Vector2[Math.Max(n, _screen.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var p = UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);
            _screen[i] = context.WorldToScreen(p);
        }
        float ppu = context.PixelsPerUnit;
        float w0 = Width * ppu, w1 = (EndWidth ?? Width) * ppu;
        var r = context.Renderer;
        if (Blend != BlendMode.Alpha) r.BeginBlend(Blend);
        if (StartColor == EndColor && w0 == w1) r.DrawPolyline(_screen.AsSpan(0, n), w0, StartColor);
        else
        {
            // A gradient or taper is drawn a segment at a time, each with its share of the change.
            for (int i = 0; i < n - 1; i++)
            {
                float t = (i + 0.5f) / (n - 1);
                r.DrawLine(_screen[i], _screen[i + 1], w0 + (w1 - w0) * t, Color.Lerp(StartColor, EndColor, t));
            }
        }
        if (Blend != BlendMode.Alpha) r.EndBlend();
    }
}
