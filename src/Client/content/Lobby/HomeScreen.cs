/*
 * Assembles the home screen's widget tree in code and wires it to its view component. Build
 * creates a hidden root, then Title, PlayerCard and Actions fill it, and Build itself adds the
 * bottom row and the tournament banner. Widgets whose content changes are stored in the view's
 * fields, while button presses go to the UIController, the rename popup or the view. Positions are
 * offsets from an anchor, with negative y running down from the top, so neighbouring numbers
 * depend on each other.
 */
using System.Numerics;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Content.Lobby;

/// <summary>
/// The home screen's look: the player's card at the top left (level badge, name, experience,
/// health and damage), the game's title, the big battle and campaign buttons with the shop,
/// workshop and armour tiles on the right, the row of pets along the bottom, and the settings and
/// rename controls.
/// </summary>
internal static class HomeScreen
{
    /// <summary>
    /// Returns the view with its root still inactive, so the caller has to show it. The active
    /// spell's image goes out separately because the view is not given it here.
    /// </summary>
    public static HomeViewControllerUI Build(Transform parent, UIController nav, ChangeNamePopUp rename, out Image activeSpell)
    {
        var root = Ui.Fill(parent, "HomeView");
        // Switched off before the view component is added, so the screen is assembled hidden and
        // the view's fields are filled before it is shown.
        root.GameObject.SetActive(false);
        var view = root.GameObject.AddComponent<HomeViewControllerUI>();

        Title(root);
        PlayerCard(root, view, rename);
        Actions(root, nav);

        var settings = Ui.RoundButton(root, "Settings", LobbyIcons.Gear, 68, nav.OpenSettings);
        // The bottom row is spaced by hand: settings covers x 28 to 96, the active spell 112 to
        // 180, and the pets start at 200. Resizing one means moving those after it.
        Place(settings.GameObject.RectTransform!, Vector2.Zero, new Vector2(0, 0), new Vector2(28, 26));

        var spellFrame = Ui.Rect(root, "ActiveSpell", Vector2.Zero, Vector2.Zero, new Vector2(112, 26), new Vector2(68, 68));
        var frame = spellFrame.GameObject.AddComponent<Image>();
        frame.Color = new Color(30, 26, 52, 220);
        // Half of the 68-unit side, which turns the square into a circle.
        frame.CornerRadius = 34;
        frame.OutlineWidth = 2;
        frame.OutlineColor = Ui.Gold.WithAlpha((byte)150);
        frame.RaycastTarget = false;
        var spellRect = Ui.Fill(spellFrame, "Icon", 8);
        activeSpell = spellRect.GameObject.AddComponent<Image>();
        activeSpell.Color = Color.White;
        activeSpell.RaycastTarget = false;

        // The pets, one icon per spell: tapping one opens its pet window.
        var pets = PetSkill.BuildRow(root, size: 60, gap: 6);
        Place(pets.RectTransform!, Vector2.Zero, Vector2.Zero, new Vector2(200, 30));

        // The player's card ends 176 below the top (16 + 160), so the banner starts 20 below it.
        var banner = Ui.Rect(root, "Tournament", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -196), new Vector2(440, 96));
        var bannerBack = banner.GameObject.AddComponent<Image>();
        bannerBack.Color = new Color(40, 30, 70);
        bannerBack.CornerRadius = 16;
        bannerBack.OutlineWidth = 2;
        bannerBack.OutlineColor = Ui.Gold.WithAlpha((byte)160);
        banner.GameObject.AddComponent<Button>().OnClick.AddListener(view.OnTournamentClick);
        var bannerPic = Ui.Fill(banner, "Picture", 4).GameObject.AddComponent<Image>();
        // The frame's radius of 16 less the inset of 4, so both curves run parallel.
        bannerPic.CornerRadius = 12;
        bannerPic.PreserveAspect = true;
        // The picture covers nearly the whole banner; it takes no taps, leaving them to the button
        // beneath.
        bannerPic.RaycastTarget = false;
        view._tournamentGo = banner.GameObject;
        view._tournamentIcon = bannerPic;
        // Hidden at first. The view holds both the banner and its picture, so it can fill and show
        // them.
        banner.GameObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// Pins a widget to a single anchor point, replacing the placement its builder gave it. Both
    /// anchors being equal keeps it from stretching with its parent, and its size is left alone.
    /// </summary>
    private static void Place(RectTransform r, Vector2 anchor, Vector2 pivot, Vector2 pos)
    {
        r.AnchorMin = r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.AnchoredPosition = pos;
    }

    private static void Title(Transform root)
    {
        var rect = Ui.Rect(root, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(420, 64));
        var title = Ui.Plain(rect, "MageDuel", 50);
        title.Color = Ui.Gold;
        title.ShadowColor = new Color(90, 30, 10, 200);
        title.ShadowOffset = new Vector2(0, 3);
        title.CharacterSpacing = 2;
    }

    /// <summary>
    /// Builds the card and stores its changing parts in the view: level, name, experience and the
    /// two stats. Across its 440 units the badge covers 16 to 108, the name 124 to 370 and the
    /// pencil 380 to 424, leaving a margin of 16 on both sides.
    /// </summary>
    private static void PlayerCard(Transform root, HomeViewControllerUI view, ChangeNamePopUp rename)
    {
        var card = Ui.Rect(root, "PlayerCard", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -16), new Vector2(440, 160));
        var back = card.GameObject.AddComponent<Panel>();
        back.RaycastTarget = true;

        var badge = Ui.Rect(card, "LevelBadge", new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(92, 92));
        var badgeBack = badge.GameObject.AddComponent<Image>();
        badgeBack.Color = Ui.Gold;
        badgeBack.GradientBottom = Ui.GoldDeep;
        badgeBack.CornerRadius = 46;
        badgeBack.OutlineWidth = 3;
        badgeBack.OutlineColor = new Color(255, 244, 200, 200);
        badgeBack.DropShadow = true;
        var levelCaption = Ui.Text(Ui.Rect(badge, "Caption", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(84, 20)), "title_level", 15);
        levelCaption.Color = new Color(80, 40, 10);
        levelCaption.ShadowColor = Color.Clear;
        // Ui.Plain is given literal text, here a starting value, whereas Ui.Text is given a text
        // key such as "title_level".
        var level = Ui.Plain(Ui.Rect(badge, "Level", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(84, 48)), "1", 40);
        level.Color = new Color(60, 28, 6);
        level.ShadowColor = new Color(255, 240, 190, 150);
        view._playerLevelText = level;

        var nameRect = Ui.Rect(card, "Name", new Vector2(0, 1), new Vector2(0, 1), new Vector2(124, -18), new Vector2(246, 48));
        var name = nameRect.GameObject.AddComponent<TextField>();
        name.FontSize = 24;
        name.CharacterLimit = 20;
        name.Placeholder = "";
        // The submitted text is dropped, since OnChangeName takes no argument; the view has the
        // field itself through _playerNameText.
        name.OnSubmit.AddListener(_ => view.OnChangeName());
        view._playerNameText = name;
        var pencil = Ui.RoundButton(card, "Rename", LobbyIcons.Pencil, 44, rename.Activate);
        Place(pencil.GameObject.RectTransform!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(380, -20));

        var exp = Ui.Rect(card, "Experience", new Vector2(0, 1), new Vector2(0, 1), new Vector2(124, -78), new Vector2(300, 24));
        var track = exp.GameObject.AddComponent<Image>();
        track.Color = new Color(12, 10, 26, 230);
        track.CornerRadius = 12;
        track.OutlineWidth = 1.5f;
        track.OutlineColor = new Color(255, 255, 255, 40);
        track.RaycastTarget = false;
        var fill = Ui.Fill(exp, "Fill", 3).GameObject.AddComponent<Image>();
        fill.Color = new Color(120, 220, 255);
        fill.GradientBottom = new Color(60, 120, 230);
        // The track's radius of 12 less the inset of 3, so the fill's ends follow the track's.
        fill.CornerRadius = 9;
        fill.RaycastTarget = false;
        view._playerExpBar = fill;
        var expText = Ui.Plain(exp, "0/0", 16);
        view._playerExpText = expText;
        view._playerExpGo = exp.GameObject;

        // The two stats start 152 apart and are 148 wide, so the second ends at 424, level with
        // the experience bar's right end.
        Stat(card, LobbyIcons.Heart, "title_hp", "tooltip_hp", new Vector2(124, -112), out view._playerHealthText);
        Stat(card, LobbyIcons.Bolt, "title_damage", "tooltip_damage", new Vector2(276, -112), out view._playerDamageText);
        TooltipHelper.Attach(badge.GameObject, "tooltip_level");
        TooltipHelper.Attach(exp.GameObject, "tooltip_experience");
    }

    /// <summary>
    /// The caption's key also names the row object. The out parameter lets the caller store the
    /// value label directly in a view field.
    /// </summary>
    private static void Stat(Transform card, Picture icon, string key, string tooltipKey, Vector2 pos, out Label? value)
    {
        var row = Ui.Rect(card, key, new Vector2(0, 1), new Vector2(0, 1), pos, new Vector2(148, 36));
        TooltipHelper.Attach(row.GameObject, tooltipKey);
        Ui.Icon(row, icon, new Vector2(0, 0.5f), new Vector2(16, 0), 32);
        var caption = Ui.Text(Ui.Rect(row, "Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(38, 9), new Vector2(110, 18)), key, 14, TextAlign.Left);
        caption.Color = UiTheme.TextMuted;
        var v = Ui.Plain(Ui.Rect(row, "Value", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(38, -8), new Vector2(110, 22)), "0", 22, TextAlign.Left);
        value = v;
    }

    /// <summary>
    /// Stacks the buttons in a column 420 high: battle covers 0 to 138, campaign 156 to 248 and the
    /// tiles 266 to 402, with gaps of 18. Changing one height means shifting the offsets below it.
    /// </summary>
    private static void Actions(Transform root, UIController nav)
    {
        var column = Ui.Rect(root, "Actions", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-36, -30), new Vector2(392, 420));

        var pvp = Ui.Button(column, "PvP", new Vector2(392, 138), new Color(246, 110, 62), new Color(168, 38, 46), nav.OpenBattle, 24);
        Place(pvp.GameObject.RectTransform!, new Vector2(0.5f, 1), new Vector2(0.5f, 1), Vector2.Zero);
        // Idle and Wait fill the same button and overlap, so they are alternatives. The spinner is
        // centred at x 78, where the swords icon is placed, so the caption keeps its position in
        // both.
        var idle = Ui.Fill(pvp.GameObject.Transform, "Idle");
        Ui.Icon(idle, LobbyIcons.Swords, new Vector2(0, 0.5f), new Vector2(78, 0), 100);
        var pvpText = Ui.Text(Ui.Rect(idle, "Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(138, 0), new Vector2(240, 60)), "title_pvp", 46);
        pvpText.ShadowColor = new Color(90, 10, 10, 170);
        pvpText.ShadowOffset = new Vector2(0, 3);
        var wait = Ui.Fill(pvp.GameObject.Transform, "Wait");
        Ui.Rect(wait, "Spinner", new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(78, 0), new Vector2(76, 76)).GameObject.AddComponent<Spinner>();
        Ui.Text(Ui.Rect(wait, "Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(138, 0), new Vector2(240, 60)), "title_searching", 34);
        var state = pvp.GameObject.AddComponent<PlayPvpButton>();
        state.IdleState = idle.GameObject;
        state.WaitState = wait.GameObject;
        // Called only after both state objects are assigned, so that it has them to work with.
        state.UpdateState(false);

        var campaign = Ui.Button(column, "Campaign", new Vector2(392, 92), new Color(112, 96, 236), new Color(58, 44, 150), nav.OpenSingleGameView, 20);
        Place(campaign.GameObject.RectTransform!, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -156));
        Ui.Icon(campaign.GameObject.Transform, LobbyIcons.Map, new Vector2(0, 0.5f), new Vector2(64, 0), 70);
        Ui.Text(Ui.Rect(campaign.GameObject.Transform, "Caption", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(260, 48)), "title_singleGame", 34);

        Tile(column, "Shop", "title_shop", LobbyIcons.Chest, new Color(236, 178, 64), new Color(150, 92, 28), 0, nav.OpenShopView);
        Tile(column, "Forge", "title_craft", LobbyIcons.Anvil, new Color(92, 170, 150), new Color(36, 96, 92), 1, nav.OpenForge);
        Tile(column, "Armor", "title_armor", LobbyIcons.Helmet, new Color(92, 130, 220), new Color(40, 60, 140), 2, nav.OpenArmorView);
    }

    private static void Tile(Transform column, string name, string key, Picture icon, Color top, Color bottom, int index, Action onClick)
    {
        // Tiles start at 0, 136 and 272, and the third ends at 392, exactly the column's width, so
        // a fourth would not fit.
        const float size = 120, gap = 16;
        var tile = Ui.Button(column, name, new Vector2(size, size + 16), top, bottom, onClick, 20);
        Place(tile.GameObject.RectTransform!, new Vector2(0, 1), new Vector2(0, 1), new Vector2(index * (size + gap), -266));
        Ui.Icon(tile.GameObject.Transform, icon, new Vector2(0.5f, 1), new Vector2(0, -52), 74);
        Ui.Text(Ui.Rect(tile.GameObject.Transform, "Caption", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(size - 8, 26)), key, 20);
    }

    /// <summary>The waiting state's turning ring.</summary>
    private sealed class Spinner : UiGraphic
    {
        /// <summary>
        /// It lies on top of the battle button and must not take the taps meant for it.
        /// </summary>
        public Spinner() => RaycastTarget = false;

        public override void Draw(DrawContext context)
        {
            var r = ScreenRect;
            // Half the shorter side, so the ring stays round and inside a rectangle that is not
            // square.
            float rad = MathF.Min(r.Width, r.Height) / 2;
            // Multiplied first, then wrapped: a time of 1.5 gives 450, then 90 degrees, and a turn
            // takes 1.2. The arc's end is not wrapped, so a start of 300 ends at 400 and stays
            // greater than the start.
            float a = Time.Time * 300 % 360;
            context.Renderer.DrawRing(r.Center, rad * 0.7f, rad, 0, 360, new Color(255, 255, 255, 50));
            context.Renderer.DrawRing(r.Center, rad * 0.7f, rad, a, a + 100, Color.White);
        }
    }
}
