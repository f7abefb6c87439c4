using System.Numerics;
using MageDuel.Engine.Rendering;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Content.BattleArt;

public enum HatStyle { Pointed, Hood, Crown, Wide }

/// <summary>The look of one hero skin: robe and trim, hat, face and the school of the staff's gem.</summary>
public sealed record MageSkin(Color Robe, Color Trim, Color Hat, Color SkinTone, SpellSchool Gem, HatStyle Hat_, bool Beard, bool Pauldrons);

/// <summary>
/// A robed mage drawn from shapes, facing +x in its own space (the hero's yaw mirrors it). The
/// pose comes from the <see cref="MageAnimation"/> of the same object: a breathing idle, a staff
/// thrust for a cast, a recoil with a red flash when hit, a fall backwards when it dies.
/// </summary>
public sealed class MageGraphic : WorldGraphic
{
    public MageSkin Skin = MageSkins.All[0];

    /// <summary>
    /// Drawn larger than the hit shape so heroes read well in a wide frame; only the picture
    /// grows, the capsule the spells hit stays as the physics has it.
    /// </summary>
    public float VisualScale = 1.18f;
    private MageAnimation? _anim;

    // Pose of the current frame, applied by Q().
    private float _lean, _dx, _bob, _alpha = 1;

    protected override void Awake() => _anim = GetComponent<MageAnimation>();

    private Vector2 Q(DrawContext c, float x, float y, bool upper = true)
    {
        float yy = y + (upper && y > 0.5f ? _bob : 0);
        float cs = MathF.Cos(_lean), sn = MathF.Sin(_lean);
        float rx = x * cs - yy * sn + _dx, ry = x * sn + yy * cs;
        return P(c, rx * VisualScale, ry * VisualScale);
    }

    private Color A(Color col) => _alpha >= 1 ? col : col.MultiplyAlpha(_alpha);

    public override void Draw(DrawContext c)
    {
        var r = c.Renderer;
        float s = S(c) * VisualScale;
        var pose = _anim?.Pose ?? MagePose.Idle;
        float t = _anim?.Progress ?? 0;
        _bob = MathF.Sin(Phase(2.4f) * MathF.Tau) * 0.025f;
        _lean = 0; _dx = 0; _alpha = 1;
        float staffTilt = 0, gemBoost = 0, hurt = 0;
        switch (pose)
        {
            case MagePose.Attack:
                float k = MathF.Sin(MathF.Min(t * 1.6f, 1) * MathF.PI);
                staffTilt = -0.7f * k; gemBoost = k; _lean = -0.08f * k; break;
            case MagePose.Hurt:
                hurt = 1 - t; _lean = 0.16f * MathF.Sin(t * MathF.PI); _dx = -0.08f * MathF.Sin(t * MathF.PI); break;
            case MagePose.Dying:
                _lean = 1.35f * EaseIn(t); _alpha = 1 - 0.35f * t; break;
            case MagePose.Dead:
                _lean = 1.35f; _alpha = 0.65f; break;
        }
        var skin = Skin;
        var gem = BattlePalette.Of(skin.Gem);
        Color Hurt(Color col) => A(hurt > 0 ? Color.Lerp(col, new Color(255, 70, 60, col.A), hurt * 0.55f) : col);

        // Ground shadow stays on the ground whatever the pose.
        r.DrawEllipse(P(c, 0.02f * VisualScale, 0.02f), 0.52f * s, 0.09f * s, new Color(0, 0, 0, 90));

        // Staff behind the body, pivoting at the hand.
        var hand = new Vector2(0.5f, 0.72f);
        Vector2 StaffPt(float along)
        {
            float cs = MathF.Cos(staffTilt), sn = MathF.Sin(staffTilt);
            float y = along - hand.Y;
            return new Vector2(hand.X - y * sn, hand.Y + y * cs);
        }
        var foot = StaffPt(0.05f); var top = StaffPt(1.62f);
        r.DrawLine(Q(c, foot.X, foot.Y), Q(c, top.X, top.Y), 0.07f * s, A(new Color(92, 60, 36)));
        r.DrawLine(Q(c, foot.X, foot.Y), Q(c, top.X, top.Y), 0.025f * s, A(new Color(140, 98, 60)));
        var gemAt = Q(c, top.X, top.Y + 0.08f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, gemAt, (0.34f + 0.4f * gemBoost) * s, A(gem.Glow.MultiplyAlpha(0.8f)));
        r.EndBlend();
        r.DrawCircle(gemAt, 0.085f * s, A(gem.Glow));
        r.DrawCircle(gemAt, 0.045f * s, A(gem.Core));

        float rim = RimStrength(skin);
        if (rim > 0) Rim(c, s, skin, gem, rim);

        // Robe: a flared trapezoid with a darker fold and a trimmed hem.
        Span<Vector2> robe = stackalloc Vector2[] { Q(c, -0.44f, 0.02f), Q(c, 0.47f, 0.02f), Q(c, 0.23f, 1.06f), Q(c, -0.25f, 1.06f) };
        r.DrawPolygon(robe, Hurt(skin.Robe));
        Span<Vector2> fold = stackalloc Vector2[] { Q(c, -0.44f, 0.02f), Q(c, -0.12f, 0.02f), Q(c, -0.08f, 1.0f), Q(c, -0.25f, 1.06f) };
        r.DrawPolygon(fold, Hurt(skin.Robe.Scale(0.72f)));
        Span<Vector2> hem = stackalloc Vector2[] { Q(c, -0.44f, 0.02f), Q(c, 0.47f, 0.02f), Q(c, 0.455f, 0.11f), Q(c, -0.425f, 0.11f) };
        r.DrawPolygon(hem, Hurt(skin.Trim));
        Span<Vector2> belt = stackalloc Vector2[] { Q(c, -0.32f, 0.6f), Q(c, 0.35f, 0.6f), Q(c, 0.335f, 0.67f), Q(c, -0.31f, 0.67f) };
        r.DrawPolygon(belt, Hurt(skin.Trim));
        r.DrawCircle(Q(c, 0.06f, 0.635f), 0.045f * s, A(gem.Glow));

        if (skin.Pauldrons)
        {
            r.DrawEllipse(Q(c, -0.12f, 1.04f), 0.2f * s, 0.09f * s, Hurt(skin.Trim.Scale(0.9f)));
            r.DrawEllipse(Q(c, 0.16f, 1.04f), 0.17f * s, 0.08f * s, Hurt(skin.Trim));
        }

        // Sleeve reaching for the staff.
        Span<Vector2> sleeve = stackalloc Vector2[] { Q(c, 0.02f, 1.02f), Q(c, 0.2f, 1.04f), Q(c, hand.X + 0.04f, hand.Y + 0.06f), Q(c, hand.X - 0.06f, hand.Y - 0.06f) };
        r.DrawPolygon(sleeve, Hurt(skin.Robe.Scale(0.86f)));
        r.DrawCircle(Q(c, hand.X, hand.Y), 0.06f * s, Hurt(skin.SkinTone));

        // Head, face and beard.
        if (skin.Hat_ == HatStyle.Hood) r.DrawCircle(Q(c, -0.02f, 1.24f), 0.24f * s, Hurt(skin.Hat.Scale(0.8f)));
        var head = Q(c, 0.04f, 1.23f);
        r.DrawCircle(head, 0.17f * s, Hurt(skin.SkinTone));
        r.DrawCircle(Q(c, 0.12f, 1.25f), 0.025f * s, A(new Color(30, 24, 40)));
        if (skin.Beard)
        {
            Span<Vector2> beard = stackalloc Vector2[] { Q(c, -0.02f, 1.17f), Q(c, 0.2f, 1.16f), Q(c, 0.08f, 0.86f) };
            r.DrawPolygon(beard, A(new Color(226, 226, 234)));
        }

        switch (skin.Hat_)
        {
            case HatStyle.Pointed:
            case HatStyle.Wide:
                float brim = skin.Hat_ == HatStyle.Wide ? 0.44f : 0.32f;
                float sway = MathF.Sin(Phase(3.1f) * MathF.Tau) * 0.04f;
                Span<Vector2> cone = stackalloc Vector2[] { Q(c, -0.24f, 1.31f), Q(c, 0.3f, 1.31f), Q(c, -0.12f + sway, 1.98f) };
                r.DrawPolygon(cone, Hurt(skin.Hat));
                Span<Vector2> band = stackalloc Vector2[] { Q(c, -0.22f, 1.31f), Q(c, 0.28f, 1.31f), Q(c, 0.25f, 1.4f), Q(c, -0.19f, 1.4f) };
                r.DrawPolygon(band, Hurt(skin.Trim));
                r.DrawEllipse(Q(c, 0.03f, 1.31f), brim * s, 0.055f * s, Hurt(skin.Hat.Scale(0.85f)));
                break;
            case HatStyle.Hood:
                Span<Vector2> hood = stackalloc Vector2[] { Q(c, -0.26f, 1.2f), Q(c, 0.08f, 1.47f), Q(c, -0.22f, 1.56f) };
                r.DrawPolygon(hood, Hurt(skin.Hat));
                break;
            case HatStyle.Crown:
                Span<Vector2> crown = stackalloc Vector2[] { Q(c, -0.15f, 1.35f), Q(c, 0.22f, 1.35f), Q(c, 0.22f, 1.45f), Q(c, -0.15f, 1.45f) };
                r.DrawPolygon(crown, A(skin.Trim));
                Span<Vector2> spike = stackalloc Vector2[3];
                for (int i = 0; i < 3; i++)
                {
                    float x = -0.13f + i * 0.17f;
                    spike[0] = Q(c, x, 1.44f);
                    spike[1] = Q(c, x + 0.1f, 1.44f);
                    spike[2] = Q(c, x + 0.05f, 1.56f);
                    r.DrawPolygon(spike, A(skin.Trim));
                }
                r.DrawCircle(Q(c, 0.035f, 1.4f), 0.03f * s, A(gem.Glow));
                break;
        }
    }

    private static float EaseIn(float t) => t * t;

    /// <summary>0 for a robe light enough to stand out against the arenas' night skies, up to 1 for a black one.</summary>
    private static float RimStrength(MageSkin skin)
    {
        float lum = (0.2126f * skin.Robe.R + 0.7152f * skin.Robe.G + 0.0722f * skin.Robe.B) / 255f;
        return Math.Clamp((0.22f - lum) / 0.16f, 0, 1);
    }

    /// <summary>
    /// A rim light for a dark robe: the silhouette lit from behind in the gem's colour, drawn just
    /// off the figure before it, so an edge of light stays around the back and the hat, plus a
    /// faint glow that lifts the whole figure off a dark backdrop.
    /// </summary>
    private void Rim(DrawContext c, float s, MageSkin skin, SchoolColors gem, float strength)
    {
        var r = c.Renderer;
        var light = Color.Lerp(gem.Glow, Color.White, 0.45f);
        r.BeginBlend(BlendMode.Additive);
        Glow.Draw(r, Q(c, -0.02f, 0.95f), 1.3f * s, A(gem.Glow.MultiplyAlpha(0.28f * strength)));
        r.EndBlend();
        var edge = A(light.MultiplyAlpha(0.9f * strength));
        float saved = _dx;
        float sway = MathF.Sin(Phase(3.1f) * MathF.Tau) * 0.04f;
        Span<Vector2> robe = stackalloc Vector2[4];
        Span<Vector2> tri = stackalloc Vector2[3];
        Span<(float X, float Y)> shifts = stackalloc (float, float)[] { (-0.06f, 0.025f), (0.025f, 0.035f) };
        // Behind the mage (its back is toward -x) and a little above: where a light from behind catches it.
        foreach (var (dx, dy) in shifts)
        {
            _dx = saved + dx;
            robe[0] = Q(c, -0.44f, 0.02f + dy); robe[1] = Q(c, 0.47f, 0.02f + dy); robe[2] = Q(c, 0.23f, 1.06f + dy); robe[3] = Q(c, -0.25f, 1.06f + dy);
            r.DrawPolygon(robe, edge);
            r.DrawCircle(Q(c, 0.04f, 1.23f + dy), 0.17f * s, edge);
            switch (skin.Hat_)
            {
                case HatStyle.Pointed:
                case HatStyle.Wide:
                    tri[0] = Q(c, -0.24f, 1.31f + dy); tri[1] = Q(c, 0.3f, 1.31f + dy); tri[2] = Q(c, -0.12f + sway, 1.98f + dy);
                    r.DrawPolygon(tri, edge);
                    float brim = skin.Hat_ == HatStyle.Wide ? 0.44f : 0.32f;
                    r.DrawEllipse(Q(c, 0.03f, 1.31f + dy), brim * s, 0.055f * s, edge);
                    break;
                case HatStyle.Hood:
                    r.DrawCircle(Q(c, -0.02f, 1.24f + dy), 0.24f * s, edge);
                    tri[0] = Q(c, -0.26f, 1.2f + dy); tri[1] = Q(c, 0.08f, 1.47f + dy); tri[2] = Q(c, -0.22f, 1.56f + dy);
                    r.DrawPolygon(tri, edge);
                    break;
            }
            edge = edge.MultiplyAlpha(0.45f);
        }
        _dx = saved;
    }
}

/// <summary>The hero skins, by the number in their template name ("mage_" + n).</summary>
public static class MageSkins
{
    private static Color C(int hex) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);

    public static readonly MageSkin[] All =
    {
        new(C(0x3B4FA8), C(0xE8C46A), C(0x2E3D86), C(0xF1C9A5), SpellSchool.mage, HatStyle.Pointed, true, false),
        new(C(0x8E2A2A), C(0xF0A640), C(0x6E1E1E), C(0xE8B894), SpellSchool.fire, HatStyle.Pointed, false, false),
        new(C(0x1F6F8B), C(0xBFEFFF), C(0x165770), C(0xF3D2B3), SpellSchool.water, HatStyle.Hood, false, false),
        new(C(0x3A2350), C(0xB68CFF), C(0x24163A), C(0xD9B59A), SpellSchool.shadow, HatStyle.Hood, false, true),
        new(C(0xEDE6D2), C(0xE3B23C), C(0xD8CDAE), C(0xF5D6BA), SpellSchool.light, HatStyle.Crown, true, false),
        new(C(0xA8321E), C(0xFFB347), C(0x7A2414), C(0xC99574), SpellSchool.fire, HatStyle.Wide, false, true),
        new(C(0x1E5A78), C(0x7FE8FF), C(0x143E56), C(0xF0CDB0), SpellSchool.water, HatStyle.Crown, false, true),
        new(C(0x141018), C(0xD64FD8), C(0x0C0910), C(0xBFA38D), SpellSchool.shadow, HatStyle.Pointed, false, true),
        new(C(0xD8A93A), C(0xFFF4CC), C(0xA97C1E), C(0xF5D6BA), SpellSchool.light, HatStyle.Wide, true, true),
        new(C(0x6A3FA0), C(0xF4E9FF), C(0x4B2A78), C(0xF2CFB2), SpellSchool.mage, HatStyle.Crown, true, true),
    };
}
