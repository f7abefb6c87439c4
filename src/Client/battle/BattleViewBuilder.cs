/*
 * Assembles the battle HUD in code as a tree of UI objects and hands the ones that change during
 * play to the components that drive them. Build makes the root and attaches BattleUI first,
 * because the section methods then store their widgets in its fields, while Mana fills the fields
 * of BattleMana instead. Img and Text both place their object through Rect, so anchoring works the
 * same way for pictures and labels. The builder keeps no reference to a built panel: after Build
 * returns, BattleUI.Update writes names, health and clock into the stored widgets.
 */
using System.Numerics;
using MageDuel.Client.Localization;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Battle;

/// <summary>
/// Builds the battle view's HUD panel: a side card at each top corner (medallion, name, health
/// bar with its number, pet bar), the clock at the top, the own mana bar with its cast marks at
/// the bottom, the no-mana sign above it and the leave button of single-player levels. Nothing
/// in it takes presses except the leave button, so aiming works over the whole screen.
/// </summary>
public static class BattleViewBuilder
{
    /// <summary>
    /// These two only give the emblems their first tint. BattleUI.Show sets the tint again every
    /// frame from the unit's player id, using its own constants of the same values, so a colour
    /// changed here alone is replaced as soon as both units are known.
    /// </summary>
    public static readonly Color OwnSide = new(70, 150, 255);
    public static readonly Color OtherSide = new(255, 84, 84);
    /// <summary>
    /// Fills the name badge. The outlines of the cards and the clock repeat these RGB values with
    /// their own alpha, so a new shade has to be entered there too.
    /// </summary>
    private static readonly Color Gold = new(242, 206, 120);

    /// <summary>
    /// The panel, stretched over <paramref name="parent"/> (or its own interface root when null),
    /// with <see cref="BattleUI"/> on it and <see cref="BattleMana"/> on its mana bar. It is left
    /// inactive: the screen navigation shows it when the arena is in place.
    /// </summary>
    public static GameObject Build(Transform? parent)
    {
        var root = new GameObject("BattleView", ui: true);
        // Switched off before BattleUI is attached: its OnEnable reads both maximum healths from
        // the current battle, sets the leave button and logs the battle start, which belongs to
        // the moment the panel is shown with its fields filled.
        root.SetActive(false);
        // Only a panel without a parent gets a canvas of its own; under a parent no sort order is
        // set here.
        if (parent != null) root.Transform.SetParent(parent, false);
        else root.AddComponent<Canvas>().SortOrder = 5;
        UiBuilder.Stretch(root.RectTransform!);
        var ui = root.AddComponent<BattleUI>();

        Side(root, ui, left: true);
        Side(root, ui, left: false);
        Clock(root, ui);
        Mana(root);
        NoMana(root, ui);
        LeaveButton(root, ui);
        return root;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the real size and pos is the offset of the pivot
    /// from that point, with y growing upwards. Anchor and pivot (1, 1) with pos (-18, -14) put the
    /// top-right corner 18 left of and 14 below the parent's top-right corner.
    /// </summary>
    private static RectTransform Rect(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var r = UiBuilder.CreateRect(parent, name, size);
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
        return r;
    }

    private static Image Img(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Color color, float radius = 0)
    {
        var img = Rect(parent, name, anchor, pivot, pos, size).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        // Keeps the picture from taking presses meant for the arena beneath it.
        img.RaycastTarget = false;
        return img;
    }

    private static Label Text(Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, float fontSize, TextAlign align, Color color)
    {
        var label = Rect(parent, name, anchor, pivot, pos, size).GameObject.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color;
        label.WordWrap = false;
        label.ShadowColor = new Color(0, 0, 0, 150);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    /// <summary>
    /// Builds one card; the right one mirrors the left. The anchor's x switches between 0 and 1 and
    /// dir flips the sign of horizontal offsets, so each distance counts from the card's outer
    /// edge. A new element needs both, or it lands outside the card on one side.
    /// </summary>
    private static void Side(GameObject root, BattleUI ui, bool left)
    {
        float dir = left ? 1 : -1;
        var corner = new Vector2(left ? 0 : 1, 1);
        var card = Img(root.Transform, left ? "LeftSide" : "RightSide", corner, corner, new Vector2(18 * dir, -14), new Vector2(452, 108), new Color(14, 16, 32, 200), 22);
        card.GradientBottom = new Color(8, 9, 20, 215);
        card.OutlineWidth = 1.5f;
        card.OutlineColor = new Color(242, 206, 120, 90);
        card.DropShadow = true;
        var t = card.Transform;
        var side = new Vector2(left ? 0 : 1, 0.5f);

        var emblem = Rect(t, "Emblem", side, side, new Vector2(12 * dir, 0), new Vector2(86, 86)).GameObject.AddComponent<HudEmblem>();
        emblem.Side = left ? OwnSide : OtherSide;

        var top = new Vector2(left ? 0 : 1, 1);
        var name = Text(t, "Name", top, top, new Vector2(112 * dir, -10), new Vector2(236, 32), 25, left ? TextAlign.Left : TextAlign.Right, UiTheme.Text);
        // Names run to the server's 20 characters; the widest of them would reach under the badge.
        name.ShrinkToFit = true;

        // Sits at the inner edge, hence the opposite anchor and the negated dir. On the 452 wide
        // card it covers 364 to 438 from the outer edge, while the name box covers 112 to 348,
        // leaving a gap of 16.
        var you = Img(t, "You", new Vector2(left ? 1 : 0, 1), new Vector2(left ? 1 : 0, 1), new Vector2(-14 * dir, -13), new Vector2(74, 26), Gold, 13);
        you.GradientBottom = new Color(206, 150, 60);
        var youText = Text(you.Transform, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 24), 16, TextAlign.Center, new Color(40, 24, 10));
        youText.ShadowColor = Color.Clear;
        youText.Text = "YOU";
        youText.GameObject.AddComponent<LocalizedText>().key = "title_you";
        // Hidden until BattleUI.Show finds that the unit on this card belongs to the own player.
        you.GameObject.SetActive(false);

        var track = Img(t, "HpTrack", top, top, new Vector2(112 * dir, -46), new Vector2(326, 30), new Color(6, 6, 14, 230), 15);
        track.OutlineWidth = 1.5f;
        track.OutlineColor = new Color(255, 255, 255, 40);
        var tt = track.Transform;
        // Trail, bar, gloss and number overlap inside the track, so their creation order matters
        // as sibling order. The track is 326 by 30 and the bars 320 by 24, which leaves a rim of 3
        // all round.
        var trail = Img(tt, "Trail", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 24), new Color(255, 236, 190, 210), 12);
        trail.FillOrigin = left ? 0 : 1;
        var bar = Img(tt, "HpBar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 24), new Color(132, 236, 104), 12);
        bar.GradientBottom = new Color(34, 150, 62);
        bar.FillOrigin = left ? 0 : 1;
        // HpTrail takes a reference to the health bar, so this has to come after the bar is made.
        trail.GameObject.AddComponent<HpTrail>().bar = bar;
        var gloss = Img(tt, "Gloss", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(306, 8), new Color(255, 255, 255, 46), 4);
        gloss.GameObject.Name = "Gloss";
        var hp = Text(tt, "Hp", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(300, 26), 21, TextAlign.Center, Color.White);

        var paw = Rect(t, "PetIcon", top, top, new Vector2(114 * dir, -82), new Vector2(18, 18)).GameObject.AddComponent<HudPaw>();
        var pet = UiBuilder.CreateScrollbar(t, new Vector2(200, 14), 1f);
        // CreateScrollbar takes a size but no position, so the anchoring that Rect does elsewhere
        // is set by hand here.
        var pr = pet.Rect;
        pr.AnchorMin = pr.AnchorMax = top;
        pr.Pivot = top;
        pr.AnchoredPosition = new Vector2(140 * dir, -84);
        // The scrollbar serves as a gauge only: BattleUI.Show sets its Size to pet health over its
        // maximum, or 0 when that maximum is 0.
        pet.Interactable = false;
        pet.RaycastTarget = false;
        pet.Direction = left ? ScrollbarDirection.LeftToRight : ScrollbarDirection.RightToLeft;
        pet.Color = new Color(6, 6, 14, 220);
        pet.HandleColor = new Color(255, 206, 110);
        pet.HandleGradientBottom = new Color(226, 128, 44);
        pet.HandlePadding = 2;
        paw.PawColor = new Color(255, 196, 96);

        // The fields go by screen side, not by player: BattleUI.Update decides each frame which
        // unit is on the left. It skips null widgets, so a forgotten assignment gives no error,
        // just a widget that stays at its starting look.
        if (left)
        {
            ui.left_name = name; ui.left_hp = hp; ui.left_hpBar = bar; ui.left_PetBar = pet; ui.left_you = you.GameObject; ui.left_emblem = emblem;
        }
        else
        {
            ui.right_name = name; ui.right_hp = hp; ui.right_hpBar = bar; ui.right_PetBar = pet; ui.right_you = you.GameObject; ui.right_emblem = emblem;
        }
    }

    private static void Clock(GameObject root, BattleUI ui)
    {
        var pill = Img(root.Transform, "Clock", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(168, 60), new Color(14, 16, 32, 215), 30);
        pill.GradientBottom = new Color(8, 9, 20, 225);
        pill.OutlineWidth = 2;
        pill.OutlineColor = new Color(242, 206, 120, 150);
        pill.DropShadow = true;
        Rect(pill.Transform, "Hourglass", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(26, 36)).GameObject.AddComponent<HudHourglass>();
        // Moved 16 right of centre to clear the hourglass: that covers 18 to 44 of the 168 wide
        // pill, and this box covers 45 to 155.
        var text = Text(pill.Transform, "Time", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(16, 1), new Vector2(110, 40), 32, TextAlign.Center, new Color(255, 240, 200));
        // Stays until the battle's time is above 0, since BattleUI.Update leaves the label alone
        // before that.
        text.Text = "00:00";
        ui.play_timer = text;
    }

    /// <summary>
    /// Lays out the crystal, bar and amount from left to right and passes the moving parts to
    /// BattleMana, not to BattleUI. The bar is BattleMana.Scale wide and the amount is placed from
    /// that same constant, but the holder's width of 660 is fixed and must be checked if Scale
    /// changes.
    /// </summary>
    private static void Mana(GameObject root)
    {
        var holder = Rect(root.Transform, "Mana", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(660, 64));
        var back = holder.GameObject.AddComponent<Image>();
        back.Color = new Color(14, 16, 32, 190);
        back.GradientBottom = new Color(8, 9, 20, 210);
        back.CornerRadius = 32;
        back.OutlineWidth = 1.5f;
        back.OutlineColor = new Color(120, 180, 255, 90);
        back.RaycastTarget = false;
        var mana = holder.GameObject.AddComponent<BattleMana>();

        Rect(holder, "Crystal", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(44, 56)).GameObject.AddComponent<HudManaCrystal>();

        var bar = UiBuilder.CreateScrollbar(holder, new Vector2(BattleMana.Scale, 26), 0f);
        var br = bar.Rect;
        br.AnchorMin = br.AnchorMax = new Vector2(0, 0.5f);
        br.Pivot = new Vector2(0, 0.5f);
        br.AnchoredPosition = new Vector2(70, 0);
        bar.Interactable = false;
        bar.RaycastTarget = false;
        bar.Color = new Color(6, 8, 22, 235);
        bar.HandleColor = new Color(110, 196, 255);
        bar.HandleGradientBottom = new Color(46, 92, 232);
        bar.HandlePadding = 3;
        mana.scroll = bar;

        // Covers exactly the bar's rectangle, so an x offset inside it is the same offset along
        // the bar. Move or resize the two together.
        var steps = Rect(holder, "Steps", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(BattleMana.Scale, 26));
        mana.parent = steps;
        // Passed as a method, not called: no mark exists until BattleMana asks for one.
        mana.stepPref = StepMark;

        var amount = Text(holder, "Amount", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-8, 1), new Vector2(0, 30), 20, TextAlign.Center, Color.White);
        amount.Rect.SizeDelta = new Vector2(0, 30);
        amount.Rect.AnchorMin = new Vector2(0, 0.5f);
        amount.Rect.AnchorMax = new Vector2(0, 0.5f);
        amount.Rect.Pivot = new Vector2(0.5f, 0.5f);
        amount.Rect.SizeDelta = new Vector2(BattleMana.Scale, 30);
        amount.Rect.SizeDelta = new Vector2(70, 30);
        // The pivot is the centre, so with a width of 70 the box starts 10 after the bar's end (45
        // - 35).
        amount.Rect.AnchoredPosition = new Vector2(70 + BattleMana.Scale + 45, 1);
        amount.FontSize = 26;
        amount.Text = "0";
        mana.manaText = amount;
    }

    /// <summary>One cast mark: a thin bright notch across the mana bar.</summary>
    private static GameObject StepMark(Transform parent)
    {
        // Starts at the bar's left end; whoever calls this has to move it. With the centred pivot,
        // a mark at x = 120 spans 118.5 to 121.5, and its height of 30 stands out 2 above and
        // below the 26 high bar.
        var mark = Img(parent, "Step", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 30), new Color(230, 240, 255, 190), 1.5f);
        return mark.GameObject;
    }

    /// <summary>
    /// The sign starts 100 above the bottom edge, 16 clear of the mana bar, whose top is at 20 + 64
    /// = 84. BattleUI.Update shows it when the pointer is pressed while the own mana is below the
    /// unit's mnc value.
    /// </summary>
    private static void NoMana(GameObject root, BattleUI ui)
    {
        var sign = Img(root.Transform, "NoMana", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(360, 52), new Color(200, 52, 70, 235), 26);
        sign.GradientBottom = new Color(130, 22, 44, 235);
        sign.OutlineWidth = 2;
        sign.OutlineColor = new Color(255, 170, 170, 160);
        sign.DropShadow = true;
        var text = Text(sign.Transform, "Caption", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(340, 40), 25, TextAlign.Center, Color.White);
        text.Text = "Not enough mana!";
        text.GameObject.AddComponent<LocalizedText>().key = "title_noMana";
        sign.GameObject.AddComponent<NoManaSign>();
        sign.GameObject.SetActive(false);
        ui.no_mana = sign.GameObject;
    }

    /// <summary>
    /// Anchored to the bottom-left corner and, unlike the pictures from Img, left able to take
    /// presses. A press runs BattleUI.BattleLeave, which only reports the wish to leave and does
    /// not close the panel.
    /// </summary>
    private static void LeaveButton(GameObject root, BattleUI ui)
    {
        var button = UiBuilder.CreateButton(root.Transform, "Leave", new Vector2(160, 54), ui.BattleLeave);
        var r = button.GameObject.RectTransform!;
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(18, 22);
        button.GameObject.Name = "LeaveButton";
        var img = button.GameObject.GetComponent<Image>()!;
        img.Color = new Color(206, 72, 72);
        img.GradientBottom = new Color(140, 34, 44);
        // The whole panel is inactive while it is built, so a search that skipped inactive objects
        // could miss the caption and the next line would fail on null.
        var caption = button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
        caption.GameObject.AddComponent<LocalizedText>().key = "title_leave";
        // BattleUI.OnEnable turns it on for single-player battles only, and OnDisable hides it
        // again.
        button.GameObject.SetActive(false);
        ui.battle_leave_btn = button.GameObject;
    }
}
