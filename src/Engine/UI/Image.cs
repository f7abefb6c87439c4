using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>
/// A coloured rectangle or picture: rounded corners, an optional vertical gradient, outline and
/// drop shadow, and a fill amount (bars, cooldowns) along <see cref="FillMethod"/>. Sizes are in
/// layout units and scale with the window.
/// </summary>
public class Image : UiGraphic
{
    private float _fill = 1f;

    /// <summary>A picture drawn tinted by the colour; null draws the colour alone.</summary>
    public TextureHandle? Texture { get; set; }

    /// <summary>A picture painted in code; drawn instead of the colour body when set (the colour tints it).</summary>
    public Picture? Picture { get; set; }

    /// <summary>The part of <see cref="Texture"/> to show, in texture pixels; null is the whole picture.</summary>
    public RectF? SourceRect { get; set; }

    /// <summary>Keeps the picture's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>0..1, the shown part along <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The side the fill grows from (see <see cref="UI.FillMethod"/>).</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise from the origin; false: counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Corner radius in layout units (0: square corners).</summary>
    public float CornerRadius { get; set; }

    /// <summary>When set, a vertical gradient from <see cref="UiGraphic.Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom { get; set; }

    public Color OutlineColor { get; set; } = UiTheme.Edge;

    /// <summary>Outline thickness in layout units (0: none).</summary>
    public float OutlineWidth { get; set; }

    /// <summary>A soft shadow below the rectangle, for raised panels and buttons.</summary>
    public bool DropShadow { get; set; }

    public override void Draw(DrawContext context)
    {
        var r = context.Renderer;
        var rect = ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        float s = context.Screen.LayoutScale;
        float radius = MathF.Min(CornerRadius * s, MathF.Min(rect.Width, rect.Height) / 2);
        var top = DrawColor;
        var bottom = GradientBottom is { } gb ? Shade(gb) : top;

        bool visible = Texture != null || Picture != null || top.A > 0 || bottom.A > 0;

        if (visible && DropShadow && _fill > 0)
        {
            float d = 4 * s;
            var sh = UiTheme.Shadow.MultiplyAlpha(top.A / 255f);
            r.DrawRoundedRect(new RectF(rect.X + d * 0.25f, rect.Y + d, rect.Width, rect.Height), radius + d * 0.5f, sh.MultiplyAlpha(0.6f));
        }

        if (!visible) { }
        else if (_fill >= 1f) DrawBody(r, rect, radius, top, bottom, rect);
        else if (_fill > 0f)
        {
            if (FillMethod == FillMethod.Radial360) DrawRadial(r, rect, top);
            else
            {
                var part = FilledPart(rect);
                DrawBody(r, part, MathF.Min(radius, MathF.Min(part.Width, part.Height) / 2), top, bottom, rect);
            }
        }

        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            var oc = Shade(OutlineColor);
            if (radius > 0) r.DrawRoundedRectOutline(rect, radius, OutlineWidth * s, oc);
            else r.DrawRectOutline(rect, OutlineWidth * s, oc);
        }
    }

    /// <summary>The filled part of a horizontal or vertical fill, in window pixels.</summary>
    public RectF FilledPart(RectF rect)
    {
        if (FillMethod == FillMethod.Vertical)
        {
            float h = rect.Height * _fill;
            // Origin 0 is the bottom, and window y grows downwards.
            return FillOrigin == 1 ? rect with { Height = h } : new RectF(rect.X, rect.Bottom - h, rect.Width, h);
        }
        float w = rect.Width * _fill;
        return FillOrigin == 1 ? new RectF(rect.Right - w, rect.Y, w, rect.Height) : rect with { Width = w };
    }

    private void DrawBody(IRenderer r, RectF part, float radius, Color top, Color bottom, RectF full)
    {
        if (Picture != null)
        {
            bool partial = part != full;
            if (partial) r.BeginClip(part);
            Picture.Draw(r, full, top);
            if (partial) r.EndClip();
            return;
        }
        if (Texture != null)
        {
            DrawTexture(r, part, full, top);
            return;
        }
        if (top == bottom)
        {
            if (radius > 0.5f) r.DrawRoundedRect(part, radius, top);
            else r.DrawRect(part, top);
            return;
        }
        // The gradient spans the whole rectangle, so a partial fill shows its own slice of it.
        Color At(float y) => Color.Lerp(top, bottom, full.Height <= 0 ? 0 : (y - full.Y) / full.Height);
        var cTop = At(part.Y);
        var cBottom = At(part.Bottom);
        if (radius <= 0.5f)
        {
            r.DrawRectGradient(part, cTop, cBottom, cBottom, cTop);
            return;
        }
        // Rounded gradient without overlaps (so translucent colours blend once): caps of flat
        // colour with quarter-circle corners, and the gradient between them.
        float x0 = part.X, x1 = part.Right, y0 = part.Y, y1 = part.Bottom;
        var capTop = At(y0 + radius);
        var capBottom = At(y1 - radius);
        r.DrawRect(new RectF(x0 + radius, y0, part.Width - 2 * radius, radius), capTop);
        r.DrawSector(new Vector2(x0 + radius, y0 + radius), radius, 270, 360, capTop);
        r.DrawSector(new Vector2(x1 - radius, y0 + radius), radius, 0, 90, capTop);
        r.DrawRectGradient(new RectF(x0, y0 + radius, part.Width, part.Height - 2 * radius), capTop, capBottom, capBottom, capTop);
        r.DrawRect(new RectF(x0 + radius, y1 - radius, part.Width - 2 * radius, radius), capBottom);
        r.DrawSector(new Vector2(x1 - radius, y1 - radius), radius, 90, 180, capBottom);
        r.DrawSector(new Vector2(x0 + radius, y1 - radius), radius, 180, 270, capBottom);
    }

    private void DrawTexture(IRenderer r, RectF part, RectF full, Color tint)
    {
        var tex = Texture!;
        var src = SourceRect ?? new RectF(0, 0, tex.Width, tex.Height);
        var dest = full;
        if (PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float k = MathF.Min(full.Width / src.Width, full.Height / src.Height);
            dest = new RectF(full.Center.X - src.Width * k / 2, full.Center.Y - src.Height * k / 2, src.Width * k, src.Height * k);
            part = part.Intersect(dest);
        }
        if (part.Width <= 0 || part.Height <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        // Crop the source to the same fraction of the picture as the shown part is of its rectangle.
        float u0 = (part.X - dest.X) / dest.Width, u1 = (part.Right - dest.X) / dest.Width;
        float v0 = (part.Y - dest.Y) / dest.Height, v1 = (part.Bottom - dest.Y) / dest.Height;
        var crop = new RectF(src.X + src.Width * u0, src.Y + src.Height * v0, src.Width * (u1 - u0), src.Height * (v1 - v0));
        r.DrawTexture(tex, crop, part, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// The radial fill as triangles from the centre to the rectangle's edge, cut at the corners,
    /// so that the wedge covers exactly the rectangle (a cooldown over a square icon).
    /// </summary>
    private void DrawRadial(IRenderer r, RectF rect, Color color)
    {
        float originAngle = (FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = 360f * _fill;
        float from = FillClockwise ? originAngle : originAngle - sweep;
        float to = from + sweep;
        var c = rect.Center;
        float hw = rect.Width / 2, hh = rect.Height / 2;
        // Corner angles, clockwise from 12 o'clock.
        float cornerA = MathF.Atan2(hw, hh) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[4] { cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA };
        float a = from;
        var prev = EdgePoint(c, hw, hh, a);
        while (a < to - 1e-3f)
        {
            float next = to;
            // The next corner after a, unwrapped to the same turn.
            for (int turn = 0; turn < 3; turn++)
            {
                for (int i = 0; i < 4; i++)
                {
                    float ca = corners[i] + 360f * (MathF.Floor(from / 360f) + turn);
                    if (ca > a + 1e-3f && ca < next) next = ca;
                }
            }
            var p = EdgePoint(c, hw, hh, next);
            r.DrawTriangle(c, prev, p, color);
            prev = p;
            a = next;
        }
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float angle)
    {
        float rad = angle * MathF.PI / 180f;
        float dx = MathF.Sin(rad), dy = -MathF.Cos(rad);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }
}
