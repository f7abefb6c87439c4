using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Battle;

/// <summary>
/// The result screen: victory or defeat, why when the clock ran out, and what the battle earned.
/// It opens over the battle on "battle_leave" and stays while the lobby comes back; its leave
/// button appears after <see cref="LeaveDelay"/> seconds, together with a rematch button for a
/// battle that can be asked for again (player against player, or the same campaign level), and
/// the next "battle_start" closes it at the latest.
/// </summary>
public class BattleRewardUI : Component
{
    public const float LeaveDelay = 5f;
    public const int RewardKinds = 6;

    public GameObject? win;
    public GameObject? def;
    public GameObject? leaveBtn;

    /// <summary>One row per reward kind: experience, soft coins, crafting coins 0 to 3.</summary>
    public GameObject?[] RewardObjects = new GameObject?[RewardKinds];
    public Label?[] RewardTexts = new Label?[RewardKinds];

    public BattleReward? rewardModel;
    public float timeToClose;

    /// <summary>The button that asks for the same battle again; shown with <see cref="leaveBtn"/> when there is one to ask for.</summary>
    public GameObject? rematchBtn;

    /// <summary>The line under the banner that says the clock ran out; shown only then.</summary>
    public GameObject? timeUp;

    /// <summary>Lays the shown rows out after <see cref="Show"/> picked them; the built screen stacks and centres them.</summary>
    public Action<BattleRewardUI>? arrangeRows;

    /// <summary>The search a rematch sends; null when this result offers none.</summary>
    public BattleSearch? Rematch { get; private set; }

    /// <summary>Whether the battle ended because its clock ran out (the server's last update set it to 0).</summary>
    public bool TimedOut { get; private set; }

    /// <summary>The amounts in row order.</summary>
    public static int[] Amounts(BattleReward m) => [m.e, m.cs, m.c0, m.c1, m.c2, m.c3];

    public virtual void Show(BattleReward model)
    {
        rewardModel = model;
        win?.SetActive(model.win);
        def?.SetActive(!model.win);
        var amounts = Amounts(model);
        for (int i = 0; i < RewardKinds; i++)
        {
            if (i < RewardObjects.Length) RewardObjects[i]?.SetActive(amounts[i] > 0);
            if (i < RewardTexts.Length && RewardTexts[i] is { } text) text.Text = WindowText.N(amounts[i]);
        }
        TimedOut = PlayerStatic.battle is { t: <= 0 };
        timeUp?.SetActive(TimedOut);
        Rematch = RematchFor(model);
        arrangeRows?.Invoke(this);
        leaveBtn?.SetActive(false);
        rematchBtn?.SetActive(false);
        GameObject.SetActive(true);
        timeToClose = LeaveDelay;
    }

    /// <summary>
    /// The last search when it asked for this kind of battle: a battle against a player or a bot,
    /// or a campaign level (the same level again). Tournament battles belong to the platform's rooms.
    /// </summary>
    private static BattleSearch? RematchFor(BattleReward model)
    {
        var last = EventManager.Requests.LastSearch;
        if (last is not { } search || search.BattleType != model.t) return null;
        return search.BattleType is BattleSearch.PlayerVersusPlayer or BattleSearch.SingleLevel ? search : null;
    }

    public virtual void Close() => GameObject.SetActive(false);

    /// <summary>The rematch button's handler: closes the result and searches again, at once in the lobby or as soon as it is back.</summary>
    public void OnRematch()
    {
        var search = Rematch;
        Close();
        if (search is { } s) UIController.instance?.SearchOnceHome(s);
    }

    protected override void Update()
    {
        timeToClose -= Time.DeltaTime;
        bool show = timeToClose < 0;
        if (leaveBtn != null && leaveBtn.ActiveSelf != show) leaveBtn.SetActive(show);
        bool rematch = show && Rematch != null;
        if (rematchBtn != null && rematchBtn.ActiveSelf != rematch) rematchBtn.SetActive(rematch);
    }

    private const float TileWidth = 112f;
    private const float CardWidth = 700f;
    private const float ButtonWidth = 240f, ButtonHeight = 58f, ButtonGap = 20f;

    /// <summary>
    /// Builds the result screen over <paramref name="parent"/> (or as its own top-most root when
    /// null), closed: a dimmed backdrop that keeps presses off the battle, and a card with the
    /// victory or defeat banner, the time-is-up line, a tile per reward (icon, amount, name) and
    /// the continue and rematch buttons.
    /// </summary>
    public static BattleRewardUI Build(Transform? parent)
    {
        var root = Root(parent, "BattleReward", sortOrder: 40);
        Dim(root);
        var ui = root.AddComponent<BattleRewardUI>();
        var card = Box(root.Transform, "Card", Pin.Centre, 0, 10, CardWidth, 470);
        var back = Surface(card, Gilt.WithAlpha((byte)110));
        back.OutlineWidth = 2;
        var ct = card.Transform;

        ui.win = Banner(ct, true, "VICTORY!", "title_victory");
        ui.def = Banner(ct, false, "DEFEAT", "title_defeat");

        var reason = Localise(Text(ct, "TimeUp", 40, 0, CardWidth - 80, 30, 22, TextAlign.Center, new Color(255, 214, 150)), "title_timeUp");
        reason.WordWrap = false;
        reason.ShrinkToFit = true;
        reason.ShadowColor = TextShadow;
        reason.GameObject.SetActive(false);
        ui.timeUp = reason.GameObject;

        var title = Caption(ct, "title_reward", 150, 0, 400, 30, 22, TextAlign.Center);
        title.ShrinkToFit = true;

        var rows = Box(ct, "Rewards", Pin.Top, 0, 0, 660, 160);
        ui.RewardObjects[0] = Tile(rows.Transform, ui, 0, t => t.AddComponent<HudXpStar>(), "title_experience");
        ui.RewardObjects[1] = Tile(rows.Transform, ui, 1, t => t.AddComponent<CoinIcons.View>().Kind = CoinIcons.SoftCoins, "coin_soft");
        for (int k = 0; k < 4; k++)
        {
            int kind = k;
            ui.RewardObjects[2 + k] = Tile(rows.Transform, ui, 2 + k, t => t.AddComponent<CoinIcons.View>().Kind = kind, "coin_craft_" + k);
        }

        var (leave, _) = ActionButton(ct, "LeaveButton", "title_continue", 0, 0, ButtonWidth, ButtonHeight, UiTheme.Accent, UiTheme.AccentDeep, ui.Close);
        leave.GameObject.SetActive(false);
        ui.leaveBtn = leave.GameObject;
        var (again, _) = ActionButton(ct, "RematchButton", "title_rematch", 0, 0, ButtonWidth, ButtonHeight, Green, GreenDeep, ui.OnRematch);
        again.GameObject.SetActive(false);
        ui.rematchBtn = again.GameObject;

        ui.arrangeRows = u => Arrange(u, card, reason.GameObject, title.GameObject, rows);
        return ui;
    }

    private static readonly Color Gilt = new(242, 206, 120);

    private static GameObject Banner(Transform card, bool victory, string text, string key)
    {
        var banner = Box(card, victory ? "Victory" : "Defeat", Pin.Top, 0, 8, 520, 120);
        banner.AddComponent<ResultBanner>().Victory = victory;
        var label = Localise(Text(banner.Transform, "Caption", 40, 24, 440, 64, 52, TextAlign.Center, victory ? new Color(255, 250, 228) : new Color(226, 228, 246)), key);
        label.Text = text;
        label.WordWrap = false;
        label.ShrinkToFit = true;
        label.ShadowColor = victory ? new Color(120, 60, 0, 200) : new Color(14, 12, 40, 220);
        label.ShadowOffset = new Vector2(0, 3);
        banner.SetActive(false);
        return banner;
    }

    private static GameObject Tile(Transform rows, BattleRewardUI ui, int index, Action<GameObject> icon, string nameKey)
    {
        var tile = Box(rows, "Reward" + index, Pin.Top, 0, 0, TileWidth - 8, 160).AddComponent<Image>();
        tile.Color = UiTheme.SurfaceRaised;
        tile.GradientBottom = UiTheme.SurfaceRaisedDeep;
        tile.CornerRadius = 16;
        tile.OutlineWidth = 1.5f;
        tile.OutlineColor = new Color(255, 255, 255, 36);
        tile.RaycastTarget = false;
        icon(Box(tile.Transform, "Icon", Pin.Top, 0, 13, 66, 66));
        var amount = Text(tile.Transform, "Amount", 2, 82, TileWidth - 12, 36, 30, TextAlign.Center, new Color(255, 236, 170));
        amount.Text = "0";
        amount.WordWrap = false;
        amount.ShrinkToFit = true;
        amount.ShadowColor = new Color(0, 0, 0, 140);
        ui.RewardTexts[index] = amount;
        var name = Localise(Text(tile.Transform, "Name", 3, 128, TileWidth - 14, 24, 15, TextAlign.Center, UiTheme.TextMuted), nameKey);
        name.WordWrap = false;
        name.ShrinkToFit = true;
        tile.GameObject.SetActive(false);
        return tile.GameObject;
    }

    /// <summary>
    /// Stacks the card from the banner down: the time-is-up line when the clock ran out, the
    /// reward caption and the shown tiles centred in one row, then the buttons side by side. A
    /// battle left early can earn nothing: then the caption goes and the card closes up around
    /// the banner and the buttons instead of framing an empty middle.
    /// </summary>
    private static void Arrange(BattleRewardUI ui, GameObject card, GameObject reason, GameObject title, GameObject rows)
    {
        var shown = ui.RewardObjects.Where(o => o != null && o.ActiveSelf).Select(o => o!.RectTransform!).ToList();
        bool any = shown.Count > 0;
        float y = 130;
        if (reason.ActiveSelf)
        {
            Move(reason, y);
            y += 38;
        }
        title.SetActive(any);
        rows.SetActive(any);
        if (any)
        {
            Move(title, y);
            Move(rows, y + 34);
            y += 34 + 160 + 22;
        }
        else y += 8;
        float x0 = -(shown.Count - 1) * TileWidth / 2;
        for (int i = 0; i < shown.Count; i++) shown[i].AnchoredPosition = new Vector2(x0 + i * TileWidth, 0);

        bool pair = ui.Rematch != null;
        float left = pair ? -(ButtonWidth + ButtonGap) / 2 : 0;
        At(ui.leaveBtn!, Pin.Top, left, y, ButtonWidth, ButtonHeight);
        At(ui.rematchBtn!, Pin.Top, (ButtonWidth + ButtonGap) / 2, y, ButtonWidth, ButtonHeight);
        var rect = card.RectTransform!;
        rect.SizeDelta = new Vector2(CardWidth, y + ButtonHeight + 28);
    }

    private static void Move(GameObject go, float y)
    {
        var rect = go.RectTransform!;
        rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -y);
    }
}
