/*
 * Shows the recipe cards, coin balances and current craft from the shared PlayerStatic.player
 * record, and sends collect and speed-up requests without changing that record itself. Build lays
 * out the window and wires its buttons. Refresh redraws from the record when the window is enabled
 * or UpdateUI is raised, and Update moves the countdown between refreshes. A craft is running
 * while its end time lies ahead, finished while CraftId is still non-zero after that, and idle
 * otherwise; isCrafting carries the first case from Refresh to Update.
 */
using System.Globalization;
using MageDuel.Client.Core;
using Zorvik;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using static MageDuel.Client.Ui.WindowArt;
using static MageDuel.Client.Ui.WindowText;

namespace MageDuel.Client.Ui;

/// <summary>
/// The workshop: the recipes of the catalogue, the player's eight crafting-coin balances and the
/// current craft with its countdown, progress, speed-up and collection. The server owns the craft;
/// the window shows the last player record and notices on its own when the end time has passed.
/// Main loop only.
/// </summary>
public sealed class CraftWindowControllerUI : Component
{
    public CraftWindowItemUI?[] craftWindowItems = [];
    public Label?[] CoinsCraftText = new Label?[8];
    public Label? CurrentCraftTimeText;
    public Label? SpeedUpPriceText;
    public Scrollbar? CraftProgress;
    public GameObject? SpeedupButton, CollectButton;
    public GameObject? ActiveCraftGo, NonActiveCraftGo;
    /// <summary>
    /// Set from the record by Refresh and cleared by Update at the end time, so that Update swaps
    /// the buttons once and not on every frame.
    /// </summary>
    public bool isCrafting;

    /// <summary>Unix seconds now; replaceable so that a test can hold the clock still.</summary>
    public Func<int> Now = Util.GetUnixTime;

    private Action? _refresh;

    protected override void Awake()
    {
        _refresh = Refresh;
        EventManager.UpdateUI.Subscribe(_refresh);
    }

    /// <summary>
    /// Unsubscribing waits for destruction, not hiding, so a hidden window still takes in new
    /// records.
    /// </summary>
    protected override void OnDestroy() => EventManager.UpdateUI.Del(_refresh);

    protected override void OnEnable() => Refresh();

    /// <summary>
    /// Share of the craft time that has passed: start 1000, end 1600 and now 1150 give 150 / 600 =
    /// 0.25. The cast to double keeps integer division from dropping the fraction.
    /// </summary>
    private static float Progress(int start, int end, int now) => (float)((now - start) / (double)(end - start));

    /// <summary>
    /// The configured speedUpPrice is the number of seconds one hard coin buys, and the division
    /// rounds down: 125 seconds left at 60 a coin cost 2. A missing config or a zero rate gives 0
    /// rather than a division by zero.
    /// </summary>
    private int SpeedUpPrice(int end, int now)
    {
        int per = PlayerStatic.config?.speedUpPrice ?? 0;
        return per == 0 ? 0 : (end - now) / per;
    }

    public void Refresh()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        var recipes = PlayerStatic.config?.receipts;
        // Card i takes recipe i, up to the shorter of the two lists; cards beyond the recipes are
        // left as they are.
        for (int i = 0; i < craftWindowItems.Length && recipes != null && i < recipes.Count; i++)
        {
            var item = craftWindowItems[i];
            if (item == null) continue;
            // The clock goes in first, because SetData refreshes the card at once and reads it to
            // pick the start button.
            item.Now = Now;
            item.SetData(recipes[i].id);
        }
        int[] coins = [player.CoinCraft_0, player.CoinCraft_1, player.CoinCraft_2, player.CoinCraft_3, player.CoinCraft_4, player.CoinCraft_5, player.CoinCraft_6, player.CoinCraft_7];
        for (int k = 0; k < 8 && k < CoinsCraftText.Length; k++)
            if (CoinsCraftText[k] != null) CoinsCraftText[k]!.Text = N(coins[k]);

        int now = Now();
        bool crafting = player.CraftTimeEnd - now > 0;
        isCrafting = crafting;
        // Idle needs both tests: a craft past its end time with a non-zero CraftId is waiting to
        // be collected and still belongs in the active view.
        if (!crafting && player.CraftId == 0)
        {
            ActiveCraftGo?.SetActive(false);
            NonActiveCraftGo?.SetActive(true);
            return;
        }
        ActiveCraftGo?.SetActive(true);
        NonActiveCraftGo?.SetActive(false);
        // A finished craft gets a zero time here; Update then replaces it with the craft_end text.
        SetText(CurrentCraftTimeText, Util.GetReadableTime(crafting ? player.CraftTimeEnd - now : 0));
        if (CraftProgress != null) CraftProgress.Size = Progress(player.CraftTimeStart, player.CraftTimeEnd, now);
        SetText(SpeedUpPriceText, N(SpeedUpPrice(player.CraftTimeEnd, now)));
        SpeedupButton?.SetActive(crafting);
        CollectButton?.SetActive(!crafting);
    }

    protected override void Update()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        int now = Now();
        if (isCrafting)
        {
            if (player.CraftTimeEnd - now > 0 && player.CraftId != 0)
            {
                SetText(CurrentCraftTimeText, Util.GetReadableTime(player.CraftTimeEnd - now));
                float size = Progress(player.CraftTimeStart, player.CraftTimeEnd, now);
                if (CraftProgress != null) CraftProgress.Size = size;
                Host.Log.Log("size " + size.ToString(CultureInfo.InvariantCulture));
                SetText(SpeedUpPriceText, N(SpeedUpPrice(player.CraftTimeEnd, now)));
            }
            else
            {
                // Only the buttons change on this frame. With isCrafting false, later frames take
                // the branch below, which writes the end text and fills the bar if there is a
                // craft to collect.
                isCrafting = false;
                SpeedupButton?.SetActive(false);
                CollectButton?.SetActive(true);
            }
        }
        else if (now >= player.CraftTimeEnd && player.CraftId != 0)
        {
            SetText(CurrentCraftTimeText, LocalizationManager.instance?.GetLocalizedValue("craft_end") ?? "");
            if (CraftProgress != null) CraftProgress.Size = 1;
        }
    }

    /// <summary>
    /// Only sends the request; the view changes when a new record brings the next Refresh.
    /// </summary>
    public void Collect()
    {
        var player = PlayerStatic.player;
        if (player != null) EventManager.Requests.Craft_Collect(player.CraftId);
    }

    /// <summary>
    /// The price is worked out again at the tap, since it falls as the end time nears.
    /// </summary>
    public void SpeedUp()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        if (player.CoinHard > SpeedUpPrice(player.CraftTimeEnd, Now())) EventManager.Requests.Craft_Speedup(player.CraftId);
        else PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.HardCoins);
    }

    /// <summary>
    /// Builds the workshop under <paramref name="parent"/>: balances and the current craft on the
    /// left, <paramref name="recipes"/> recipe cards in two columns on the right. It starts hidden,
    /// as the navigation shows it, but follows player records from the start.
    /// </summary>
    public static CraftWindowControllerUI Build(Transform parent, int recipes = 6)
    {
        var root = Root(parent, "ForgeView");
        var forge = root.AddComponent<CraftWindowControllerUI>();
        // Adding 1 rounds up, so 5 recipes need 3 rows just as 6 do; three rows make the window 72
        // + 474 + 28 + 24 = 598 high.
        int rows = (recipes + 1) / 2;
        const float side = 340, cardW = 400, cardH = 158, gap = 14, margin = 24;
        float height = 72 + rows * cardH + (rows - 1) * gap + margin;
        float width = margin + side + 20 + 2 * cardW + gap + margin;
        var frame = Box(root.Transform, "Window", Pin.Centre, 0, TopBarContollerUI.Height / 2, width, height);
        Surface(frame);
        var f = frame.Transform;
        var title = Caption(f, "title_craft", margin, 14, side, 44, 32, color: UiTheme.Text);
        title.ShrinkToFit = true;
        title.ShadowColor = TextShadow;

        // Balances: raw crafting coins above the materials they make.
        for (int k = 0; k < 8; k++)
        {
            var (_, amount) = CoinChip(f, k, margin + (k % 4) * 86, 72 + (k / 4) * 50, 80, 40);
            forge.CoinsCraftText[k] = amount;
        }

        // Ends the left card level with the last recipe row: 390 high with three rows.
        float ch = height - 184 - margin;
        var current = Card(f, "CurrentCraft", margin, 184, side, ch, new Color(255, 140, 40), 14);
        current.DropShadow = false;
        var c = current.Transform;

        forge.ActiveCraftGo = Box(c, "Active", 0, 0, side, ch);
        var a = forge.ActiveCraftGo.Transform;
        Caption(a, "title_crafting", 10, 14, side - 20, 32, 24, TextAlign.Center, UiTheme.Text).ShrinkToFit = true;
        Box(a, "Anvil", Pin.Top, 0, 52, 140, 140).AddComponent<Painted>().Paint = ItemIcons.PaintAnvil;
        var bar = Box(a, "Progress", 24, 206, side - 48, 26).AddComponent<Scrollbar>();
        bar.Interactable = false;
        bar.Size = 0;
        bar.HandleColor = new Color(255, 176, 64);
        bar.HandleGradientBottom = new Color(220, 110, 30);
        forge.CraftProgress = bar;
        Box(a, "Clock", side / 2 - 60, 242, 26, 26).AddComponent<Painted>().Paint = CraftWindowItemUI.PaintClock;
        forge.CurrentCraftTimeText = Text(a, "Time", side / 2 - 28, 238, side / 2, 34, 24);
        forge.CurrentCraftTimeText.WordWrap = false;
        forge.CurrentCraftTimeText.ShrinkToFit = true;
        float bw = side - 60;
        var (speed, _) = ActionButton(a, "SpeedUp", "", 30, ch - 90, bw, 66, UiTheme.Accent, UiTheme.AccentDeep, forge.SpeedUp);
        var speedCaption = Caption(speed.Transform, "title_speedUp", 10, 4, bw - 20, 30, 22, TextAlign.Center, UiTheme.Text);
        speedCaption.ShrinkToFit = true;
        speedCaption.ShadowColor = TextShadow;
        Coin(speed.Transform, CoinIcons.HardCoins, bw / 2 - 40, 34, 28);
        forge.SpeedUpPriceText = Text(speed.Transform, "Price", bw / 2 - 8, 32, bw / 2 - 10, 32, 22);
        forge.SpeedUpPriceText.WordWrap = false;
        forge.SpeedupButton = speed.GameObject;
        // Shares the speed-up button's rectangle, so the two must not be visible together; Refresh
        // and Update show one and hide the other.
        var (collect, _) = ActionButton(a, "Collect", "title_collect", 30, ch - 90, bw, 66, Green, GreenDeep, forge.Collect);
        forge.CollectButton = collect.GameObject;

        forge.NonActiveCraftGo = Box(c, "Idle", 0, 0, side, ch);
        var idle = forge.NonActiveCraftGo.Transform;
        var cold = Box(idle, "Anvil", Pin.Top, 0, 60, 140, 140).AddComponent<Painted>();
        cold.Paint = ItemIcons.PaintColdAnvil;
        var hint = Caption(idle, "title_craftIdle", 24, 220, side - 48, 90, 22, TextAlign.Center);
        hint.WordWrap = true;

        forge.craftWindowItems = new CraftWindowItemUI?[recipes];
        // Cards fill row by row: i = 3 goes to the second column of the second row, at x 798 and y
        // 244.
        for (int i = 0; i < recipes; i++)
            forge.craftWindowItems[i] = CraftWindowItemUI.Build(f, margin + side + 20 + (i % 2) * (cardW + gap), 72 + (i / 2) * (cardH + gap), cardW, cardH);
        Wake(root);
        return forge;
    }
}
