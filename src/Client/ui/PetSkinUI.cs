/*
 * Runs the window in which the player looks at a pet, buys or upgrades it and makes it current.
 * Build creates the controls once and ties the buttons to the click handlers; Open then remembers
 * the pet's id, has Fill write the labels and choose the button, and activates the window. The
 * handlers change no player data themselves: they send a request or publish a popup. While the
 * window is active it listens to EventManager.UpdateUI and opens the same pet again, which is how
 * new player data reaches the screen.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Catalogue;
using MageDuel.Protocol.Records;
using static MageDuel.Client.Ui.WindowArt;
using static MageDuel.Client.Ui.WindowText;

namespace MageDuel.Client.Ui;

/// <summary>
/// The pet window: one pet's name, description, school, statistics, level and soft-coin price,
/// with a buy or upgrade button (green when affordable, grey when not) and a select button that
/// makes an owned pet the current spell. Redraws on every player record while shown. Main loop only.
/// </summary>
public class PetSkinUI : Component
{
    public Label? skinName;
    public Label? skinLevel;
    /// <summary>
    /// The third label shows the pet's bag value, despite its name.
    /// </summary>
    public Label? skinHp, skinAttack, skinArmor;
    public Label? petDescription;
    /// <summary>School badges in the order fire, light, mage, shadow, water.</summary>
    public GameObject?[] SchoolGo = new GameObject?[5];
    public Label? skinLevelUp;
    /// <summary>
    /// Both carry the same price, one on the green button and one on the grey, so they are written
    /// together whichever is visible.
    /// </summary>
    public Label? skinUpgrade, skinUpgradeGray;
    public Label? skinUpgradeMaxText;
    /// <summary>
    /// This button, the grey one and the badge share one place in the window; ShowButtons leaves
    /// one of the three active.
    /// </summary>
    public GameObject? upgradeGo;
    public GameObject? upgradeGoStop;
    public GameObject? upgradeGoMax;
    public GameObject? Select;
    public ItemPictureView? spellIcon;
    /// <summary>
    /// The pet on show, and the one the click handlers act on. It is 0 until the first Open with a
    /// valid id.
    /// </summary>
    public int _id;

    internal LevelPips? _pips;
    internal Label? _buyCaption, _buyGrayCaption;
    internal GameObject? _lockedPrice;
    internal Label? _lockedPriceText;
    internal RectTransform? _priceRow;

    /// <summary>
    /// Settings key whose mere presence means the pet help has been shown.
    /// </summary>
    public const string HelpKey = "pet_skin_help";

    /// <summary>
    /// Position here is the index into SchoolGo: Build fills the badges in this order and Fill
    /// looks them up by it.
    /// </summary>
    private static readonly SpellSchool[] BadgeOrder = [SpellSchool.fire, SpellSchool.light, SpellSchool.mage, SpellSchool.shadow, SpellSchool.water];

    /// <summary>
    /// Kept so that subscribing and unsubscribing pass the same delegate.
    /// </summary>
    private Action? _updateSelected;

    protected override void Awake() => ApplyLanguageFont();

    // The window is built once and kept, so the font it took when it was created would outlive a
    // language switch and draw the new language's name and level lines without their glyphs: each
    // opening takes the current one.
    private void ApplyLanguageFont()
    {
        var font = LocalizationManager.instance?._currentFont;
        if (font == null) return;
        foreach (var label in new[] { skinName, skinLevel, skinLevelUp })
            if (label != null) label.Font = font;
    }

    protected override void OnEnable()
    {
        _updateSelected ??= UpdateSelected;
        EventManager.UpdateUI.Subscribe(_updateSelected);
    }

    protected override void OnDisable() => EventManager.UpdateUI.Del(_updateSelected);

    /// <summary>
    /// Before a pet has been chosen the id is 0, and Open returns without drawing.
    /// </summary>
    public void UpdateSelected() => Open(_id);

    /// <summary>
    /// Shows the window for a pet, or redraws it when it is already open. An id of 0 or less gets
    /// no further than the help and the analytics event, and leaves the window as it was.
    /// </summary>
    public virtual void Open(int id)
    {
        var settings = Host.Settings;
        if (!settings.HasKey(HelpKey))
        {
            // Published only while the key is missing; storing it straight afterwards keeps later
            // openings from repeating the help.
            PopupControllerUI.OpenPopupWithMessage.Publish(L("help_text_pet"));
            settings.SetInt(HelpKey, 1);
        }
        Host.Services.Get<IAnalyticsService>()?.LogEvent("ui", "pet", id);
        if (id <= 0) return;

        ApplyLanguageFont();
        upgradeGoMax?.SetActive(true);
        upgradeGo?.SetActive(true);
        _id = id;
        SetText(petDescription, L("pet_description_" + id));

        var player = PlayerStatic.player;
        var pet = PlayerStatic.GetParamsSpell(id);
        // Filled before the window is activated at the end, so a hidden window does not appear
        // with the previous pet's texts.
        if (pet != null && player != null) Fill(player, pet, id);

        // Offered only for an owned pet that is not already the current spell.
        Select?.SetActive(PlayerStatic.isBuyPet(id) && player?.curSpell != id);
        GameObject.SetActive(true);
    }

    /// <summary>
    /// Writes the pet's texts and picks the button. The order matters: prices come first, because
    /// the locked price is copied from them; then the button for ownership and coins; then the
    /// unlock rules, which may override it.
    /// </summary>
    private void Fill(PlayerModel player, SpellPetParams pet, int id)
    {
        if (spellIcon != null) spellIcon.Picture = SpellIconCatalog.Find(id)?.icon;
        SetText(skinName, L("name_" + pet.name));

        var owned = PlayerStatic.GetSpellLevelParam(id);
        UpgradeSpellParams? next = null;
        if (PlayerStatic.isBuyPet(id) && owned != null)
        {
            // Levels are stored from 0 and shown from 1: a stored level of 0 reads as level 1,
            // offers an upgrade to level 2, and takes its price from the row for level 1.
            int level = owned.level;
            next = PlayerStatic.GetExactUpgradeSpellParams(id, level + 1);
            if (level >= 0 && level < pet.levelMax)
            {
                SetText(skinLevelUp, F("title_upgradeTo", level + 2));
                SetText(skinLevel, F("title_levelDynamic", level + 1));
                var stats = ItemStats.Spell(PlayerStatic.config!, pet, level);
                if (next != null)
                {
                    SetText(skinUpgrade, N(next.PriceInSoftCoins));
                    SetText(skinUpgradeGray, N(next.PriceInSoftCoins));
                }
                SetText(skinHp, N(stats.Hp));
                SetText(skinAttack, N(stats.Damage));
                SetText(skinArmor, N(stats.Bag));
            }
        }
        else
        {
            // For a pet not yet owned, the statistics and the price come straight from its
            // catalogue entry.
            SetText(skinLevelUp, L("title_buyToUnlockUpper"));
            SetText(skinLevel, L("title_notBought"));
            SetText(skinHp, N(pet.hp));
            SetText(skinAttack, N(pet.damage));
            SetText(skinArmor, N(pet.bag));
            SetText(skinUpgrade, N(pet.priceInSoftCoins));
            SetText(skinUpgradeGray, N(pet.priceInSoftCoins));
        }

        foreach (var badge in SchoolGo) badge?.SetActive(false);
        // A school missing from BadgeOrder gives -1, and no badge is lit.
        int slot = Array.IndexOf(BadgeOrder, pet.school);
        if (slot >= 0 && slot < SchoolGo.Length) SchoolGo[slot]?.SetActive(true);

        // Tells apart the two uses of the badge: true for a finished pet, false for one still
        // locked.
        bool atTop = false;
        if (owned != null)
        {
            bool canPay = next != null && player.CoinSoft > next.PriceInSoftCoins;
            // A catalogue without the next row leaves nothing to buy: the pet reads as finished.
            if ((owned.level >= 0 && owned.level + 1 == pet.levelMax) || next == null)
            {
                // With a levelMax of 10 this is reached at stored level 9, which the window shows
                // as level 10.
                SetText(skinUpgradeMaxText, "MAX");
                ShowButtons(max: true, canPay: false);
                atTop = true;
            }
            else ShowButtons(max: false, canPay);
        }
        else ShowButtons(max: false, player.CoinSoft > pet.priceInSoftCoins);

        // Replaces the button chosen above, for owned pets too, and clears atTop so that the badge
        // reads as a lock and not as finished.
        if (player.level < pet.levelOpen)
        {
            SetText(skinUpgradeMaxText, F("title_needLevelDynamic", pet.levelOpen));
            ShowButtons(max: true, canPay: false);
            atTop = false;
        }
        // Checked last, so when both rules fail, this message is the one that stays.
        if (!PlayerStatic.IsPrevBuyed(pet))
        {
            SetText(skinUpgradeMaxText, F("upgrade_prev_none", pet.levelOpen));
            ShowButtons(max: true, canPay: false);
            atTop = false;
        }

        if (_pips != null)
        {
            _pips.Max = pet.levelMax;
            // One pip more than the stored level, so a freshly bought pet at level 0 lights one
            // and a pet not owned lights none.
            _pips.Level = owned != null ? owned.level + 1 : 0;
            _pips.Lit = ItemIcons.School(pet.school).Glow;
        }
        string caption = L(owned != null ? "title_upgrade" : "title_buy");
        if (_buyCaption != null) LocalizationManager.SetLocaleText(caption, _buyCaption);
        if (_buyGrayCaption != null) LocalizationManager.SetLocaleText(caption, _buyGrayCaption);
        // Also true while a buy button is showing, but the padlock sits on the badge, which is
        // hidden then; showPrice tests the badge for the same reason.
        bool locked = !atTop;
        ShowPadlock(upgradeGoMax, locked);
        // A lock hides both buttons and their price; the price row still says what the pet will cost.
        bool showPrice = upgradeGoMax is { ActiveSelf: true } && locked && skinUpgrade != null;
        _lockedPrice?.SetActive(showPrice);
        if (showPrice && _lockedPriceText != null && _lockedPrice != null && _priceRow != null)
        {
            // Copied from the button's label, which by now holds the upgrade price or, for a pet
            // not owned, the purchase price.
            _lockedPriceText.Text = skinUpgrade!.Text;
            FitChip(_lockedPrice, _lockedPriceText);
            CentreRow(_priceRow, [_lockedPrice], 0);
        }
    }

    /// <summary>
    /// Leaves one of the three controls active. A true max wins whatever canPay says; otherwise
    /// canPay decides between the green button and the grey.
    /// </summary>
    private void ShowButtons(bool max, bool canPay)
    {
        upgradeGoMax?.SetActive(max);
        upgradeGo?.SetActive(!max && canPay);
        upgradeGoStop?.SetActive(!max && !canPay);
    }

    public virtual void Close() => GameObject.SetActive(false);

    /// <summary>
    /// Only sends the request, with pets going under the item kind "spell". The button disappears
    /// when a later redraw finds this pet current.
    /// </summary>
    public void OnSelectClick()
    {
        EventManager.Requests.Item_Select("spell", _id);
        Host.Services.Get<IAnalyticsService>()?.LogEvent("ui", "pet_select", _id);
    }

    /// <summary>
    /// Serves the green and the grey button alike, so it checks the coins itself and answers a
    /// shortage with the popup. Whether the click buys or upgrades depends on ownership at that
    /// moment, not on the caption shown.
    /// </summary>
    public void OnButtonClick()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        var analytics = Host.Services.Get<IAnalyticsService>();
        var owned = PlayerStatic.GetSpellLevelParam(_id);
        if (owned != null)
        {
            analytics?.LogEvent("ui", "pet_upgrade", _id);
            var next = PlayerStatic.GetExactUpgradeSpellParams(_id, owned.level + 1);
            // With no row for the next level there is nothing to buy, so the click ends here after
            // being logged.
            if (next == null) return;
            if (player.CoinSoft >= next.PriceInSoftCoins) OnUpgrade();
            else PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.SoftCoins);
            return;
        }
        analytics?.LogEvent("ui", "pet_buy", _id);
        var pet = PlayerStatic.GetParamsSpell(_id);
        if (pet == null) return;
        if (player.CoinSoft >= pet.priceInSoftCoins) OnBuy();
        else PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.SoftCoins);
    }

    /// <summary>
    /// The request names only the kind and the id; the level and the price are not part of it.
    /// </summary>
    public void OnUpgrade() => EventManager.Requests.Item_Upgrade("spell", _id);

    public void OnBuy() => EventManager.Requests.Item_Buy("spell", _id);

    /// <summary>
    /// Builds the window as a panel along the right side of <paramref name="parent"/>, leaving the
    /// left of the screen to the pet model. The window starts hidden; <see cref="Open"/> shows it.
    /// </summary>
    public static PetSkinUI Build(Transform parent)
    {
        var root = Root(parent, "PetSkinUI");
        var ui = root.AddComponent<PetSkinUI>();
        SkinUI.BuildItemWindow(root, out var panel);
        var p = panel.Transform;

        ui.spellIcon = Picture(p, "SpellIcon", 20, 22, 124, 124);
        ui.skinName = Text(p, "Name", 160, 22, 250, 44, 34);
        ui.skinName.WordWrap = false;
        ui.skinName.ShrinkToFit = true;
        ui.skinName.ShadowColor = new(0, 0, 0, 120);
        ui.skinLevel = Text(p, "Level", 160, 70, 250, 30, 22, color: UiTheme.Gold);
        ui._pips = Pips(p, 162, 106, 240, 18);
        for (int i = 0; i < BadgeOrder.Length; i++)
        {
            // Declared inside the loop so that each paint delegate keeps its own school; capturing
            // the loop counter would leave them all reading its final value.
            var school = BadgeOrder[i];
            var badge = Box(p, "School_" + school, 410, 22, 110, 84);
            var sign = Box(badge.Transform, "Sign", 33, 0, 44, 44).AddComponent<Painted>();
            sign.Paint = (r, rect) => ItemIcons.PaintSchoolSign(r, rect, school);
            var name = Caption(badge.Transform, SchoolKey(school), 0, 48, 110, 28, 18, TextAlign.Center, ItemIcons.School(school).Glow);
            name.ShadowColor = new(0, 0, 0, 120);
            ui.SchoolGo[i] = badge;
            // Hidden until Fill lights the badge of the pet's school.
            badge.SetActive(false);
        }

        ui.petDescription = Text(p, "Description", 24, 156, 492, 74, 19, color: UiTheme.TextMuted);
        ui.petDescription.VerticalAlignment = VerticalAlign.Top;

        var stats = Card(p, "Stats", 20, 240, 500, 126, radius: 12);
        stats.DropShadow = false;
        Caption(stats.Transform, "title_hp", 18, 6, 300, 36, 22);
        ui.skinHp = Text(stats.Transform, "Hp", 300, 6, 182, 36, 24, TextAlign.Right);
        Caption(stats.Transform, "title_damage", 18, 44, 300, 36, 22);
        ui.skinAttack = Text(stats.Transform, "Damage", 300, 44, 182, 36, 24, TextAlign.Right);
        Caption(stats.Transform, "title_bag", 18, 82, 300, 36, 22);
        ui.skinArmor = Text(stats.Transform, "Bag", 300, 82, 182, 36, 24, TextAlign.Right);
        // The tooltip areas repeat the y positions and height of the three rows above (6, 44 and
        // 82, each 36 high), so moving a row means moving its area too.
        TooltipHelper.Attach(Box(stats.Transform, "HpTip", 0, 6, 500, 36), "tooltip_hp");
        TooltipHelper.Attach(Box(stats.Transform, "DamageTip", 0, 44, 500, 36), "tooltip_damage");
        TooltipHelper.Attach(Box(stats.Transform, "BagTip", 0, 82, 500, 36), "tooltip_bag");

        // Laid out as the skin window is: what the button leads to, the price row, then the buttons.
        ui.skinLevelUp = Text(p, "LevelUp", 20, 446, 500, 30, 22, TextAlign.Center, UiTheme.Gold);
        ui.skinLevelUp.WordWrap = false;
        ui.skinLevelUp.ShrinkToFit = true;
        var row = Box(p, "Prices", 20, 480, 500, 40);
        var (chip, amount) = CoinChip(row.Transform, CoinIcons.SoftCoins, 0, 0, 130, 40);
        // Stays hidden until Fill finds a locked pet whose price should still be shown.
        chip.SetActive(false);
        ui._lockedPrice = chip;
        ui._lockedPriceText = amount;
        ui._priceRow = row.RectTransform;

        // Both buttons and the lock badge use the rectangle at 20, 534 of 300 by 64, so swapping
        // them moves nothing else. They also share one click handler.
        ui.upgradeGo = PriceButton(p, "Upgrade", Green, GreenDeep, ui.OnButtonClick, out ui.skinUpgrade, out ui._buyCaption);
        ui.upgradeGoStop = PriceButton(p, "UpgradeStop", Grey, GreyDeep, ui.OnButtonClick, out ui.skinUpgradeGray, out ui._buyGrayCaption);
        var (max, maxText) = LockBadge(p, "UpgradeMax", 20, 534, 300, 64);
        maxText.WordWrap = false;
        maxText.ShrinkToFit = true;
        ui.upgradeGoMax = max;
        ui.skinUpgradeMaxText = maxText;

        // Starts 10 units after the buy button ends at 320 and ends at 520, in line with the rows
        // above.
        var (select, _) = ActionButton(p, "Select", "title_select", 330, 534, 190, 64, UiTheme.Accent, UiTheme.AccentDeep, ui.OnSelectClick);
        ui.Select = select.GameObject;
        return ui;
    }

    /// <summary>A buy button with its caption and, beside it, the soft-coin price.</summary>
    private static GameObject PriceButton(Transform p, string name, Color top, Color bottom, Action onClick, out Label? price, out Label? caption)
    {
        // Gets an empty caption because the text goes into a label of its own, leaving room for
        // the price: caption from 12 to 168, coin from 176 to 204, price from 208 to 292 of the
        // 300 units.
        var (button, _) = ActionButton(p, name, "", 20, 534, 300, 64, top, bottom, onClick);
        var t = button.Transform;
        caption = Text(t, "Caption", 12, 0, 156, 64, 24, TextAlign.Center);
        caption.WordWrap = false;
        caption.ShrinkToFit = true;
        caption.ShadowColor = TextShadow;
        Coin(t, CoinIcons.SoftCoins, 176, 18, 28);
        price = Text(t, "Price", 208, 0, 84, 64, 24);
        price.WordWrap = false;
        price.ShrinkToFit = true;
        price.ShadowColor = TextShadow;
        return button.GameObject;
    }
}
