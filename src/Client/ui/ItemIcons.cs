/*
 * Paints the item pictures and small signs from plain shapes, with no image loaded here. Each
 * public Paint method makes a Pen for its rectangle, directly or through Anvil, gives its
 * coordinates in the Pen's unit square and lets the Pen turn them into pixels. Shapes go down back
 * to front, so the order of the draw calls decides what hides what, and dark outline shapes come
 * before the fills they frame. Wings, SchoolSign and Hat draw the parts that depend on the pet,
 * the school or the skin. The Picture methods only wrap a Paint call for later use. The static
 * fields are read-only, so no drawing state passes from one call to the next.
 */
using System.Numerics;
using MageDuel.Client.Content.BattleArt;
using MageDuel.Engine.Rendering;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Ui;

/// <summary>
/// The item pictures of the lobby windows, drawn in code in the school colours the battle uses:
/// a pet's portrait, a spell's rune orb and an armor's robe on a stand, plus the small signs the
/// cards share (padlock, cup, school sigil). Each paints into a window rectangle at any size.
/// </summary>
public static class ItemIcons
{
    /// <summary>Item ids with a drawn picture (the reference catalogue's spells and armors).</summary>
    public const int KnownItems = 10;

    /// <summary>
    /// Nearly black violet behind the fills. It also serves as a dark fill of its own: the pupils,
    /// the opening of the hood and the keyhole, so a change here shows in those too.
    /// </summary>
    private static readonly Color Outline = new(22, 16, 30);
    /// <summary>
    /// White at alpha 150, so the colour below still shows through the highlight.
    /// </summary>
    private static readonly Color Shine = new(255, 255, 255, 150);

    /// <summary>
    /// Nothing is painted here: the lambda keeps the id and runs PaintPet when it is called with a
    /// renderer and a rectangle. The prefix keeps equal ids of different kinds apart, as pet 3
    /// gives "pet_3" and spell 3 gives "spell_3".
    /// </summary>
    public static ItemPicture PetPicture(int spellId) => new("pet_" + spellId, (r, rect) => PaintPet(r, rect, spellId));

    public static ItemPicture SpellPicture(int spellId) => new("spell_" + spellId, (r, rect) => PaintSpell(r, rect, spellId));

    public static ItemPicture ArmorPicture(int armorId) => new("armor_" + armorId, (r, rect) => PaintArmor(r, rect, armorId));

    /// <summary>The battle's colours of a school, used for card edges, badges and glows.</summary>
    public static SchoolColors School(SpellSchool school) => BattlePalette.Of(school);

    /// <summary>
    /// Half the shorter side becomes the radius, so a picture keeps its proportions and is centred
    /// in an oblong rectangle. A 200 by 100 rectangle gives radius 50 and leaves 50 pixels free at
    /// the left and right.
    /// </summary>
    private static Pen PenFor(IRenderer r, RectF rect) => new(r, rect.Center, MathF.Min(rect.Width, rect.Height) / 2f);

    /// <summary>A pet in a round window of its school's light, looking at the viewer.</summary>
    public static void PaintPet(IRenderer r, RectF rect, int spellId)
    {
        // Painted from back to front: glow, ground shadow, tail, tentacles, wings, body, belly,
        // crest, face. The body hides the roots of what comes before it, so moving a step changes
        // what is visible.
        var p = PenFor(r, rect);
        var col = BattlePalette.OfSpell(spellId);
        // Ids count from 1 and the table from 0, so id 1 takes entry 0. An id outside the table
        // takes the first look instead of throwing; its colours still come from the id as given.
        var look = spellId >= 1 && spellId <= PetLooks.All.Length ? PetLooks.All[spellId - 1].Look : PetLooks.All[0].Look;
        r.DrawCircleGradient(p.At(0, 0), p.Len(1f), col.Glow.WithAlpha((byte)120), col.Glow.WithAlpha((byte)0));
        r.DrawEllipse(p.At(0, 0.8f), p.Len(0.5f), p.Len(0.1f), new Color(0, 0, 0, 80));

        var body = col.Deep.Scale(1.7f);
        var belly = Color.Lerp(col.Glow, Color.White, 0.4f);
        // Half-width and half-height of the body in pen units, not pixels. OutlinedEllipse takes
        // them as they are, while a direct DrawEllipse needs them passed through Len.
        float bw = look.BodyW * 1.55f, bh = look.BodyH * 1.65f;

        // Beads run outwards to the left, rising and shrinking. With a Tail of 3, k is 0.25, 0.5
        // and 0.75, the bead radii are 0.1125, 0.095 and 0.0775, and the colour moves from body
        // towards glow. A Tail of 0 draws nothing.
        for (int i = 0; i < look.Tail; i++)
        {
            float k = (i + 1) / (float)(look.Tail + 1);
            var tp = p.At(-bw * (0.7f + 0.55f * k), 0.3f - 0.25f * k);
            r.DrawCircle(tp, p.Len(0.13f - 0.07f * k) + 1.5f, Outline);
            r.DrawCircle(tp, p.Len(0.13f - 0.07f * k), Color.Lerp(body, col.Glow, k));
        }
        if (look.Tentacles)
        {
            for (int i = 0; i < 5; i++)
            {
                // Five roots spread evenly from -0.44 to 0.44; the tips lean right and left in
                // turn by 0.08. The roots at y 0.2 are later covered by the body where it reaches
                // them.
                float x = -0.44f + i * 0.22f;
                float sway = (i % 2 == 0 ? 1 : -1) * 0.08f;
                r.DrawLine(p.At(x, 0.2f), p.At(x + sway, 0.78f), p.Len(0.13f), Outline);
                r.DrawLine(p.At(x, 0.2f), p.At(x + sway, 0.78f), p.Len(0.09f), body);
                r.DrawCircle(p.At(x + sway, 0.78f), p.Len(0.06f), col.Glow);
            }
        }

        Wings(p, look.Wings, Color.Lerp(body, col.Glow, 0.25f));
        p.OutlinedEllipse(p.At(0, 0.05f), bw, bh, body);
        r.DrawEllipse(p.At(0, 0.2f), p.Len(bw * 0.6f), p.Len(bh * 0.55f), belly);

        // The upper edge of the body, whose centre is at y 0.05. Since y grows downwards, adding
        // to top goes into the body and subtracting rises above it: crest bases use plus, so they
        // overlap the body without a gap, and tips use minus. With bh 0.5, top is -0.45 and the
        // single horn ends at -0.87.
        float top = 0.05f - bh;
        switch (look.Crest)
        {
            case PetCrest.Tufts:
                p.OutlinedTriangle(p.At(-0.34f, top + 0.16f), p.At(-0.12f, top + 0.1f), p.At(-0.38f, top - 0.22f), body);
                p.OutlinedTriangle(p.At(0.12f, top + 0.1f), p.At(0.34f, top + 0.16f), p.At(0.38f, top - 0.22f), body);
                break;
            case PetCrest.Horns:
                p.OutlinedTriangle(p.At(-0.3f, top + 0.14f), p.At(-0.12f, top + 0.08f), p.At(-0.42f, top - 0.28f), col.Core);
                p.OutlinedTriangle(p.At(0.12f, top + 0.08f), p.At(0.3f, top + 0.14f), p.At(0.42f, top - 0.28f), col.Core);
                break;
            case PetCrest.Horn:
                p.OutlinedTriangle(p.At(-0.09f, top + 0.1f), p.At(0.09f, top + 0.1f), p.At(0, top - 0.42f), col.Core);
                break;
            case PetCrest.Ears:
                p.OutlinedTriangle(p.At(-0.4f, top + 0.2f), p.At(-0.1f, top + 0.1f), p.At(-0.36f, top - 0.3f), body);
                p.OutlinedTriangle(p.At(0.1f, top + 0.1f), p.At(0.4f, top + 0.2f), p.At(0.36f, top - 0.3f), body);
                break;
        }

        // Eyes and beak have fixed places and sizes in pen units and do not follow bw and bh, so
        // the face is the same on a small and a large body.
        foreach (float ex in new[] { -0.2f, 0.2f })
        {
            var eye = p.At(ex, -0.12f);
            r.DrawCircle(eye, p.Len(0.16f), Color.White);
            // The pupil sits slightly below the middle of the white, and the small glint goes on
            // last, up and to the left on both eyes.
            r.DrawCircle(eye + new Vector2(0, p.Len(0.02f)), p.Len(0.09f), Outline);
            r.DrawCircle(eye + new Vector2(-p.Len(0.03f), -p.Len(0.03f)), p.Len(0.035f), Color.White);
        }
        Vector2[] beak = [p.At(-0.07f, 0.06f), p.At(0.07f, 0.06f), p.At(0, 0.17f)];
        r.DrawPolygon(beak, Color.Lerp(col.Glow, new Color(255, 200, 80), 0.5f));
        r.DrawEllipse(p.At(-bw * 0.45f, -bh * 0.35f), p.Len(0.08f), p.Len(0.12f), Shine);
    }

    /// <summary>
    /// Must run before the body is drawn, because the inner ends of the wings are meant to lie
    /// under it. A value without a case leaves the pet wingless.
    /// </summary>
    private static void Wings(Pen p, PetWings wings, Color c)
    {
        switch (wings)
        {
            case PetWings.Feather:
                foreach (int side in new[] { -1, 1 })
                {
                    Vector2[] w = [p.At(side * 0.35f, -0.15f), p.At(side * 0.92f, -0.32f), p.At(side * 0.86f, 0.1f), p.At(side * 0.5f, 0.38f)];
                    // Multiplying x by side mirrors the wing, which also reverses the direction
                    // its points run in. Listing the points after the first backwards for the
                    // right wing makes both sides wind the same way. The bat wing does the same
                    // with its five points.
                    p.OutlinedPolygon(side < 0 ? w : [w[0], w[3], w[2], w[1]], c);
                    p.R.DrawLine(p.At(side * 0.45f, 0.05f), p.At(side * 0.82f, -0.18f), p.Len(0.04f), Color.Lerp(c, Color.White, 0.3f));
                }
                break;
            case PetWings.Bat:
                foreach (int side in new[] { -1, 1 })
                {
                    Vector2[] w = [p.At(side * 0.3f, -0.2f), p.At(side * 0.95f, -0.5f), p.At(side * 0.8f, 0.05f), p.At(side * 0.62f, -0.02f), p.At(side * 0.48f, 0.25f)];
                    p.OutlinedPolygon(side < 0 ? w : [w[0], w[4], w[3], w[2], w[1]], c.Scale(0.8f));
                }
                break;
            case PetWings.Insect:
                foreach (int side in new[] { -1, 1 })
                {
                    // Insect wings are see-through ellipses with no outline, and they ignore the
                    // colour passed in.
                    p.R.DrawEllipse(p.At(side * 0.55f, -0.35f), p.Len(0.36f), p.Len(0.2f), new Color(220, 250, 255, 120));
                    p.R.DrawEllipse(p.At(side * 0.5f, -0.05f), p.Len(0.26f), p.Len(0.14f), new Color(220, 250, 255, 90));
                }
                break;
        }
    }

    /// <summary>A glowing orb with the sign of the spell's school, ringed by a rune circle.</summary>
    public static void PaintSpell(IRenderer r, RectF rect, int spellId)
    {
        var p = PenFor(r, rect);
        var school = BattlePalette.SchoolOfSpell(spellId);
        var col = BattlePalette.Of(school);
        // The gradient ends in the same colour at alpha 0, so the glow fades out at the picture's
        // edge without a visible rim.
        r.DrawCircleGradient(p.At(0, 0), p.Len(1f), col.Glow.WithAlpha((byte)140), col.Glow.WithAlpha((byte)0));
        r.DrawCircle(p.At(0, 0), p.Len(0.72f), Outline);
        r.DrawCircleGradient(p.At(0, 0), p.Len(0.66f), col.Core, col.Deep.Scale(1.4f));
        r.DrawRing(p.At(0, 0), p.Len(0.56f), p.Len(0.6f), 0, 360, col.Glow.WithAlpha((byte)200));
        for (int i = 0; i < 8; i++)
        {
            // Eight dots 45 degrees apart. Their distance of 0.58 is the middle of the ring drawn
            // just before, which runs from 0.56 to 0.6, so the dots sit on it like beads.
            float a = i * MathF.Tau / 8;
            var dot = p.At(MathF.Cos(a) * 0.58f, MathF.Sin(a) * 0.58f);
            r.DrawCircle(dot, p.Len(0.045f), col.Core);
        }
        // At scale 0.38 the flame, the tallest sign, reaches 1.1 * 0.38 = 0.418 from the centre
        // and so stays inside the ring at 0.56.
        SchoolSign(p, school, 0.38f, Color.White.WithAlpha((byte)235), col.Deep);
        // Stronger spells of a school (the second of each pair) get a second ring.
        if (spellId > 5) r.DrawRing(p.At(0, 0), p.Len(0.78f), p.Len(0.84f), 0, 360, col.Glow.WithAlpha((byte)170));
    }

    /// <summary>The sign of a school: a flame, a drop, a crescent, a sun, or the arcane star.</summary>
    public static void PaintSchoolSign(IRenderer r, RectF rect, SpellSchool school)
    {
        var p = PenFor(r, rect);
        var col = BattlePalette.Of(school);
        r.DrawCircle(p.At(0, 0), p.Len(0.96f), Outline);
        r.DrawCircleGradient(p.At(0, 0), p.Len(0.88f), col.Glow, col.Deep);
        SchoolSign(p, school, 0.5f, col.Core, col.Deep);
    }

    /// <summary>
    /// Draws only the sign; the caller paints the disc behind it first. The s scales the positions
    /// and sizes alike, with the signs reaching about 1.1 * s from the centre. Here c fills the
    /// sign and deep, brightened, supplies its inner details.
    /// </summary>
    private static void SchoolSign(Pen p, SpellSchool school, float s, Color c, Color deep)
    {
        var r = p.R;
        switch (school)
        {
            case SpellSchool.fire:
                {
                    Vector2[] flame = [p.At(0, -1.1f * s), p.At(0.62f * s, 0.05f * s), p.At(0.5f * s, 0.6f * s), p.At(0, 0.85f * s), p.At(-0.5f * s, 0.6f * s), p.At(-0.62f * s, 0.05f * s)];
                    r.DrawPolygon(flame, c);
                    Vector2[] inner = [p.At(0, -0.3f * s), p.At(0.3f * s, 0.35f * s), p.At(0, 0.65f * s), p.At(-0.3f * s, 0.35f * s)];
                    r.DrawPolygon(inner, deep.Scale(2f));
                    break;
                }
            case SpellSchool.water:
                {
                    r.DrawCircle(p.At(0, 0.25f * s), p.Len(0.62f * s), c);
                    // The tip of the drop stands on the circle. At y 0 the circle is about 0.57 *
                    // s wide to each side and the triangle 0.55 * s, so the base corners stay
                    // hidden inside it and the outline looks smooth.
                    r.DrawTriangle(p.At(0, -1.05f * s), p.At(-0.55f * s, 0), p.At(0.55f * s, 0), c);
                    r.DrawEllipse(p.At(-0.22f * s, 0.2f * s), p.Len(0.12f * s), p.Len(0.22f * s), deep.Scale(2.2f));
                    break;
                }
            case SpellSchool.shadow:
                {
                    r.DrawCircle(p.At(0, 0), p.Len(0.85f * s), c);
                    // The crescent is made by covering, not cutting. The second disc reaches about
                    // 1.16 * s from the centre, past the 0.85 * s of the first, so it also paints
                    // over some background; its colour therefore matters against the disc the
                    // caller drew.
                    r.DrawCircle(p.At(0.38f * s, -0.22f * s), p.Len(0.72f * s), deep.Scale(1.6f));
                    break;
                }
            case SpellSchool.light:
                {
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.Tau / 8;
                        r.DrawLine(p.At(MathF.Cos(a) * 0.45f * s, MathF.Sin(a) * 0.45f * s), p.At(MathF.Cos(a) * 1.0f * s, MathF.Sin(a) * 1.0f * s), p.Len(0.16f * s), c);
                    }
                    // Drawn after the rays, which start at 0.45 * s, so that this disc of 0.5 * s
                    // hides their inner ends.
                    r.DrawCircle(p.At(0, 0), p.Len(0.5f * s), c);
                    break;
                }
            // Any school without a case of its own above gets the star, so a new school would show
            // it until it is given a sign.
            default:
                {
                    Span<Vector2> star = stackalloc Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts at -90 degrees, which is straight up with y down, and goes on in
                        // steps of 36 degrees. Even points lie at the full radius and odd ones at
                        // 0.42 of it, giving five tips.
                        float a = -MathF.PI / 2 + i * MathF.PI / 5;
                        float rad = (i % 2 == 0 ? 1f : 0.42f) * s;
                        star[i] = p.At(MathF.Cos(a) * rad, MathF.Sin(a) * rad);
                    }
                    // The fan of a concave star from its centre keeps every point filled.
                    for (int i = 0; i < 10; i++) r.DrawTriangle(p.At(0, 0), star[(i + 1) % 10], star[i], c);
                    break;
                }
        }
    }

    /// <summary>A robe with its hat on a wooden stand, in the colours of the skin the armor dresses the hero in.</summary>
    public static void PaintArmor(IRenderer r, RectF rect, int armorId)
    {
        var p = PenFor(r, rect);
        // Wraps any id into the table, with id 1 as entry 0. The remainder in C# keeps the sign of
        // the dividend, hence the added length and second remainder: in a table of 5, id 6 gives
        // 0, and id 0 gives -1, then 4. The table must not be empty, as a remainder by zero
        // throws.
        var skin = MageSkins.All[((armorId - 1) % MageSkins.All.Length + MageSkins.All.Length) % MageSkins.All.Length];
        var glow = BattlePalette.Of(skin.Gem).Glow;
        r.DrawCircleGradient(p.At(0, 0.05f), p.Len(1f), glow.WithAlpha((byte)110), glow.WithAlpha((byte)0));
        r.DrawEllipse(p.At(0, 0.88f), p.Len(0.56f), p.Len(0.09f), new Color(0, 0, 0, 90));

        // Stand.
        var wood = new Color(116, 78, 50);
        // The stand comes before the robe, whose hem at y 0.7 hides the upper part of the pole and
        // leaves only 0.7 to 0.88 in view.
        r.DrawLine(p.At(0, 0.5f), p.At(0, 0.88f), p.Len(0.08f), Outline);
        r.DrawLine(p.At(-0.3f, 0.88f), p.At(0.3f, 0.88f), p.Len(0.09f), Outline);
        r.DrawLine(p.At(-0.28f, 0.88f), p.At(0.28f, 0.88f), p.Len(0.05f), wood);

        // Robe: shoulders, flared skirt, trim down the front and along the hem.
        Vector2[] robe = [p.At(-0.3f, -0.32f), p.At(0.3f, -0.32f), p.At(0.52f, 0.7f), p.At(-0.52f, 0.7f)];
        p.OutlinedPolygon(robe, skin.Robe);
        // A lighter strip over the left side of the robe. It shares the robe's left edge and
        // corners, so a change to the robe's shape has to be made here as well.
        Vector2[] lit = [p.At(-0.3f, -0.32f), p.At(-0.05f, -0.32f), p.At(-0.12f, 0.7f), p.At(-0.52f, 0.7f)];
        r.DrawPolygon(lit, Color.Lerp(skin.Robe, Color.White, 0.12f));
        r.DrawLine(p.At(0, -0.3f), p.At(0, 0.68f), p.Len(0.09f), skin.Trim);
        r.DrawLine(p.At(-0.5f, 0.64f), p.At(0.5f, 0.64f), p.Len(0.08f), skin.Trim);
        if (skin.Pauldrons)
        {
            p.OutlinedEllipse(p.At(-0.34f, -0.26f), 0.18f, 0.12f, skin.Trim);
            p.OutlinedEllipse(p.At(0.34f, -0.26f), 0.18f, 0.12f, skin.Trim);
        }
        // Sleeves.
        r.DrawLine(p.At(-0.3f, -0.26f), p.At(-0.58f, 0.32f), p.Len(0.2f), Outline);
        // Laid over the wider dark line of the same course: 0.2 against 0.14 leaves a 0.03 border
        // on each side. The darker shade sets the sleeve off from the robe.
        r.DrawLine(p.At(-0.3f, -0.26f), p.At(-0.58f, 0.32f), p.Len(0.14f), skin.Robe.Scale(0.85f));
        r.DrawLine(p.At(0.3f, -0.26f), p.At(0.58f, 0.32f), p.Len(0.2f), Outline);
        r.DrawLine(p.At(0.3f, -0.26f), p.At(0.58f, 0.32f), p.Len(0.14f), skin.Robe.Scale(0.85f));
        // Belt with the school gem.
        r.DrawRect(new RectF(p.At(-0.36f, 0).X, p.At(0, 0.12f).Y, p.Len(0.72f), p.Len(0.1f)), skin.Trim.Scale(0.8f));
        var gem = BattlePalette.Of(skin.Gem);
        // The gem's centre at 0.17 is the middle of the belt, which spans y 0.12 to 0.22; the two
        // have to move together.
        r.DrawCircle(p.At(0, 0.17f), p.Len(0.1f), Outline);
        r.DrawCircle(p.At(0, 0.17f), p.Len(0.075f), gem.Glow);
        r.DrawCircle(p.At(-0.025f, 0.145f), p.Len(0.025f), gem.Core);

        Hat(p, skin);
    }

    private static void Hat(Pen p, MageSkin skin)
    {
        var r = p.R;
        // Hat_ holds the shape and Hat the colour. A style without a case leaves the stand
        // bare-headed.
        switch (skin.Hat_)
        {
            case HatStyle.Pointed:
                p.OutlinedTriangle(p.At(-0.34f, -0.36f), p.At(0.34f, -0.36f), p.At(0.1f, -0.98f), skin.Hat);
                // The brim is drawn after the cone to cover its straight lower edge, and the trim
                // band then lies just above the brim. The wide hat follows the same order.
                p.OutlinedEllipse(p.At(0, -0.36f), 0.44f, 0.08f, skin.Hat);
                r.DrawLine(p.At(-0.3f, -0.42f), p.At(0.3f, -0.42f), p.Len(0.06f), skin.Trim);
                break;
            case HatStyle.Wide:
                p.OutlinedTriangle(p.At(-0.26f, -0.38f), p.At(0.26f, -0.38f), p.At(-0.04f, -0.9f), skin.Hat);
                p.OutlinedEllipse(p.At(0, -0.37f), 0.58f, 0.1f, skin.Hat);
                r.DrawLine(p.At(-0.24f, -0.44f), p.At(0.24f, -0.44f), p.Len(0.06f), skin.Trim);
                break;
            case HatStyle.Hood:
                p.OutlinedEllipse(p.At(0, -0.5f), 0.3f, 0.26f, skin.Hat);
                r.DrawEllipse(p.At(0, -0.46f), p.Len(0.17f), p.Len(0.16f), Outline);
                r.DrawRing(p.At(0, -0.5f), p.Len(0.26f), p.Len(0.3f), 200, 340, skin.Trim);
                break;
            case HatStyle.Crown:
                {
                    Vector2[] band = [p.At(-0.28f, -0.36f), p.At(0.28f, -0.36f), p.At(0.28f, -0.56f), p.At(-0.28f, -0.56f)];
                    p.OutlinedPolygon(band, skin.Trim);
                    // Three spikes centred at -0.2, 0 and 0.2, each 0.2 wide, so their bases
                    // touch. They stand on y -0.56, the upper edge of the band.
                    for (int i = -1; i <= 1; i++)
                        p.OutlinedTriangle(p.At(i * 0.2f - 0.1f, -0.56f), p.At(i * 0.2f + 0.1f, -0.56f), p.At(i * 0.2f, -0.78f), skin.Trim);
                    var gem = BattlePalette.Of(skin.Gem).Glow;
                    r.DrawCircle(p.At(0, -0.46f), p.Len(0.06f), gem);
                    break;
                }
        }
    }

    /// <summary>A padlock, for items the player may not have yet.</summary>
    public static void PaintLock(IRenderer r, RectF rect, Color tint)
    {
        var p = PenFor(r, rect);
        // The span from 270 to 450 is half a turn written in one piece across 360, so the end
        // stays greater than the start.
        r.DrawRing(p.At(0, -0.2f), p.Len(0.3f), p.Len(0.46f), 270, 450, Outline);
        r.DrawRing(p.At(0, -0.2f), p.Len(0.33f), p.Len(0.43f), 270, 450, new Color(200, 204, 216));
        // The legs continue the bow of the shackle: 0.38 is the middle of its ring from 0.3 to
        // 0.46, and the width 0.16 is that ring's thickness. The lighter legs match the inner ring
        // from 0.33 to 0.43 in the same way.
        r.DrawLine(p.At(-0.38f, -0.2f), p.At(-0.38f, 0.05f), p.Len(0.16f), Outline);
        r.DrawLine(p.At(0.38f, -0.2f), p.At(0.38f, 0.05f), p.Len(0.16f), Outline);
        r.DrawLine(p.At(-0.38f, -0.2f), p.At(-0.38f, 0.05f), p.Len(0.1f), new Color(200, 204, 216));
        r.DrawLine(p.At(0.38f, -0.2f), p.At(0.38f, 0.05f), p.Len(0.1f), new Color(200, 204, 216));
        // Starts at y -0.02 while the legs reach 0.05, so the body, drawn later, covers their
        // ends. Only the body takes the tint; the shackle has fixed greys.
        var body = new RectF(p.At(-0.6f, 0).X, p.At(0, -0.02f).Y, p.Len(1.2f), p.Len(0.82f));
        r.DrawRoundedRect(body.Inflate(p.Len(0.06f)), p.Len(0.16f), Outline);
        r.DrawRoundedRect(body, p.Len(0.12f), tint);
        r.DrawRect(new RectF(body.X, body.Y, body.Width, body.Height * 0.4f), Color.Lerp(tint, Color.White, 0.2f));
        r.DrawCircle(p.At(0, 0.3f), p.Len(0.11f), Outline);
        r.DrawLine(p.At(0, 0.3f), p.At(0, 0.55f), p.Len(0.09f), Outline);
    }

    /// <summary>A cup: gold when won, a dim outline when still to win.</summary>
    public static void PaintCup(IRenderer r, RectF rect, bool won)
    {
        var p = PenFor(r, rect);
        // Winning changes only colours, the strength of the highlight and the glow; the shape is
        // the same for both states.
        var gold = won ? new Color(246, 196, 52) : new Color(70, 74, 100);
        var deep = won ? new Color(176, 118, 24) : new Color(48, 50, 70);
        if (won) r.DrawCircleGradient(p.At(0, -0.1f), p.Len(1f), gold.WithAlpha((byte)90), gold.WithAlpha((byte)0));
        // The handles are opposite halves of two rings centred near the bowl's slanting edge,
        // which lies at about x 0.5 at this height. They come before the bowl, so it covers their
        // inner ends.
        r.DrawRing(p.At(-0.5f, -0.35f), p.Len(0.16f), p.Len(0.3f), 180, 360, Outline);
        r.DrawRing(p.At(0.5f, -0.35f), p.Len(0.16f), p.Len(0.3f), 0, 180, Outline);
        r.DrawRing(p.At(-0.5f, -0.35f), p.Len(0.19f), p.Len(0.27f), 180, 360, deep);
        r.DrawRing(p.At(0.5f, -0.35f), p.Len(0.19f), p.Len(0.27f), 0, 180, deep);
        Vector2[] bowl = [p.At(-0.6f, -0.7f), p.At(0.6f, -0.7f), p.At(0.42f, -0.05f), p.At(0.14f, 0.18f), p.At(-0.14f, 0.18f), p.At(-0.42f, -0.05f)];
        p.OutlinedPolygon(bowl, gold);
        Vector2[] lit = [p.At(-0.45f, -0.62f), p.At(-0.2f, -0.62f), p.At(-0.22f, -0.05f), p.At(-0.35f, -0.1f)];
        r.DrawPolygon(lit, won ? Shine : new Color(255, 255, 255, 30));
        // The stem runs from y 0.16 to 0.52, overlapping the bowl, which ends at 0.18, and the
        // foot, which starts at 0.5, by 0.02 each so that no gap shows.
        r.DrawRect(new RectF(p.At(-0.09f, 0).X, p.At(0, 0.16f).Y, p.Len(0.18f), p.Len(0.36f)), deep);
        var foot = new RectF(p.At(-0.42f, 0).X, p.At(0, 0.5f).Y, p.Len(0.84f), p.Len(0.22f));
        r.DrawRoundedRect(foot.Inflate(p.Len(0.05f)), p.Len(0.08f), Outline);
        r.DrawRoundedRect(foot, p.Len(0.06f), gold);
    }

    /// <summary>An anvil under a glowing hammer: the sign of the workshop at work.</summary>
    public static void PaintAnvil(IRenderer r, RectF rect) => Anvil(r, rect, hot: true);

    /// <summary>The anvil with no fire under it: no craft is running.</summary>
    public static void PaintColdAnvil(IRenderer r, RectF rect) => Anvil(r, rect, hot: false);

    /// <summary>
    /// Both workshop signs share this drawing, hammer included. The hot flag only lightens the iron
    /// and adds the glow and the sparks.
    /// </summary>
    private static void Anvil(IRenderer r, RectF rect, bool hot)
    {
        var p = PenFor(r, rect);
        var iron = hot ? new Color(98, 106, 128) : new Color(70, 74, 92);
        if (hot) r.DrawCircleGradient(p.At(0, 0.1f), p.Len(1f), new Color(255, 140, 40, 110), new Color(255, 140, 40, 0));
        Vector2[] top = [p.At(-0.85f, -0.1f), p.At(0.7f, -0.1f), p.At(0.55f, 0.12f), p.At(-0.4f, 0.12f)];
        p.OutlinedPolygon(top, iron);
        r.DrawLine(p.At(-0.8f, -0.06f), p.At(0.6f, -0.06f), p.Len(0.05f), Color.Lerp(iron, Color.White, 0.4f));
        // The three iron parts meet at y 0.12 and 0.45, so the shared heights must be changed in
        // pairs. Each lower part is darker, and its outline falls over the edge of the part above,
        // drawing the seam.
        Vector2[] waist = [p.At(-0.22f, 0.12f), p.At(0.22f, 0.12f), p.At(0.16f, 0.45f), p.At(-0.16f, 0.45f)];
        p.OutlinedPolygon(waist, iron.Scale(0.8f));
        Vector2[] foot = [p.At(-0.5f, 0.45f), p.At(0.5f, 0.45f), p.At(0.6f, 0.68f), p.At(-0.6f, 0.68f)];
        p.OutlinedPolygon(foot, iron.Scale(0.7f));
        r.DrawLine(p.At(0.1f, -0.85f), p.At(0.5f, -0.3f), p.Len(0.12f), Outline);
        r.DrawLine(p.At(0.1f, -0.85f), p.At(0.5f, -0.3f), p.Len(0.07f), new Color(150, 100, 60));
        // The head is a short, thick line almost at right angles to the handle, drawn after it so
        // that it covers the handle's upper end.
        r.DrawLine(p.At(-0.12f, -0.62f), p.At(0.3f, -0.95f), p.Len(0.3f), Outline);
        r.DrawLine(p.At(-0.12f, -0.62f), p.At(0.3f, -0.95f), p.Len(0.22f), iron);
        // A cold anvil runs the loop zero times. When hot, the angles go from -2.4 to -1.0
        // radians, where the sine is negative, so the five sparks fan out above y -0.2, from about
        // x -0.41 to 0.30.
        for (int i = 0; i < (hot ? 5 : 0); i++)
        {
            float a = -2.4f + i * 0.35f;
            r.DrawCircle(p.At(MathF.Cos(a) * 0.55f, -0.2f + MathF.Sin(a) * 0.4f), p.Len(0.04f), new Color(255, 200, 90));
        }
    }

    /// <summary>Maps a picture's unit square (-1..1, y down) to window pixels.</summary>
    private readonly struct Pen(IRenderer r, Vector2 centre, float radius)
    {
        public IRenderer R => r;

        /// <summary>
        /// Gives a pixel position: with centre (100, 100) and radius 50, At(0.5, -1) is (125, 50).
        /// Values beyond 1 are not clamped and fall outside the unit square.
        /// </summary>
        public Vector2 At(float x, float y) => centre + new Vector2(x, y) * radius;

        /// <summary>
        /// For sizes, which need scaling but no offset; a position has to go through At.
        /// </summary>
        public float Len(float u) => u * radius;

        /// <summary>
        /// Outline width in pixels: 6 percent of the radius but at least 1.5, so that small icons
        /// keep a visible edge. Radius 50 gives 3, and below radius 25 the minimum applies.
        /// </summary>
        private float Grow => MathF.Max(1.5f, radius * 0.06f);

        /// <summary>
        /// Expects points already in pixels, as At returns them. It draws an enlarged dark copy and
        /// then the fill on top, so the outline lies outside the given shape.
        /// </summary>
        public void OutlinedPolygon(ReadOnlySpan<Vector2> points, Color fill)
        {
            Span<Vector2> grown = stackalloc Vector2[points.Length];
            // The plain average of the corners serves as the middle to grow away from. The buffer
            // above is on the stack and as long as the input, which suits the three to six points
            // passed here.
            var mid = Vector2.Zero;
            foreach (var pt in points) mid += pt;
            mid /= points.Length;
            for (int i = 0; i < points.Length; i++)
            {
                var d = points[i] - mid;
                float len = d.Length();
                // Moves the corner by Grow pixels along its line from the middle, so the edges
                // move out by less than the corners. A square corner at (10, 10) around (0, 0)
                // with Grow 3 goes to about (12.1, 12.1). A corner lying on the middle has no
                // direction and stays put, which avoids dividing by zero.
                grown[i] = len > 0 ? points[i] + d / len * Grow : points[i];
            }
            r.DrawPolygon(grown, Outline);
            r.DrawPolygon(points, fill);
        }

        /// <summary>
        /// Takes the corners in any order, so callers can mirror a horn or an ear without caring
        /// about winding.
        /// </summary>
        public void OutlinedTriangle(Vector2 a, Vector2 b, Vector2 c, Color fill)
        {
            Span<Vector2> tri = [a, b, c];
            // Polygons are drawn as fans and must wind one way; sort the three counter-clockwise on screen.
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // With y down, a positive cross product means clockwise on screen. For (0, 0), (10,
            // 0), (0, 10) it is 100, so the last two corners are swapped. Corners on one line give
            // 0 and stay as they are.
            if (cross > 0) (tri[1], tri[2]) = (tri[2], tri[1]);
            OutlinedPolygon(tri, fill);
        }

        /// <summary>
        /// Mixed units: the centre is in pixels, from At, but the radii are in pen units and are
        /// scaled here. Passing radii that went through Len would scale them twice.
        /// </summary>
        public void OutlinedEllipse(Vector2 at, float rx, float ry, Color fill)
        {
            r.DrawEllipse(at, Len(rx) + Grow, Len(ry) + Grow, Outline);
            r.DrawEllipse(at, Len(rx), Len(ry), fill);
        }
    }
}
