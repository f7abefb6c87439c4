using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>
/// The glowing core of a spell in flight: a soft halo, a bright heart and orbiting sparks, in its
/// school's colours leaning toward its side's, with a ring of the side's colour around it.
/// </summary>
public sealed class SpellCoreGraphic : WorldGraphic, ISideTinted
{
    public SchoolColors Colors;
    public float Radius = 0.22f;

    /// <summary>The casting side's colour; clear until the spell knows its side.</summary>
    public Color Side = Color.Clear;

    private SchoolColors? _school;

    public void TintFor(Color side)
    {
        _school ??= Colors;
        Colors = _school.Value.Tinted(side);
        Side = side;
    }

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float s = S(c);
        var p = P(c, 0, 0);
        float pulse = 1 + 0.14f * MathF.Sin(Phase(0.35f) * MathF.Tau);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, p, Radius * 6.0f * pulse * s, Colors.Glow.MultiplyAlpha(0.5f));
        Glow.Draw(r, p, Radius * 3.0f * s, Colors.Glow.MultiplyAlpha(0.95f));
        // A four-pointed flare that turns slowly, so the core sparkles even at rest.
        float turn = Phase(1.6f) * MathF.Tau;
        for (int i = 0; i < 2; i++)
        {
            float ang = turn + i * MathF.PI / 2;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * Radius * 2.1f * pulse * s;
            r.DrawLine(p - d, p + d, MathF.Max(1.5f, Radius * 0.22f * s), Colors.Core.MultiplyAlpha(0.55f));
        }
        float a = Phase(0.6f) * MathF.Tau;
        for (int i = 0; i < 3; i++)
        {
            float ang = a + i * MathF.Tau / 3;
            var q = p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * Radius * 1.7f * s;
            Glow.Draw(r, q, Radius * 1.0f * s, Colors.Core.MultiplyAlpha(0.85f));
        }
        r.EndBlend();
        if (Side.A > 0)
        {
            float ring = Radius * 1.45f * pulse * s;
            r.DrawRing(p, ring - MathF.Max(1.5f, 0.05f * s), ring, 0, 360, Side.MultiplyAlpha(0.85f));
        }
        r.DrawCircle(p, Radius * 0.85f * s, Colors.Glow);
        r.DrawCircle(p, Radius * 0.6f * s, Colors.Core);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, p, Radius * 1.3f * s, Color.White.MultiplyAlpha(0.8f));
        r.EndBlend();
    }
}

/// <summary>
/// A fading trail: remembers where its object was over the last moments and draws glows there,
/// shrinking and dimming with age. Keeps fading in place once detached from its spell.
/// </summary>
public sealed class SpellTrailGraphic : WorldGraphic, ISideTinted
{
    private const int Capacity = 36;
    private readonly Vector3[] _points = new Vector3[Capacity];
    private readonly float[] _times = new float[Capacity];
    private int _head, _count;

    public SchoolColors Colors;
    public float Width = 0.3f;
    public float Life = 0.6f;

    private SchoolColors? _school;

    /// <summary>From the school's own colours every time: a pooled effect may last have shown the other side.</summary>
    public void TintFor(Color side) => Colors = (_school ??= Colors).Tinted(side);

    /// <summary>Some part of the trail is still young enough to be drawn.</summary>
    public bool Shows => _count > 0 && Time.Time - _times[(_head - 1 + Capacity) % Capacity] < Life;

    /// <summary>
    /// Notes the point where the spell is drawn, which between physics steps is not where the
    /// physics left it. Detached from its ended spell, the trail notes nothing more, or it would
    /// glow on where the spell stopped.
    /// </summary>
    private void Remember()
    {
        if (Transform.Parent == null) return;
        _points[_head] = Transform.Position;
        _times[_head] = Time.Time;
        _head = (_head + 1) % Capacity;
        if (_count < Capacity) _count++;
    }

    public override void Draw(DrawContext c)
    {
        Remember();
        var r = c.Renderer;
        float ppu = c.PixelsPerUnit;
        r.BeginBlend(BlendMode.Additive);
        for (int k = 0; k < _count; k++)
        {
            int i = (_head - 1 - k + Capacity * 2) % Capacity;
            float age = (Time.Time - _times[i]) / Life;
            if (age >= 1) continue;
            float f = 1 - age;
            var p = c.WorldToScreen(_points[i]);
            Glow.Draw(r, p, Width * 2.6f * f * ppu, Colors.Glow.MultiplyAlpha(0.55f * f));
            if (k % 2 == 0) Glow.Draw(r, p, Width * 1.0f * f * ppu, Colors.Core.MultiplyAlpha(0.7f * f));
            if (k % 5 == 2)
            {
                // Sparks shed sideways from the trail.
                float side = ((k * 37) % 11 - 5) / 5f;
                Glow.Draw(r, p + new Vector2(side * Width * ppu * 1.4f, -f * Width * ppu), Width * 0.45f * ppu * f, Colors.Core.MultiplyAlpha(f));
            }
        }
        r.EndBlend();
    }
}

/// <summary>A short-lived burst: a flash at launch or the splash of an impact, an expanding ring with sparks.</summary>
public sealed class BurstGraphic : OneShotGraphic, ISideTinted
{
    public SchoolColors Colors;
    public float Size = 0.9f;
    public int Sparks = 8;

    private SchoolColors? _school;

    /// <summary>From the school's own colours every time: a pooled effect may last have shown the other side.</summary>
    public void TintFor(Color side) => Colors = (_school ??= Colors).Tinted(side);

    public BurstGraphic() => Duration = 0.5f;

    public override void Draw(DrawContext c)
    {
        float t = Progress();
        if (t >= 1) return;
        var r = c.Renderer;
        float s = S(c);
        var p = P(c, 0, 0);
        float ease = 1 - (1 - t) * (1 - t);
        float fade = 1 - t;
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, p, Size * (0.6f + 0.8f * ease) * s, Colors.Glow.MultiplyAlpha(0.8f * fade));
        Glow.Draw(r, p, Size * 0.35f * (1 - ease * 0.6f) * s, Colors.Core.MultiplyAlpha(fade));
        for (int i = 0; i < Sparks; i++)
        {
            float ang = i * MathF.Tau / Sparks + (GameObject.GetHashCode() & 7);
            var dir = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            Glow.Draw(r, p + dir * Size * 0.9f * ease * s, Size * 0.16f * fade * s, Colors.Core.MultiplyAlpha(fade));
        }
        r.EndBlend();
        float ring = Size * (0.3f + 0.7f * ease) * s;
        r.DrawRing(p, ring * 0.9f, ring, 0, 360, Colors.Core.MultiplyAlpha(0.7f * fade));
    }
}

/// <summary>The aura under a hero's feet: blue for the own hero, red for the other, gently pulsing.</summary>
public sealed class AuraGraphic : WorldGraphic
{
    public Color Tint;

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float s = S(c);
        float pulse = 0.5f + 0.5f * MathF.Sin(Phase(1.8f) * MathF.Tau);
        var p = P(c, 0, 0.03f);
        r.BeginBlend(BlendMode.Additive);
        r.DrawEllipse(p, 0.62f * s, 0.13f * s, Tint.MultiplyAlpha(0.25f + 0.15f * pulse));
        r.DrawEllipse(p, 0.44f * s, 0.09f * s, Tint.MultiplyAlpha(0.35f));
        Glow.Draw(r, P(c, 0, 0.25f), 0.7f * s, Tint.MultiplyAlpha(0.18f + 0.1f * pulse));
        r.EndBlend();
    }
}

/// <summary>The teleport flash: a column of light that narrows and fades, with a ring on the ground.</summary>
public sealed class TeleportGraphic : OneShotGraphic
{
    public TeleportGraphic() => Duration = 0.8f;

    public override void Draw(DrawContext c)
    {
        float t = Progress();
        if (t >= 1) return;
        var r = c.Renderer;
        float s = S(c);
        float fade = 1 - t;
        var col = new Color(170, 230, 255);
        r.BeginBlend(BlendMode.Additive);
        float w = (0.5f - 0.35f * t) * s;
        var bottom = P(c, 0, 0);
        var top = P(c, 0, 2.6f);
        r.DrawRectGradient(new RectF(bottom.X - w, MathF.Min(top.Y, bottom.Y), w * 2, MathF.Abs(bottom.Y - top.Y)),
            col.MultiplyAlpha(0), col.MultiplyAlpha(0.6f * fade), col.MultiplyAlpha(0.6f * fade), col.MultiplyAlpha(0));
        Glow.Draw(r, P(c, 0, 0.9f), 1.2f * s * (0.7f + t), col.MultiplyAlpha(0.5f * fade));
        r.EndBlend();
        float ring = (0.3f + 0.6f * t) * s;
        r.DrawEllipse(bottom, ring, ring * 0.22f, col.MultiplyAlpha(0.5f * fade));
    }
}
