using System.Numerics;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Battle;

/// <summary>A development line: world end points, colour, the game time it disappears, depth test.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float Until, bool DepthTest);

/// <summary>A development marker: a sphere at a world point, for the frame it is drawn in.</summary>
public readonly record struct DebugSphere(Vector3 Center, float Radius, Color Color, float Until);

/// <summary>
/// Development drawing that only the authoring overlay shows: timed debug lines, markers and overlay lines
/// drawn in the current <see cref="OverlayColor"/>, timed on its host's game clock. One per host,
/// in its services. Nothing here affects play; the release build draws none of it. Main loop only.
/// </summary>
public sealed class DebugDraw(GameTime time)
{
    private readonly List<DebugLine> _lines = new();
    private readonly List<DebugSphere> _spheres = new();

    /// <summary>Off in play: recording the lines costs time and memory nobody looks at.</summary>
    public bool Enabled { get; set; }

    public Color OverlayColor { get; set; } = Color.White;

    public IReadOnlyList<DebugLine> Lines => _lines;

    public IReadOnlyList<DebugSphere> Spheres => _spheres;

    /// <summary>A line that stays <paramref name="duration"/> seconds of game time.</summary>
    public void Line(Vector3 from, Vector3 to, Color color, float duration, bool depthTest)
    {
        if (!Enabled) return;
        _lines.Add(new DebugLine(from, to, color, time.Time + duration, depthTest));
    }

    public void OverlayLine(Vector3 from, Vector3 to)
    {
        if (!Enabled) return;
        _lines.Add(new DebugLine(from, to, OverlayColor, time.Time, true));
    }

    public void Sphere(Vector3 center, float radius, Color color)
    {
        if (!Enabled) return;
        _spheres.Add(new DebugSphere(center, radius, color, time.Time));
    }

    /// <summary>Drops the lines and markers whose time is over; the overlay calls it once a frame.</summary>
    public void Expire()
    {
        float now = time.Time;
        _lines.RemoveAll(l => l.Until < now);
        _spheres.RemoveAll(s => s.Until < now);
    }

    public void Clear()
    {
        _lines.Clear();
        _spheres.Clear();
    }
}
