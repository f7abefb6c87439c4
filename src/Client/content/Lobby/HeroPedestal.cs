/*
 * Paints a shadow, the disc's side, its top and an inner plate in that order, then adds a pulsing
 * glow and twelve orbiting lights.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Lobby;

/// <summary>The rune circle the lobby's hero stands on: a stone disc with a slowly turning ring of light.</summary>
public sealed class HeroPedestal : WorldGraphic
{
    private static readonly Color Rune = new(150, 120, 255);

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float s = S(c);
        var centre = P(c, 0, 0);
        float t = Time.Time;
        r.DrawEllipse(centre + new Vector2(0, 0.18f * s), 1.9f * s, 0.42f * s, new Color(10, 8, 20, 150));
        r.DrawEllipse(centre + new Vector2(0, 0.08f * s), 1.6f * s, 0.36f * s, new Color(40, 32, 62));
        r.DrawEllipse(centre, 1.6f * s, 0.34f * s, new Color(74, 62, 104));
        r.DrawEllipse(centre, 1.3f * s, 0.26f * s, new Color(56, 46, 84));
        // Stays between 0.3 and 1, so the glow's alpha runs from 35 to 70 and the lights' from 45
        // to 150, within a byte.
        float pulse = 0.65f + 0.35f * MathF.Sin(t * 2f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, centre, 1.8f * s, Rune.WithAlpha((byte)(50 * pulse + 20)));
        for (int i = 0; i < 12; i++)
        {
            // Lights sit 30 degrees apart, and the flattened orbit matches the disc's perspective.
            float a = t * 0.5f + i * MathF.Tau / 12;
            var p = centre + new Vector2(MathF.Cos(a) * 1.12f * s, MathF.Sin(a) * 0.22f * s);
            Glow.Draw(r, p, 0.14f * s, Rune.WithAlpha((byte)(150 * pulse)));
        }
        r.EndBlend();
    }
}
