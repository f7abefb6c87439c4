/*
 * Draws a pet from flat shapes and holds the catalogue of pet builds. Draw paints back to front:
 * halo, tail, tentacles, far wing, body, belly, near wing, crest, eyes and beak, so moving a step
 * changes what covers what. Points go through a local Q, which adds the current bob before
 * converting to window space; DrawWing has its own Q and is handed the same bob, so the wings stay
 * attached. PetLook decides which shapes appear and how large they are, while Colors supplies the
 * tints.
 */
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.BattleArt;

public enum PetWings { None, Feather, Bat, Insect }

public enum PetCrest { None, Tufts, Horns, Horn, Ears }

/// <summary>The build of one pet creature: body shape, wings, crest and tail.</summary>
public sealed record PetLook(float BodyW, float BodyH, PetWings Wings, PetCrest Crest, int Tail, bool Tentacles);

/// <summary>
/// A small floating creature in its school's colours, facing +x in its own space: it bobs, beats
/// its wings, blinks and sheds a faint glow, so that a pet standing still still reads as alive.
/// </summary>
public sealed class PetGraphic : WorldGraphic
{
    /// <summary>
    /// PetLook is a record with init-only properties, so a single instance can serve several pets
    /// at once.
    /// </summary>
    public PetLook Look = new(0.42f, 0.36f, PetWings.Feather, PetCrest.None, 0, false);
    /// <summary>
    /// A struct without an initializer: it holds default colours until Pets.Add assigns it after
    /// adding the component.
    /// </summary>
    public SchoolColors Colors;

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float s = S(c);
        var look = Look;
        // The sine keeps the bob within 0.08 units either way. Cycle values of 1.6 and 0.32 give
        // five wing beats to one bob.
        float bob = MathF.Sin(Phase(1.6f) * MathF.Tau) * 0.08f;
        float flap = MathF.Sin(Phase(0.32f) * MathF.Tau);
        var body = Colors.Deep.Scale(1.6f);
        var belly = Color.Lerp(Colors.Glow, Color.White, 0.35f);
        Vector2 Q(float x, float y) => P(c, x, y + bob);

        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, Q(0, 0), 1.1f * s, Colors.Glow.MultiplyAlpha(0.3f));
        r.EndBlend();

        for (int i = 0; i < look.Tail; i++)
        {
            // Runs strictly between 0 and 1: a tail of 3 gives 0.25, 0.5 and 0.75. Beads farther
            // back are smaller (radius 0.0775 down to 0.0525 here), closer to the glow colour and
            // sway wider. Adding i to the angle makes the sway travel along the tail as a wave.
            float k = (i + 1) / (float)(look.Tail + 1);
            var tp = Q(-look.BodyW * (0.9f + 0.9f * k), -0.05f + MathF.Sin(Phase(0.9f) * MathF.Tau + i) * 0.07f * k);
            r.DrawCircle(tp, (0.09f - 0.05f * k) * s, Color.Lerp(body, Colors.Glow, k));
        }
        if (look.Tentacles)
        {
            for (int i = 0; i < 4; i++)
            {
                // Four strands at -0.24, -0.08, 0.08 and 0.24. They start inside the body's
                // outline, and the body painted later hides their upper ends.
                float x = -0.24f + i * 0.16f;
                float sway = MathF.Sin(Phase(1.1f) * MathF.Tau + i) * 0.06f;
                r.DrawLine(Q(x, -look.BodyH * 0.6f), Q(x + sway, -look.BodyH - 0.25f), 0.07f * s, body);
                r.DrawCircle(Q(x + sway, -look.BodyH - 0.25f), 0.04f * s, Colors.Glow);
            }
        }

        // The far wing must come before the body and the near wing after it, or the creature loses
        // its depth.
        DrawWing(c, r, s, look, flap, bob, body, back: true);
        r.DrawEllipse(Q(0, 0), look.BodyW * s, look.BodyH * s, body);
        r.DrawEllipse(Q(look.BodyW * 0.18f, -look.BodyH * 0.25f), look.BodyW * 0.55f * s, look.BodyH * 0.55f * s, belly);
        DrawWing(c, r, s, look, flap, bob, Color.Lerp(body, Colors.Glow, 0.3f), back: false);

        // Anchor of the face: crest, eyes and beak are all placed from it, so they follow the
        // body's size. For the owl it is (0.147, 0.22).
        float hx = look.BodyW * 0.35f, hy = look.BodyH * 0.55f;
        switch (look.Crest)
        {
            case PetCrest.Tufts:
                Tri(r, Q(hx - 0.2f, hy + 0.12f), Q(hx - 0.08f, hy + 0.16f), Q(hx - 0.2f, hy + 0.38f), body);
                Tri(r, Q(hx + 0.08f, hy + 0.16f), Q(hx + 0.2f, hy + 0.12f), Q(hx + 0.2f, hy + 0.38f), body);
                break;
            case PetCrest.Horns:
                Tri(r, Q(hx - 0.16f, hy + 0.12f), Q(hx - 0.04f, hy + 0.14f), Q(hx - 0.24f, hy + 0.38f), Colors.Core);
                Tri(r, Q(hx + 0.06f, hy + 0.14f), Q(hx + 0.18f, hy + 0.12f), Q(hx + 0.22f, hy + 0.38f), Colors.Core);
                break;
            case PetCrest.Horn:
                Tri(r, Q(hx + 0.02f, hy + 0.12f), Q(hx + 0.14f, hy + 0.1f), Q(hx + 0.22f, hy + 0.5f), Colors.Core);
                break;
            case PetCrest.Ears:
                Tri(r, Q(hx - 0.22f, hy + 0.05f), Q(hx - 0.04f, hy + 0.12f), Q(hx - 0.2f, hy + 0.42f), body);
                Tri(r, Q(hx + 0.04f, hy + 0.12f), Q(hx + 0.22f, hy + 0.05f), Q(hx + 0.2f, hy + 0.42f), body);
                break;
        }

        // The eyes close for the last 4% of the cycle. The white is still drawn then, with a bar
        // in the body colour across it in place of the pupil.
        bool blink = Phase(3.7f) > 0.96f;
        foreach (float ex in new[] { hx - 0.1f, hx + 0.12f })
        {
            var e = Q(ex, hy);
            r.DrawCircle(e, 0.075f * s, Color.White);
            if (blink) r.DrawRect(new RectF(e.X - 0.08f * s, e.Y - 0.01f * s, 0.16f * s, 0.03f * s), body);
            else
            {
                // These offsets are added to a point already in window space, so they must be
                // scaled by s here.
                r.DrawCircle(e + new Vector2(0.02f * s, 0), 0.045f * s, Colors.Deep);
                r.DrawCircle(e + new Vector2(0.03f * s, -0.02f * s), 0.015f * s, Color.White);
            }
        }
        Tri(r, Q(hx + 0.26f, hy - 0.1f), Q(hx + 0.26f, hy - 0.02f), Q(hx + 0.38f, hy - 0.08f), Colors.Core);
    }

    private void DrawWing(DrawContext c, IRenderer r, float s, PetLook look, float flap, float bob, Color col, bool back)
    {
        if (look.Wings == PetWings.None) return;
        // With flap between -1 and 1, the near wing's lift runs from -0.05 to 0.55, so the tip
        // dips slightly below its rest height. The far wing moves 85% as much, which sets the two
        // apart.
        float lift = (back ? 0.85f : 1f) * (0.25f + 0.3f * flap);
        float root = back ? -0.12f : 0.02f;
        Vector2 Q(float x, float y) => P(c, x, y + bob);
        switch (look.Wings)
        {
            case PetWings.Feather:
                Tri(r, Q(root - 0.1f, 0.05f), Q(root + 0.14f, 0.08f), Q(root - 0.42f, 0.1f + lift), col);
                Tri(r, Q(root - 0.1f, 0.05f), Q(root - 0.42f, 0.1f + lift), Q(root - 0.5f, -0.05f + lift * 0.6f), col.Scale(0.85f));
                break;
            case PetWings.Bat:
                Tri(r, Q(root, 0.06f), Q(root + 0.1f, 0.12f), Q(root - 0.35f, 0.2f + lift), col);
                Tri(r, Q(root, 0.06f), Q(root - 0.35f, 0.2f + lift), Q(root - 0.48f, -0.02f + lift * 0.4f), col.Scale(0.8f));
                break;
            case PetWings.Insect:
                // Draw has closed its own additive block before either wing is drawn, so this one
                // is not nested. The insect wing ignores col and uses a translucent core colour.
                r.BeginBlend(BlendMode.Additive);
                r.DrawEllipse(Q(root - 0.12f, 0.22f + lift * 0.3f), 0.22f * s, 0.1f * s, Colors.Core.MultiplyAlpha(0.35f));
                r.EndBlend();
                break;
        }
    }

    private static void Tri(IRenderer r, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // The three points live on the stack, so a triangle costs no heap array, and their space
        // is released on each return.
        Span<Vector2> pts = stackalloc Vector2[] { a, b, c };
        r.DrawPolygon(pts, col);
    }
}

/// <summary>The pets of the catalogue by template name, each with its spell number.</summary>
public static class PetLooks
{
    /// <summary>
    /// Order matters for the first entry: Pets.Register takes its look for the default "pet"
    /// template.
    /// </summary>
    public static readonly (string Name, int Spell, PetLook Look)[] All =
    {
        ("owl", 1, new(0.42f, 0.4f, PetWings.Feather, PetCrest.Tufts, 0, false)),
        ("imp", 2, new(0.36f, 0.36f, PetWings.Bat, PetCrest.Horns, 3, false)),
        ("frog", 3, new(0.46f, 0.32f, PetWings.None, PetCrest.None, 0, false)),
        ("bat", 4, new(0.34f, 0.32f, PetWings.Bat, PetCrest.Ears, 0, false)),
        ("firefly", 5, new(0.3f, 0.26f, PetWings.Insect, PetCrest.None, 2, false)),
        ("phoenix", 6, new(0.4f, 0.36f, PetWings.Feather, PetCrest.Horn, 5, false)),
        ("kraken", 7, new(0.42f, 0.4f, PetWings.None, PetCrest.None, 0, true)),
        ("raven", 8, new(0.38f, 0.34f, PetWings.Feather, PetCrest.None, 2, false)),
        ("unicorn", 9, new(0.44f, 0.36f, PetWings.Feather, PetCrest.Horn, 3, false)),
        ("dragon", 10, new(0.46f, 0.38f, PetWings.Bat, PetCrest.Horns, 5, false)),
    };
}
