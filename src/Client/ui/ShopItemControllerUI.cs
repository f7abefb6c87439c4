using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// One coin-pack slot of the shop (also the action behind the advert button): the pack's value
/// and hard-coin price, and its purchase. The client changes no coins itself; the top bar follows
/// the server's next player record. Main loop only.
/// </summary>
public sealed class ShopItemControllerUI : Component
{
    public Label? _priceText;
    public Label? _valueText;
    public Label? _titleText;
    public string? _id;

    internal CoinIcons.View? _valueIcon;
    internal GameObject? _valueRow;
    internal WindowArt.Painted? _pile;
    internal Label? _extras;
    internal Image? _buyBack;

    public void SetData(string id)
    {
        _id = id;
        Refresh();
    }

    /// <summary>Shows the pack; a pack the catalogue lacks, or any fault while filling, leaves the slot as it was.</summary>
    public void Refresh()
    {
        try
        {
            var pack = PlayerStatic.GetPremiumItem(_id);
            if (pack == null) return;
            int value = pack.coinHard > 0 ? pack.coinHard : pack.coinSoft;
            if (_valueText != null) _valueText.Text = WindowText.N(value);
            if (_priceText != null) _priceText.Text = WindowText.N(pack.hardPrice);
            DressBuiltLook(pack, value);
        }
        catch (Exception e)
        {
            if (GameObject != null) Host.Log.Exception(e);
        }
    }

    /// <summary>Whether the player holds the gems a pack costs; the buy button looks it, following every change of the balance.</summary>
    public bool Affordable => PlayerStatic.player is { } p && PlayerStatic.GetPremiumItem(_id) is { } pack && p.CoinHard >= pack.hardPrice;

    protected override void Update()
    {
        var look = Affordable ? ButtonLook.Active : ButtonLook.Inactive;
        if (!look.IsShownBy(_buyBack)) look.ApplyTo(_buyBack);
    }

    public void TryBuyItem()
    {
        var pack = PlayerStatic.GetPremiumItem(_id);
        var player = PlayerStatic.player;
        if (pack == null || player == null) return;
        if (player.CoinHard < pack.hardPrice)
        {
            PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.HardCoins);
            return;
        }
        EventManager.Requests.Shop_BuySoft(pack.id ?? "");
    }

    public void TryShowAds()
    {
        Console.WriteLine("TryShowAds");
        Host.Services.Get<IRewardedAdverts>()?.Show();
    }

    private static readonly int[] CraftKinds = [0, 1, 2, 3, 4, 5, 6, 7];

    private static int Craft(PremiumItem p, int kind) => kind switch
    {
        0 => p.CoinCraft_0,
        1 => p.CoinCraft_1,
        2 => p.CoinCraft_2,
        3 => p.CoinCraft_3,
        4 => p.CoinCraft_4,
        5 => p.CoinCraft_5,
        6 => p.CoinCraft_6,
        _ => p.CoinCraft_7,
    };

    /// <summary>The built slot's title, pile picture and the crafting coins a pack adds.</summary>
    private void DressBuiltLook(PremiumItem pack, int value)
    {
        int kind = pack.coinHard > 0 ? CoinIcons.HardCoins : CoinIcons.SoftCoins;
        if (_valueIcon != null) _valueIcon.Kind = kind;
        // A pack of crafting coins only grants no soft or hard coins: its coins say what it holds.
        _valueRow?.SetActive(value > 0);
        var kinds = CraftKinds.Where(k => Craft(pack, k) > 0).ToArray();
        if (_extras != null)
        {
            // Two to a line, so that no amount is parted from its name by the wrap.
            var parts = kinds.Select(k => "+" + WindowText.N(Craft(pack, k)) + " " + (LocalizationManager.instance?.GetLocalizedValue("coin_craft_" + k) ?? "")).ToArray();
            _extras.Text = string.Join("\n", parts.Chunk(2).Select(pair => string.Join("   ", pair)));
        }
        if (_pile != null)
        {
            int coins = value switch { >= 20000 => 9, >= 9000 => 7, >= 4000 => 5, > 0 => 3, _ => 0 };
            _pile.Paint = (r, rect) => PaintPile(r, rect, kind, coins, kinds);
        }
        var manager = LocalizationManager.instance;
        if (_titleText != null && manager?.localizedText != null && pack.title != null && manager.localizedText.ContainsKey(pack.title))
            LocalizationManager.SetLocaleText(manager.GetLocalizedValue(pack.title), _titleText);
    }

    /// <summary>A heap of coins, bigger for richer packs; a pack of crafting coins shows one of each kind.</summary>
    internal static void PaintPile(IRenderer r, RectF rect, int kind, int coins, int[] craftKinds)
    {
        var c = rect.Center;
        float s = MathF.Min(rect.Width, rect.Height);
        r.DrawCircleGradient(c, s * 0.55f, CoinIcons.Tint(kind).WithAlpha((byte)80), CoinIcons.Tint(kind).WithAlpha((byte)0));
        if (coins == 0)
        {
            for (int i = 0; i < craftKinds.Length; i++)
            {
                float a = (i - (craftKinds.Length - 1) / 2f) * 0.5f;
                var at = c + new Vector2(MathF.Sin(a) * s * 0.26f, -MathF.Cos(a) * s * 0.12f + s * 0.04f);
                CoinIcons.Paint(r, craftKinds[i], new RectF(at.X - s * 0.2f, at.Y - s * 0.2f, s * 0.4f, s * 0.4f));
            }
            return;
        }
        float coin = s * 0.3f;
        int row = 0, left = coins;
        int perRow = coins >= 7 ? 4 : 3;
        while (left > 0)
        {
            int n = Math.Min(perRow - row, left);
            if (n <= 0) break;
            float y = c.Y + s * 0.25f - row * coin * 0.55f;
            for (int i = 0; i < n; i++)
            {
                float x = c.X + (i - (n - 1) / 2f) * coin * 0.8f;
                CoinIcons.Paint(r, kind, new RectF(x - coin / 2, y - coin / 2, coin, coin));
            }
            left -= n;
            row++;
        }
    }

    /// <summary>One pack card, placed by its top-left corner; the title shows <paramref name="titleKey"/> until a pack names its own.</summary>
    public static ShopItemControllerUI Build(Transform parent, string titleKey, float x, float y, float w = 210, float h = 330)
    {
        var card = Card(parent, "Pack", x, y, w, h, UiTheme.Gold);
        var go = card.GameObject;
        go.SetActive(false);
        var slot = go.AddComponent<ShopItemControllerUI>();
        var t = go.Transform;
        slot._titleText = Caption(t, titleKey, 10, 16, w - 20, 34, 24, TextAlign.Center, UiTheme.Text);
        slot._titleText.ShrinkToFit = true;
        slot._titleText.ShadowColor = new Color(0, 0, 0, 120);
        slot._pile = Box(t, "Pile", 20, 56, w - 40, 130).AddComponent<WindowArt.Painted>();
        slot._valueRow = Box(t, "Value", 0, 192, w, 40);
        slot._valueIcon = Coin(slot._valueRow.Transform, CoinIcons.SoftCoins, w / 2 - 66, 2, 36);
        slot._valueText = Text(slot._valueRow.Transform, "Amount", w / 2 - 26, 0, 100, 40, 28);
        slot._valueText.WordWrap = false;
        slot._valueText.ShadowColor = new Color(0, 0, 0, 120);
        slot._extras = Text(t, "Extras", 10, 190, w - 20, 50, 17, TextAlign.Center, UiTheme.TextMuted);
        slot._extras.WordWrap = false;
        slot._extras.ShrinkToFit = true;
        var (buy, buyBack) = ActionButton(t, "Buy", "", 18, h - 78, w - 36, 60, Green, GreenDeep, slot.TryBuyItem);
        slot._buyBack = buyBack;
        Coin(buy.Transform, CoinIcons.HardCoins, (w - 36) / 2 - 50, 12, 36);
        slot._priceText = Text(buy.Transform, "Price", (w - 36) / 2 - 10, 0, 90, 60, 28);
        slot._priceText.WordWrap = false;
        slot._priceText.ShadowColor = new Color(0, 0, 0, 120);
        go.SetActive(true);
        return slot;
    }
}
