using System.Globalization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;
using static MageDuel.Client.Ui.WindowArt;

namespace MageDuel.Client.Ui;

/// <summary>
/// One slot of the armor list: the armor's picture on a background coloured by whether the player
/// wears it, owns it, may buy it or may not buy it yet, with its price in coins or gems. A slot
/// shows nothing and does nothing until the list has given it its data.
/// </summary>
public sealed class ArmorIconUI : Component
{
    public int Id;
    public Color active = new(242, 193, 78);
    public Color open = new(92, 150, 255);
    public Color close = new(58, 62, 92);
    public Color locked = new(34, 34, 46);
    public Image? back;
    public ItemPictureView? icon;
    public Label? coin;
    /// <summary>Coin kinds of the currency pictures: hard coins and soft coins.</summary>
    public int GemSprite = CoinIcons.HardCoins, CoinSprite = CoinIcons.SoftCoins;
    public GameObject? coinGo;
    public ArmorParams? _data;

    /// <summary>The currency picture inside <see cref="coinGo"/>.</summary>
    public CoinIcons.View? currency;

    internal Label? _name;
    internal GameObject? _lockGo;
    internal Label? _lockReason, _lockPrice;
    internal CoinIcons.View? _lockCurrency;

    private Button? _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(OnClick);

    protected override void OnEnable() => Refresh();

    /// <summary>Takes the armor of the slot's own <see cref="Id"/>; the list's id is not used.</summary>
    public void SetData(int id)
    {
        _ = id;
        _data = PlayerStatic.GetParamsArmor(Id);
        Refresh();
    }

    public void Refresh()
    {
        if (_data == null || _data.id <= 0 || PlayerStatic.player == null) return;
        int armorId = _data.id;
        bool owned = PlayerStatic.isBuySkin(armorId);
        if (back != null)
        {
            back.Color = owned ? open : close;
            if (PlayerStatic.player.curArmor == armorId) back.Color = active;
        }
        coinGo?.SetActive(!owned);
        var armor = PlayerStatic.GetParamsArmor(armorId);
        if (armor != null)
        {
            if (currency != null) currency.Kind = armor.PriceInSoftCoins > 0 ? CoinSprite : GemSprite;
            if (coin != null) coin.Text = WindowText.N(armor.PriceInSoftCoins > 0 ? armor.PriceInSoftCoins : armor.PriceInHardCoins);
            if (icon != null) icon.Picture = SpellIconCatalog.Find(armorId)?.body;
            if (_name != null) _name.Text = Localization.LocalizationManager.instance?.GetLocalizedValue("name_" + armor.name) ?? "";
        }
        bool isLocked = coinGo is { ActiveSelf: true } && armor != null && !PlayerStatic.IsPrevBuyed(armor);
        if (isLocked)
        {
            if (back != null) back.Color = locked;
            coinGo!.SetActive(false);
        }
        ShowLock(isLocked ? armor : null);
    }

    /// <summary>
    /// The locked slot's padlock, why it is locked (the armour to own first) and, dimmed, what it
    /// will cost, in place of the price panel the lock hides.
    /// </summary>
    private void ShowLock(ArmorParams? armor)
    {
        _lockGo?.SetActive(armor != null);
        if (armor == null) return;
        var texts = Localization.LocalizationManager.instance;
        if (_lockReason != null && texts != null)
        {
            var prev = armor.prev ?? [];
            var first = prev.Length > 0 ? PlayerStatic.GetParamsArmor(prev[0]) : null;
            _lockReason.Text = prev.Length == 1 && first != null
                ? string.Format(CultureInfo.InvariantCulture, texts.GetLocalizedValue("title_needsItem"), texts.GetLocalizedValue("name_" + first.name))
                : texts.GetLocalizedValue("title_needsOneOf");
        }
        bool soft = armor.PriceInSoftCoins > 0;
        if (_lockCurrency != null) _lockCurrency.Kind = soft ? CoinSprite : GemSprite;
        if (_lockPrice != null) _lockPrice.Text = WindowText.N(soft ? armor.PriceInSoftCoins : armor.PriceInHardCoins);
    }

    public void OnClick()
    {
        if (_data != null && _data.id > 0) UIController.instance?.OpenSkinUI(_data.id);
    }

    /// <summary>A slot card for armor <paramref name="armorId"/>, placed by its top-left corner.</summary>
    public static ArmorIconUI Build(Transform parent, int armorId, float x, float y, float w = 200, float h = 240)
    {
        var go = Box(parent, "Armor" + armorId, x, y, w, h);
        go.SetActive(false);
        var frame = go.AddComponent<Image>();
        frame.CornerRadius = 20;
        frame.GradientBottom = new Color(12, 12, 22, 255);
        frame.OutlineWidth = 2;
        frame.OutlineColor = new Color(255, 255, 255, 40);
        frame.DropShadow = true;
        go.AddComponent<Button>();
        var slot = go.AddComponent<ArmorIconUI>();
        slot.Id = armorId;
        slot.back = frame;
        slot.icon = Picture(go.Transform, "Icon", w * 0.15f, 8, w * 0.7f, w * 0.7f);
        slot._name = Text(go.Transform, "Name", 8, w * 0.7f + 10, w - 16, 28, 19, TextAlign.Center);
        slot._name.WordWrap = false;
        slot._name.ShrinkToFit = true;
        slot._name.ShadowColor = new Color(0, 0, 0, 140);
        var (chip, amount) = CoinChip(go.Transform, CoinIcons.SoftCoins, w * 0.16f, h - 48, w * 0.68f, 38);
        slot.coinGo = chip;
        slot.coin = amount;
        slot.currency = chip.GetComponentInChildren<CoinIcons.View>(includeInactive: true);

        slot._lockGo = Node(go.Transform, "Locked");
        Fill(slot._lockGo);
        var l = slot._lockGo.Transform;
        Box(l, "Padlock", Pin.TopRight, 12, 12, 40, 40).AddComponent<Painted>().Paint = (r, rect) => ItemIcons.PaintLock(r, rect, LockedTint);
        slot._lockReason = Text(l, "Reason", 8, h - 62, w - 16, 22, 15, TextAlign.Center, UiTheme.TextMuted);
        slot._lockReason.WordWrap = false;
        slot._lockReason.ShrinkToFit = true;
        var (lockChip, lockAmount) = CoinChip(l, CoinIcons.SoftCoins, w * 0.24f, h - 38, w * 0.52f, 30);
        lockChip.GetComponent<Image>()!.Color = new Color(10, 10, 18);
        lockAmount.Color = UiTheme.TextMuted;
        slot._lockPrice = lockAmount;
        slot._lockCurrency = lockChip.GetComponentInChildren<CoinIcons.View>(includeInactive: true);
        slot._lockGo.SetActive(false);
        go.SetActive(true);
        return slot;
    }
}
