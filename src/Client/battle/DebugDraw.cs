using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Battle;

/// <summary>A development line: world end points, colour, the game time it disappears, depth test.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float Until, bool DepthTest);

/// <summary>A development marker: a sphere at a world point, for the frame it is drawn in.</summary>
public readonly record struct DebugSphere(Vector3 Center, float Radius, Color Color, float Until);

/// <summary>
/// Development drawing that only the authoring overlay shows: timed debug lines, markers and overlay lines
/// drawn in the current <see cref="OverlayColor"/>. Nothing here affects play; the release build
/// draws none of it. Main loop only.
/// </summary>
public static class DebugDraw
{
    private static readonly List<DebugLine> s_lines = new();
    private static readonly List<DebugSphere> s_spheres = new();

    /// <summary>Off in play: recording the lines costs time and memory nobody looks at.</summary>
    public static bool Enabled { get; set; }

    public static Color OverlayColor { get; set; } = Color.White;

    public static IReadOnlyList<DebugLine> Lines => s_lines;

    public static IReadOnlyList<DebugSphere> Spheres => s_spheres;

    public static void Line(Vector3 from, Vector3 to, Color color, float duration, bool depthTest, float now)
    {
        if (!Enabled) return;
        s_lines.Add(new DebugLine(from, to, color, now + duration, depthTest));
    }

    public static void OverlayLine(Vector3 from, Vector3 to, float now)
    {
        if (!Enabled) return;
        s_lines.Add(new DebugLine(from, to, OverlayColor, now, true));
    }

    public static void Sphere(Vector3 center, float radius, Color color, float now)
    {
        if (!Enabled) return;
        s_spheres.Add(new DebugSphere(center, radius, color, now));
    }

    /// <summary>Drops the lines and markers whose time is over; the overlay calls it once a frame.</summary>
    public static void Expire(float now)
    {
        s_lines.RemoveAll(l => l.Until < now);
        s_spheres.RemoveAll(s => s.Until < now);
    }

    public static void Reset()
    {
        s_lines.Clear();
        s_spheres.Clear();
        OverlayColor = Color.White;
        Enabled = false;
    }
}
