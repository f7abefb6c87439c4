using System.Numerics;
using MageDuel.Engine;
using MageDuel.Client.Content;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Battle;

/// <summary>
/// The predicted path while aiming: a polyline of world points drawn as a tapering row of glowing
/// dots, so the far end of the path reads as less certain than the near end.
/// </summary>
public class AimLine : Graphic
{
    private Vector3[] _points = Array.Empty<Vector3>();

    public Color color = new(255, 236, 170);

    public int positionCount
    {
        get => _points.Length;
        set { if (value != _points.Length) Array.Resize(ref _points, Math.Max(0, value)); }
    }

    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    public Vector3 GetPosition(int index) => _points[index];

    public override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        float ppu = context.PixelsPerUnit;
        int n = _points.Length;
        if (n < 2) return;
        r.BeginBlend(BlendMode.Additive);
        // Every second point keeps the dots apart at any speed of the shot.
        for (int i = 1; i < n; i += 2)
        {
            float t = i / (float)(n - 1);
            var p = context.WorldToScreen(_points[i]);
            float radius = ppu * (0.09f - 0.05f * t);
            Glow.Draw(r, p, radius * 3.2f, color.MultiplyAlpha(0.35f * (1 - t * 0.7f)));
            r.DrawCircle(p, radius, color.MultiplyAlpha(1 - t * 0.75f));
        }
        r.EndBlend();
    }
}
