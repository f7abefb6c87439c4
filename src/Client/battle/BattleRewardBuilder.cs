/*
 * Assembles the result screen's object tree in code and hands it back closed, wired into a
 * BattleRewardUI that runs it from then on. Build creates the root, backdrop and card, then fills
 * the component's fields with what Banner and Tile return. It also stores Arrange as the
 * arrangeRows callback, so the layout is worked out when a result is shown, not while building.
 * BattleRewardUI.Show picks the banner and tiles, fills in the amounts, calls that callback and
 * only then activates the root. The timeUp and rematchBtn fields stay null here, which
 * BattleRewardUI checks for.
 */
using System.Numerics;
using MageDuel.Client.Localization;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Battle;

/// <summary>
/// Builds the result screen: a dimmed backdrop that keeps presses off the battle, a card with the
/// victory or defeat banner, a tile per reward (icon, amount, name) and the continue button.
/// </summary>
public static class BattleRewardBuilder
{
    /// <summary>
    /// Distance from one tile's centre to the next, not the drawn width: a tile is 8 units
    /// narrower, which leaves the gap. All six span 5 * 112 + 104 = 664 units, inside CardWidth, so
    /// widening this means widening the card too.
    /// </summary>
    private const float TileWidth = 112f;
    private const float CardWidth = 700f;
    private const float CardHeight = 430f;
    private const float EmptyCardHeight = 250f;

    /// <summary>The screen over <paramref name="parent"/> (or its own top-most root when null), closed.</summary>
    public static BattleRewardUI Build(Transform? parent)
    {
        var root = new GameObject("BattleReward", ui: true);
        // Deactivated before anything is attached, so the screen stays closed until Show activates
        // the root.
        root.SetActive(false);
        if (parent != null) root.Transform.SetParent(parent, false);
        else root.AddComponent<Canvas>().SortOrder = 40;
        UiBuilder.Stretch(root.RectTransform!);
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(4, 4, 12, 170);

        var ui = root.AddComponent<BattleRewardUI>();
        var card = UiBuilder.CreatePanel(root.Transform, "Card", new Vector2(CardWidth, CardHeight));
        card.Rect.AnchoredPosition = new Vector2(0, -20);
        card.OutlineColor = new Color(242, 206, 120, 110);
        card.OutlineWidth = 2;
        var ct = card.Transform;

        // Both banners sit in the same place and start hidden; Show activates one of them
        // according to the result's win flag.
        ui.win = Banner(ct, true, "VICTORY!", "title_victory");
        ui.def = Banner(ct, false, "DEFEAT", "title_defeat");

        var title = UiBuilder.CreateLabel(ct, "Reward", new Vector2(400, 34), 24, TextAlign.Center);
        title.Rect.AnchorMin = title.Rect.AnchorMax = new Vector2(0.5f, 1);
        title.Rect.AnchoredPosition = new Vector2(0, -104);
        title.Color = UiTheme.TextMuted;
        title.GameObject.AddComponent<LocalizedText>().key = "title_reward";

        var rows = UiBuilder.CreateRect(ct, "Rewards", new Vector2(660, 170));
        rows.AnchoredPosition = new Vector2(0, 0);
        // The slot order must match BattleRewardUI.Amounts (e, cs, c0 to c3), because Show pairs
        // amounts, tiles and texts by index alone. The index passed to Tile must equal the slot
        // too: c2 is amount 4, so it needs slot 4, index 4 and Kind 2.
        ui.RewardObjects[0] = Tile(rows, ui, 0, t => t.AddComponent<HudXpStar>(), "title_experience");
        ui.RewardObjects[1] = Tile(rows, ui, 1, t => t.AddComponent<CoinIcons.View>().Kind = CoinIcons.SoftCoins, "coin_soft");
        ui.RewardObjects[2] = Tile(rows, ui, 2, t => t.AddComponent<CoinIcons.View>().Kind = 0, "coin_craft_0");
        ui.RewardObjects[3] = Tile(rows, ui, 3, t => t.AddComponent<CoinIcons.View>().Kind = 1, "coin_craft_1");
        ui.RewardObjects[4] = Tile(rows, ui, 4, t => t.AddComponent<CoinIcons.View>().Kind = 2, "coin_craft_2");
        ui.RewardObjects[5] = Tile(rows, ui, 5, t => t.AddComponent<CoinIcons.View>().Kind = 3, "coin_craft_3");
        // Captures the card, caption and row container, which BattleRewardUI has no fields for.
        ui.arrangeRows = u => Arrange(u, card.Rect, title.GameObject, rows.GameObject);

        var button = UiBuilder.CreateButton(ct, "Continue", new Vector2(240, 58), ui.Close);
        button.GameObject.Name = "LeaveButton";
        var br = button.GameObject.RectTransform!;
        // Anchor and pivot both lie on the bottom edge, so the button keeps 28 units above the
        // card's edge when Arrange changes the card's height.
        br.AnchorMin = br.AnchorMax = new Vector2(0.5f, 0);
        br.Pivot = new Vector2(0.5f, 0);
        br.AnchoredPosition = new Vector2(0, 28);
        // The root is inactive at this point, so the search has to include inactive objects to
        // find the label.
        button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.GameObject.AddComponent<LocalizedText>().key = "title_continue";
        // Hidden until BattleRewardUI.Update has counted LeaveDelay down.
        button.GameObject.SetActive(false);
        ui.leaveBtn = button.GameObject;
        return ui;
    }

    private static GameObject Banner(Transform card, bool victory, string text, string key)
    {
        var rect = UiBuilder.CreateRect(card, victory ? "Victory" : "Defeat", new Vector2(520, 120));
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1);
        rect.AnchoredPosition = new Vector2(0, -8);
        rect.GameObject.AddComponent<ResultBanner>().Victory = victory;
        var label = UiBuilder.CreateLabel(rect, text, new Vector2(440, 64), 52, TextAlign.Center);
        label.Rect.AnchoredPosition = new Vector2(0, 4);
        label.WordWrap = false;
        label.Color = victory ? new Color(255, 250, 228) : new Color(236, 222, 236);
        label.ShadowColor = victory ? new Color(120, 60, 0, 200) : new Color(20, 10, 24, 200);
        label.ShadowOffset = new Vector2(0, 3);
        label.GameObject.AddComponent<LocalizedText>().key = key;
        rect.GameObject.SetActive(false);
        return rect.GameObject;
    }

    /// <summary>
    /// Builds one hidden tile and returns it for the caller to put in RewardObjects; its amount
    /// label goes straight into RewardTexts at the given index. The icon callback receives an empty
    /// 66 by 66 holder and adds the drawing component to it.
    /// </summary>
    private static GameObject Tile(RectTransform rows, BattleRewardUI ui, int index, Action<GameObject> icon, string nameKey)
    {
        var tile = UiBuilder.CreateImage(rows, "Reward" + index, new Vector2(TileWidth - 8, 160), UiTheme.SurfaceRaised, 16);
        tile.GradientBottom = UiTheme.SurfaceRaisedDeep;
        tile.OutlineWidth = 1.5f;
        tile.OutlineColor = new Color(255, 255, 255, 36);
        tile.RaycastTarget = false;
        var iconRect = UiBuilder.CreateRect(tile.Transform, "Icon", new Vector2(66, 66));
        iconRect.AnchorMin = iconRect.AnchorMax = new Vector2(0.5f, 1);
        iconRect.AnchoredPosition = new Vector2(0, -46);
        icon(iconRect.GameObject);
        // The "0" only holds the place: Show writes the real amount before the tile is seen.
        var amount = UiBuilder.CreateLabel(tile.Transform, "0", new Vector2(TileWidth - 12, 36), 30, TextAlign.Center);
        amount.Rect.AnchoredPosition = new Vector2(0, -18);
        amount.WordWrap = false;
        amount.Color = new Color(255, 236, 170);
        amount.ShadowColor = new Color(0, 0, 0, 140);
        ui.RewardTexts[index] = amount;
        var name = UiBuilder.CreateLabel(tile.Transform, "", new Vector2(TileWidth - 14, 24), 15, TextAlign.Center);
        name.Rect.AnchorMin = name.Rect.AnchorMax = new Vector2(0.5f, 0);
        name.Rect.AnchoredPosition = new Vector2(0, 20);
        name.WordWrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        name.Color = UiTheme.TextMuted;
        name.GameObject.AddComponent<LocalizedText>().key = nameKey;
        tile.GameObject.SetActive(false);
        return tile.GameObject;
    }

    /// <summary>
    /// Centres the shown tiles in one row. A battle left early can earn nothing: then the reward
    /// caption goes and the card closes up around the banner and the button instead of framing an
    /// empty middle.
    /// </summary>
    private static void Arrange(BattleRewardUI ui, RectTransform card, GameObject title, GameObject rows)
    {
        // ActiveSelf is the tile's own flag as Show has just set it; the root above is still
        // inactive on a first showing, so a test of visibility on screen would find no tiles.
        var shown = ui.RewardObjects.Where(o => o != null && o.ActiveSelf).Select(o => o!.RectTransform!).ToList();
        bool any = shown.Count > 0;
        // Set in both directions, so a result with rewards brings back what an empty one hid.
        title.SetActive(any);
        rows.SetActive(any);
        card.SizeDelta = new Vector2(CardWidth, any ? CardHeight : EmptyCardHeight);
        // Half the row's length left of centre. Three tiles start at -(3 - 1) * 112 / 2 = -112 and
        // land on -112, 0 and 112; two land on -56 and 56. With none the loop places nothing.
        float x0 = -(shown.Count - 1) * TileWidth / 2;
        for (int i = 0; i < shown.Count; i++) shown[i].AnchoredPosition = new Vector2(x0 + i * TileWidth, 0);
    }
}
