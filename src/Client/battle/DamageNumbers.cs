using System.Globalization;
using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Battle;

/// <summary>
/// The numbers of what hits took, floating up from the victims: they pop in, rise and fade in a
/// little over a second, gold for a hit the own side dealt and red for one it took. A fixed
/// handful at a time (the oldest gives way), drawn by one graphic on the unscaled clock, so they
/// keep moving through a hit-stop.
/// </summary>
public sealed class DamageNumbers : Graphic
{
    public const float Life = 1.1f;
    private const float Rise = 1.1f;
    private const float HeroSize = 0.95f, PetSize = 0.66f;

    public static readonly Color Dealt = new(255, 214, 92);
    public static readonly Color Taken = new(255, 92, 84);
    private static readonly Color Outline = new(26, 10, 14, 235);

    private struct Entry
    {
        public bool Live;
        public Vector3 At;
        public string Text;
        public Color Color;
        public float Size;
        public float Born;
    }

    private readonly Entry[] _entries = new Entry[8];

    /// <summary>The numbers shown now, oldest first (for tests).</summary>
    public IEnumerable<(string Text, Vector3 At, Color Color)> Shown =>
        _entries.Where(e => e.Live).OrderBy(e => e.Born).Select(e => (e.Text, e.At, e.Color));

    /// <summary>Shows "-<paramref name="amount"/>" rising from <paramref name="at"/>; red when the own side took it.</summary>
    public void Show(Vector3 at, int amount, bool ownSide, bool large)
    {
        int slot = 0;
        for (int i = 0; i < _entries.Length; i++)
        {
            if (!_entries[i].Live) { slot = i; break; }
            if (_entries[i].Born < _entries[slot].Born) slot = i;
        }
        // Two numbers from one volley side by side rather than on top of each other.
        float nudge = ((Time.FrameCount * 7 + slot * 3) % 5 - 2) * 0.14f;
        _entries[slot] = new Entry
        {
            Live = true,
            At = at + new Vector3(nudge, 0, 0),
            Text = "-" + amount.ToString(CultureInfo.InvariantCulture),
            Color = ownSide ? Taken : Dealt,
            Size = large ? HeroSize : PetSize,
            Born = Time.UnscaledTime,
        };
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _entries.Length; i++) _entries[i].Live = false;
    }

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        var font = Host.Ui.DefaultFont;
        float now = Time.UnscaledTime;
        for (int i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Live) continue;
            float t = (now - e.Born) / Life;
            if (t >= 1) { e.Live = false; continue; }
            float rise = Rise * (1 - (1 - t) * (1 - t));
            // A quick swell past full size, then settle: the number lands with the hit.
            float pop = t < 0.12f ? 0.6f + 0.75f * (t / 0.12f) : 1.35f - 0.35f * MathF.Min(1, (t - 0.12f) / 0.12f);
            float alpha = t < 0.75f ? 1 : 1 - (t - 0.75f) / 0.25f;
            float px = e.Size * pop * c.PixelsPerUnit;
            var centre = c.WorldToScreen(e.At + new Vector3(0, rise, 0));
            var size = r.MeasureText(font, e.Text, px);
            var at = centre - size / 2;
            float o = MathF.Max(2f, px * 0.08f);
            var outline = Outline.MultiplyAlpha(alpha);
            // A dark rim all round and a drop below, then the face twice a pixel apart, which reads as bold.
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                r.DrawText(font, e.Text, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, px, outline);
            }
            r.DrawText(font, e.Text, at + new Vector2(0, o * 1.8f), px, outline);
            var face = e.Color.MultiplyAlpha(alpha);
            r.DrawText(font, e.Text, at, px, face);
            r.DrawText(font, e.Text, at + new Vector2(1, 0), px, face);
        }
    }
}
