using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Engine.Animation;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>
/// Draws the aiming controller's predicted path as a dotted magic trail: glowing beads at even
/// steps along the path, flowing outward, shrinking and fading toward the end, in the colours of
/// the own spell's school leaning toward the own side's blue. The path's own line renderer on the same object stays switched off.
/// </summary>
public sealed class AimTrailGraphic : Graphic
{
    public float Spacing = 0.42f;
    public float Bead = 0.11f;
    private LineRenderer? _line;

    protected override void Awake() => _line = GetComponent<LineRenderer>();

    public override void Draw(DrawContext c)
    {
        var pts = _line?.Positions;
        if (pts == null || pts.Count < 2) return;
        var r = c.Renderer;
        float ppu = c.PixelsPerUnit;
        var colors = BattlePalette.OfSpell(OwnSpell()).Tinted(BattleUI.OwnSide);
        float total = 0;
        for (int i = 1; i < pts.Count; i++) total += Vector3.Distance(pts[i - 1], pts[i]);
        if (total <= 0) return;

        float flow = (Time.Time * 1.6f) % Spacing;
        int seg = 1;
        float segStart = 0, segLen = Vector3.Distance(pts[0], pts[1]);
        r.BeginBlend(BlendMode.Additive);
        for (float d = flow; d < total; d += Spacing)
        {
            while (d > segStart + segLen && seg < pts.Count - 1)
            {
                segStart += segLen;
                seg++;
                segLen = Vector3.Distance(pts[seg - 1], pts[seg]);
            }
            float t = segLen > 0 ? (d - segStart) / segLen : 0;
            var p = c.WorldToScreen(Vector3.Lerp(pts[seg - 1], pts[seg], Math.Clamp(t, 0, 1)));
            float k = d / total;
            float size = Bead * (1.25f - 0.75f * k) * ppu;
            float a = 1 - 0.8f * k;
            Glow.Draw(r, p, size * 3.6f, colors.Glow.MultiplyAlpha(0.55f * a));
            Glow.Draw(r, p, size * 1.6f, colors.Core.MultiplyAlpha(0.9f * a));
        }
        var end = c.WorldToScreen(pts[^1]);
        float pulse = 0.8f + 0.2f * MathF.Sin(Time.Time * 8);
        Glow.Draw(r, end, 0.5f * ppu * pulse, colors.Glow.MultiplyAlpha(0.4f));
        r.EndBlend();
        r.DrawRing(end, 0.16f * ppu * pulse, 0.2f * ppu * pulse, 0, 360, colors.Core.MultiplyAlpha(0.6f));
    }

    private static int OwnSpell()
    {
        var b = PlayerStatic.battle;
        var me = b?.u0 != null && b.u0.pId == PlayerStatic.ID ? b.u0 : b?.u1;
        return me?.wpn ?? 1;
    }
}
