/*
 * Drives one recipe card of the workshop, which the window fills by passing a recipe id to
 * SetData. Refresh writes that recipe's amounts, price and time into the labels and picks between
 * two start buttons laid over each other: the green one runs CraftStart, the grey one only opens a
 * message. CraftStart reads recipe and player afresh from PlayerStatic, checks the coins, then
 * sends the request and schedules the notification. Build makes the card and fills the fields the
 * other methods use.
 */
using MageDuel.Client.Core;
using Zorvik;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;
using static MageDuel.Client.Ui.WindowArt;
using static MageDuel.Client.Ui.WindowText;

namespace MageDuel.Client.Ui;

/// <summary>
/// One recipe of the workshop: what it takes (raw crafting coins), what it makes (materials), its
/// soft-coin price and craft time, and the start button, disabled while a craft runs. Starting
/// tests the player's coins, sends the start and schedules the end-of-craft notification.
/// </summary>
public sealed class CraftWindowItemUI : Component
{
    public GameObject?[] CoinsCraftGo = new GameObject?[4];
    public Label?[] CoinsCraftText = new Label?[4];
    /// <summary>
    /// Slot k stands for the recipe's CoinCraft_(4 + k): coins 0 to 3 are what a recipe takes, 4 to
    /// 7 what it makes.
    /// </summary>
    public GameObject?[] CoinsResultGo = new GameObject?[4];
    public Label?[] CoinsResultText = new Label?[4];
    public Label? RecipePriceText, RecipePriceNonActiveText;
    public Label? RecipeCrafTimeText;
    public GameObject? ActiveButton, NonActiveButton;
    public int _recipeId;

    /// <summary>Unix seconds now; the window hands its own clock to its items.</summary>
    public Func<int> Now = Util.GetUnixTime;

    /// <summary>
    /// Set by Build; while a row is null, Refresh skips its centring.
    /// </summary>
    internal RectTransform? _inputRow, _outputRow;

    public void SetData(int id)
    {
        _recipeId = id;
        Refresh(PlayerStatic.GetParamsRecipe(id));
    }

    public void Refresh(ReceiptParam? receipt)
    {
        if (receipt == null) return;
        int[] inputs = [receipt.CoinCraft_0, receipt.CoinCraft_1, receipt.CoinCraft_2, receipt.CoinCraft_3];
        int[] outputs = [receipt.CoinCraft_4, receipt.CoinCraft_5, receipt.CoinCraft_6, receipt.CoinCraft_7];
        for (int k = 0; k < 4; k++)
        {
            // A coin the recipe does not use has amount 0 and its chip is hidden: inputs 5, 0, 2,
            // 0 leave chips 0 and 2.
            CoinsCraftGo[k]?.SetActive(inputs[k] > 0);
            CoinsResultGo[k]?.SetActive(outputs[k] > 0);
            if (CoinsCraftText[k] != null) CoinsCraftText[k]!.Text = N(inputs[k]);
            if (CoinsResultText[k] != null) CoinsResultText[k]!.Text = N(outputs[k]);
            if (CoinsCraftGo[k] != null && CoinsCraftText[k] != null) FitChip(CoinsCraftGo[k]!, CoinsCraftText[k]!);
            if (CoinsResultGo[k] != null && CoinsResultText[k] != null) FitChip(CoinsResultGo[k]!, CoinsResultText[k]!);
        }
        if (RecipePriceText != null) RecipePriceText.Text = N(receipt.PriceInSoftCoins);
        if (RecipePriceNonActiveText != null) RecipePriceNonActiveText.Text = N(receipt.PriceInSoftCoins);
        if (RecipeCrafTimeText != null) RecipeCrafTimeText.Text = Util.GetReadableTime(receipt.CraftTime);

        // A craft under way blocks this card whichever recipe it is for. At the end time itself it
        // no longer counts as running, the same limit the window uses; without a player record the
        // green button shows.
        bool running = PlayerStatic.player != null && Now() < PlayerStatic.player.CraftTimeEnd;
        ActiveButton?.SetActive(!running);
        NonActiveButton?.SetActive(running);

        // Comes last, after the chips have been shown or hidden and fitted to their numbers, so
        // that the row is centred as it will appear.
        if (_inputRow != null) CentreRow(_inputRow, CoinsCraftGo.Where(g => g != null)!, 4);
        if (_outputRow != null) CentreRow(_outputRow, CoinsResultGo.Where(g => g != null)!, 4);
    }

    /// <summary>
    /// Checks the crafting coins in order, then the soft coins, and stops at the first shortage, so
    /// at most one popup opens. An amount equal to the need passes.
    /// </summary>
    public void CraftStart()
    {
        var recipe = PlayerStatic.GetParamsRecipe(_recipeId);
        var player = PlayerStatic.player;
        if (recipe == null || player == null) return;
        int[] have = [player.CoinCraft_0, player.CoinCraft_1, player.CoinCraft_2, player.CoinCraft_3];
        int[] need = [recipe.CoinCraft_0, recipe.CoinCraft_1, recipe.CoinCraft_2, recipe.CoinCraft_3];
        for (int k = 0; k < 4; k++)
        {
            // With 5, 2, 9, 0 in hand and 5, 3, 0, 0 needed, the loop stops at k = 1 and that
            // index tells the popup which coin is short.
            if (have[k] < need[k])
            {
                PopupControllerUI.OpenPopupNotEnoughCoins.Publish(k);
                return;
            }
        }
        if (player.CoinSoft < recipe.PriceInSoftCoins)
        {
            PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.SoftCoins);
            return;
        }
        EventManager.Requests.Craft_Start(_recipeId);

        var notifications = Host.Services.Get<ILocalNotifications>();
        // The request has already gone out, so a platform without notifications can still start
        // the craft.
        if (notifications == null) return;
        var texts = LocalizationManager.instance;
        // Due CraftTime seconds from now, so 3600 means one hour, with a badge one above the
        // current number; a missing text becomes an empty string.
        notifications.Schedule(new LocalNotification(
            texts?.GetLocalizedValue("push_craft_title") ?? "",
            "",
            texts?.GetLocalizedValue("push_craft_body") ?? "",
            "Forge",
            notifications.BadgeNumber + 1,
            TimeSpan.FromSeconds(recipe.CraftTime)));
    }

    /// <summary>
    /// The grey button stays clickable so that a tap during a craft tells the player why nothing
    /// starts.
    /// </summary>
    public void CraftNotFinished() =>
        PopupControllerUI.OpenPopupWithMessage.Publish(LocalizationManager.instance?.GetLocalizedValue("title_craftNotFinishedUpper") ?? "");

    /// <summary>One recipe card, placed by its top-left corner.</summary>
    public static CraftWindowItemUI Build(Transform parent, float x, float y, float w = 400, float h = 158)
    {
        var card = Card(parent, "Recipe", x, y, w, h, radius: 14);
        var go = card.GameObject;
        go.SetActive(false);
        var item = go.AddComponent<CraftWindowItemUI>();
        var t = go.Transform;
        // The rows keep clear of the clock and start button even with four chips.
        float rowX = 8, rowW = w - 128;

        var inputs = Box(t, "Inputs", rowX, 14, rowW, 40);
        item._inputRow = inputs.RectTransform;
        for (int k = 0; k < 4; k++)
        {
            var (chip, amount) = CoinChip(inputs.Transform, k, 0, 0, 60, 40);
            item.CoinsCraftGo[k] = chip;
            item.CoinsCraftText[k] = amount;
        }
        var arrow = Box(t, "Arrow", rowX + rowW / 2 - 14, 58, 28, 28).AddComponent<Painted>();
        arrow.Paint = PaintArrow;
        var outputs = Box(t, "Outputs", rowX, 90, rowW, 40);
        item._outputRow = outputs.RectTransform;
        for (int k = 0; k < 4; k++)
        {
            // Coins 4 to 7, matching the CoinCraft_4 to CoinCraft_7 amounts that Refresh writes
            // into these chips.
            var (chip, amount) = CoinChip(outputs.Transform, 4 + k, 0, 0, 60, 40);
            item.CoinsResultGo[k] = chip;
            item.CoinsResultText[k] = amount;
        }

        // At the default width of 400 this is 284, just past the rows' right edge at 8 + 272 =
        // 280.
        float bx = w - 116;
        var clock = Box(t, "Clock", bx, 18, 24, 24).AddComponent<Painted>();
        clock.Paint = PaintClock;
        item.RecipeCrafTimeText = Text(t, "Time", bx + 28, 14, 80, 32, 20, color: UiTheme.TextMuted);
        item.RecipeCrafTimeText.WordWrap = false;
        item.ActiveButton = StartButton(t, "Start", bx, h - 76, Green, GreenDeep, item.CraftStart, out item.RecipePriceText);
        // Same place and size as the green button, but with its own price label, which is why
        // Refresh writes the price twice.
        item.NonActiveButton = StartButton(t, "StartDisabled", bx, h - 76, Grey, GreyDeep, item.CraftNotFinished, out item.RecipePriceNonActiveText);
        go.SetActive(true);
        return item;
    }

    /// <summary>
    /// Hands the price label back through the out parameter because Refresh fills it later, and
    /// returns the button's object so that it can be switched on and off.
    /// </summary>
    private static GameObject StartButton(Transform t, string name, float x, float y, Color top, Color bottom, Action onClick, out Label? price)
    {
        var (button, _) = ActionButton(t, name, "", x, y, 104, 62, top, bottom, onClick);
        var caption = Caption(button.Transform, "title_craftStart", 0, 2, 104, 26, 19, TextAlign.Center, UiTheme.Text);
        caption.ShadowColor = new Color(0, 0, 0, 110);
        Coin(button.Transform, CoinIcons.SoftCoins, 14, 30, 26);
        price = Text(button.Transform, "Price", 42, 28, 58, 30, 20);
        price.WordWrap = false;
        price.ShadowColor = new Color(0, 0, 0, 110);
        return button.GameObject;
    }

    private static void PaintArrow(IRenderer r, RectF rect)
    {
        var c = rect.Center;
        float s = rect.Height / 2;
        var col = new Color(242, 193, 78, 220);
        r.DrawLine(c + new System.Numerics.Vector2(0, -s * 0.8f), c + new System.Numerics.Vector2(0, s * 0.2f), s * 0.32f, col);
        r.DrawTriangle(c + new System.Numerics.Vector2(-s * 0.6f, s * 0.1f), c + new System.Numerics.Vector2(s * 0.6f, s * 0.1f), c + new System.Numerics.Vector2(0, s * 0.85f), col);
    }

    /// <summary>
    /// Internal because the window's countdown uses it too. The radius is half the shorter side, so
    /// the dial stays round and inside a box that is not square; in a 24-unit box the rim is 12 and
    /// the face 9.84.
    /// </summary>
    internal static void PaintClock(IRenderer r, RectF rect)
    {
        var c = rect.Center;
        float s = MathF.Min(rect.Width, rect.Height) / 2;
        r.DrawCircle(c, s, new Color(22, 16, 30));
        r.DrawCircle(c, s * 0.82f, new Color(200, 204, 216));
        r.DrawLine(c, c + new System.Numerics.Vector2(0, -s * 0.6f), s * 0.16f, new Color(22, 16, 30));
        r.DrawLine(c, c + new System.Numerics.Vector2(s * 0.45f, 0), s * 0.16f, new Color(22, 16, 30));
    }
}
