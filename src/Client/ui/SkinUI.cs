/*
 * Shows one armor in the lobby and turns its buttons into buy, upgrade and select requests. Build
 * creates the hidden window and fills the fields; Open then reads the player, the catalogue row
 * and the ownership record, writes the labels, and ends with DressBuiltLook, which relies on what
 * Open has already set. The clicks read the records again, using the id that Open stored, and only
 * send requests. The result comes back as an UpdateUI event, which runs Open again for the same id
 * while the window is enabled.
 */
using System.Numerics;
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
/// The hero skin window: one armor's name, description, statistics, level and price, with one
/// button that buys it (not owned) or upgrades it (owned) and a select button for an owned one.
/// Nothing here changes coins: the window redraws when the server's next player record arrives.
/// Main loop only.
/// </summary>
public class SkinUI : Component
{
    public Label? coin_metall, coin_rope, coin_oil, coin_leather;
    public Label? skinName;
    public Label? skinLevel;
    public Label? skinHp;
    public Label? skinAttackLocale;
    public Label? skinAttack;
    public Label? skinArmor;
    public Label? skinDescription;
    public ButtonLook ActiveButtonSprite = ButtonLook.Active;
    public ButtonLook NonActiveButtonSprite = ButtonLook.Inactive;
    public Image? BuyButtonImage;
    public Label? skinLevelUp;
    public Label? skinLevelLock;
    /// <summary>
    /// Slots are shared with PriceText: 0 is soft coins, 1 hard coins, and 2 to 5 the four
    /// materials. Material m sits in slot 2 + m and has coin kind 4 + m, so slot 3 shows
    /// CoinCraft_5. Build fills the slots in this order and Open writes them by index.
    /// </summary>
    public GameObject?[] PriceGo = new GameObject?[6];
    public Label?[] PriceText = new Label?[6];
    public GameObject? upgradeGo;
    /// <summary>
    /// Badge that takes the place of upgradeGo, for an armor at its top or one the player's level
    /// does not open yet. A completed Open leaves exactly one of the two active.
    /// </summary>
    public GameObject? upgradeGoMax;
    public GameObject? Select;
    /// <summary>
    /// Armor that the clicks and the redraws act on. Open sets it only once both records are found,
    /// so it stays 0 until then and keeps the previous armor when an Open returns early.
    /// </summary>
    public int _id;

    // Parts of the built look that the window keeps in step with the armor shown.
    internal ItemPictureView? _picture;
    internal WindowArt.Painted? _schoolSign;
    internal LevelPips? _pips;
    internal Label? _buyCaption;
    internal Label? _selectCaption;
    /// <summary>
    /// Protection row of the statistics card, shown only while the armor has no ownership record.
    /// </summary>
    internal GameObject? _armorRow;
    internal RectTransform? _priceRow;
    internal RectTransform? _statsCard;

    /// <summary>
    /// Settings key whose mere presence means the help popup has been shown; Open tests HasKey, not
    /// the stored value.
    /// </summary>
    public const string HelpKey = "skin_help";

    private Action? _updateSelected;

    protected override void OnEnable()
    {
        // The delegate is created once and kept, so that OnDisable removes the same one that was
        // subscribed here.
        _updateSelected ??= UpdateSelected;
        EventManager.UpdateUI.Subscribe(_updateSelected);
    }

    /// <summary>
    /// Listening must stop with the window hidden: Open ends by activating the window, so a closed
    /// one that still listened would reopen at the next UpdateUI.
    /// </summary>
    protected override void OnDisable() => EventManager.UpdateUI.Del(_updateSelected);

    public void UpdateSelected() => Open(_id);

    public virtual void Open(int id)
    {
        var settings = Host.Settings;
        if (!settings.HasKey(HelpKey))
        {
            PopupControllerUI.OpenPopupWithMessage.Publish(L("help_text_skin"));
            settings.SetInt(HelpKey, 1);
        }
        Host.Services.Get<IAnalyticsService>()?.LogEvent("ui", "skin_open", id);
        // Also covers a redraw that comes before any armor was chosen, when _id is still 0.
        if (id < 1) return;

        var player = PlayerStatic.player;
        var armor = PlayerStatic.GetParamsArmor(id);
        // The navigation passes catalogue ids only; without the records there is nothing to show.
        if (player == null || armor == null) return;

        // Both are switched on first because the branches below mostly only switch one off.
        // Without this, an upgrade button hidden for the previous armor would stay hidden for this
        // one.
        upgradeGoMax?.SetActive(true);
        upgradeGo?.SetActive(true);
        _id = id;

        SetText(coin_metall, N(player.CoinCraft_4));
        SetText(coin_rope, N(player.CoinCraft_5));
        SetText(coin_oil, N(player.CoinCraft_6));
        SetText(coin_leather, N(player.CoinCraft_7));
        LocalizationManager.SetLocaleText(L("skin_description_" + id), skinDescription);
        LocalizationManager.SetLocaleText(L("armor_bonus") + "(" + L(WindowArt.SchoolKey(armor.school)) + ")", skinAttackLocale);
        SetText(skinName, L("name_" + armor.name));

        var owned = PlayerStatic.GetArmorLevelParam(id);
        bool canPay;
        if (PlayerStatic.isBuySkin(id) && owned != null)
        {
            int level = owned.level;
            // Upgrade prices are stored under the level they lead to: an armor at level 0 is
            // priced by the row of level 1. Null means the catalogue has no such row.
            var next = PlayerStatic.GetExactUpgradeArmorParams(id, level + 1);
            if (level >= 0 && level < armor.levelMax)
            {
                // Stored levels count from 0 and shown ones from 1. An armor stored at level 0
                // reads as level 1 with an upgrade to 2.
                SetText(skinLevelUp, F("title_upgradeTo", level + 2));
                SetText(skinLevel, F("title_levelDynamic", level + 1));
                // Statistics are worked out for the stored level, not the shown one. skinArmor is
                // not written in this branch, since DressBuiltLook hides its row for an owned
                // armor.
                var stats = ItemStats.Armor(PlayerStatic.config!, armor, level);
                SetText(skinHp, N(stats.Hp));
                SetText(skinAttack, Percent(stats.Armor));
                if (next != null)
                {
                    SetText(PriceText[0], N(next.PriceInSoftCoins));
                    SetText(PriceText[1], "0");
                    int[] materials = [next.CoinCraft_4, next.CoinCraft_5, next.CoinCraft_6, next.CoinCraft_7];
                    for (int m = 0; m < 4; m++) SetText(PriceText[2 + m], N(materials[m]));
                    PriceGo[0]?.SetActive(true);
                    // Upgrades are paid in soft coins and materials only, so the hard-coin chip is
                    // hidden; a material that costs nothing is hidden too.
                    PriceGo[1]?.SetActive(false);
                    for (int m = 0; m < 4; m++) PriceGo[2 + m]?.SetActive(materials[m] > 0);
                }
            }
            // A catalogue without the next row leaves nothing to buy: the armor reads as finished.
            canPay = next != null && player.CoinSoft > next.PriceInSoftCoins;
            // levelMax counts the levels, so the highest stored one is levelMax - 1: with a
            // levelMax of 5, level 4 gives 4 + 1 == 5 and the armor is finished.
            if ((level >= 0 && level + 1 == armor.levelMax) || next == null)
            {
                // The dash is also a signal: DressBuiltLook compares this text with "-" to tell a
                // finished armor from a locked one.
                SetText(skinLevelLock, "-");
                upgradeGoMax?.SetActive(true);
                upgradeGo?.SetActive(false);
            }
            else
            {
                upgradeGoMax?.SetActive(false);
                (canPay ? ActiveButtonSprite : NonActiveButtonSprite).ApplyTo(BuyButtonImage);
            }
        }
        else
        {
            SetText(skinLevelUp, L("title_buyToUnlockUpper"));
            SetText(skinLevel, L("title_notBought"));
            SetText(skinHp, N(armor.hp));
            SetText(skinAttack, N(armor.damage));
            // Protection reads as a share of the damage taken, as the owned armour's bonus does.
            SetText(skinArmor, Percent(armor.armor));
            SetText(PriceText[0], N(armor.PriceInSoftCoins));
            SetText(PriceText[1], N(armor.PriceInHardCoins));
            int[] materials = [armor.CoinCraft_4, armor.CoinCraft_5, armor.CoinCraft_6, armor.CoinCraft_7];
            for (int m = 0; m < 4; m++) SetText(PriceText[2 + m], N(materials[m]));
            PriceGo[0]?.SetActive(armor.PriceInSoftCoins > 0);
            PriceGo[1]?.SetActive(armor.PriceInHardCoins > 0);
            for (int m = 0; m < 4; m++) PriceGo[2 + m]?.SetActive(materials[m] > 0);
            // A soft price of 1 or more makes soft coins the currency that counts; hard coins are
            // compared only when there is no soft price. OnButtonClick picks the currency the same
            // way.
            canPay = armor.PriceInSoftCoins >= 1 ? player.CoinSoft > armor.PriceInSoftCoins : player.CoinHard > armor.PriceInHardCoins;
            upgradeGoMax?.SetActive(false);
            (canPay ? ActiveButtonSprite : NonActiveButtonSprite).ApplyTo(BuyButtonImage);
        }

        // Must come after both branches, as it overrides their choice: below the opening level the
        // badge replaces the button, owned or not, and its text replaces a dash.
        if (player.level < armor.levelOpen)
        {
            SetText(skinLevelLock, F("title_needLevelDynamic", armor.levelOpen));
            upgradeGoMax?.SetActive(true);
            upgradeGo?.SetActive(false);
        }

        Select?.SetActive(PlayerStatic.isBuySkin(id));
        // Runs after the lock text and the price chips are settled, because it reads both, and
        // before the window is shown.
        DressBuiltLook(player, armor, owned);
        GameObject.SetActive(true);
    }

    public virtual void Close() => GameObject.SetActive(false);

    /// <summary>
    /// Changes nothing in the window itself: the caption turns to "title_selected" when a redraw
    /// finds the armor's id in the player's curArmor.
    /// </summary>
    public void OnSelectClick()
    {
        Host.Services.Get<IAnalyticsService>()?.LogEvent("ui", "skin_select", _id);
        EventManager.Requests.Item_Select("armor", _id);
    }

    /// <summary>
    /// One button serves both purchases, and the ownership record decides which. Each click ends in
    /// at most one request or one popup, and the balances are read afresh here instead of being
    /// kept from Open.
    /// </summary>
    public void OnButtonClick()
    {
        var player = PlayerStatic.player;
        if (player == null) return;
        var analytics = Host.Services.Get<IAnalyticsService>();
        var owned = PlayerStatic.GetArmorLevelParam(_id);
        if (owned != null)
        {
            var next = PlayerStatic.GetExactUpgradeArmorParams(_id, owned.level + 1);
            analytics?.LogEvent("ui", "skin_upgrade", _id);
            // No next row: the armor is at its top and there is nothing to pay for.
            if (next == null) return;
            int[] have = [player.CoinCraft_4, player.CoinCraft_5, player.CoinCraft_6, player.CoinCraft_7];
            int[] need = [next.CoinCraft_4, next.CoinCraft_5, next.CoinCraft_6, next.CoinCraft_7];
            // Materials are checked in order and before the coins, and only the first shortage is
            // reported. With have 3, 0, 5, 5 and need 2, 1, 9, 0, the loop stops at m = 1 and
            // publishes kind 5; the third material is never reached.
            for (int m = 0; m < 4; m++)
            {
                if (have[m] < need[m])
                {
                    PopupControllerUI.OpenPopupNotEnoughCoins.Publish(4 + m);
                    return;
                }
            }
            if (next.PriceInSoftCoins < player.CoinSoft) OnUpgrade();
            else PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.SoftCoins);
            return;
        }

        analytics?.LogEvent("ui", "skin_buy", _id);
        var armor = PlayerStatic.GetParamsArmor(_id);
        if (armor == null) return;
        // No soft price means the armor is sold for hard coins.
        if (armor.PriceInSoftCoins <= 0)
        {
            if (player.CoinHard >= armor.PriceInHardCoins) OnBuy();
            else PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.HardCoins);
        }
        else if (player.CoinSoft >= armor.PriceInSoftCoins) OnBuy();
        else PopupControllerUI.OpenPopupNotEnoughCoins.Publish(CoinIcons.SoftCoins);
    }

    public void OnUpgrade() => EventManager.Requests.Item_Upgrade("armor", _id);

    public void OnBuy() => EventManager.Requests.Item_Buy("armor", _id);

    /// <summary>The built look's extras: picture, school sign, pips, captions and the price row's spacing.</summary>
    private void DressBuiltLook(PlayerModel player, ArmorParams armor, PlayerLevelParam? owned)
    {
        // An id the picture catalogue lacks clears the picture, so the previous armor's one does
        // not linger.
        if (_picture != null) _picture.Picture = SpellIconCatalog.Find(armor.id)?.body;
        if (_schoolSign != null) _schoolSign.Paint = (r, rect) => ItemIcons.PaintSchoolSign(r, rect, armor.school);
        if (_pips != null)
        {
            _pips.Max = armor.levelMax;
            // Same shift as the level label: stored level 0 gives 1 pip, and 0 is left for an
            // armor not owned.
            _pips.Level = owned != null ? owned.level + 1 : 0;
            _pips.Lit = ItemIcons.School(armor.school).Glow;
        }
        _armorRow?.SetActive(owned == null);
        // The card fits its visible rows plus 8 units. Three rows end at 82 + 36 = 118, giving
        // 126; without the protection row they end at 44 + 36 = 80, giving 88.
        if (_statsCard != null) _statsCard.SizeDelta = new Vector2(_statsCard.SizeDelta.X, owned == null ? 126 : 88);
        ShowPadlock(upgradeGoMax, skinLevelLock?.Text != "-");
        if (_buyCaption != null) LocalizationManager.SetLocaleText(L(owned != null ? "title_upgrade" : "title_buy"), _buyCaption);
        if (_selectCaption != null) LocalizationManager.SetLocaleText(L(player.curArmor == armor.id ? "title_selected" : "title_select"), _selectCaption);
        // Open hides the chips that cost nothing, so the row is arranged anew for each armor.
        // Slots without a chip are left out.
        if (_priceRow != null) CentreRow(_priceRow, PriceGo.Where(g => g != null)!, 10);
    }

    /// <summary>
    /// Builds the window as a panel along the right side of <paramref name="parent"/>, leaving the
    /// left of the screen to the hero model. The window starts hidden; <see cref="Open"/> shows it.
    /// </summary>
    public static SkinUI Build(Transform parent)
    {
        var root = Root(parent, "SkinUI");
        var ui = root.AddComponent<SkinUI>();
        BuildItemWindow(root, out var panel);
        var p = panel.Transform;

        ui._picture = Picture(p, "Picture", 20, 22, 124, 124);
        ui.skinName = Text(p, "Name", 160, 22, 300, 44, 34);
        ui.skinName.WordWrap = false;
        ui.skinName.ShrinkToFit = true;
        ui.skinName.ShadowColor = new(0, 0, 0, 120);
        ui._schoolSign = Box(p, "School", 472, 24, 44, 44).AddComponent<WindowArt.Painted>();
        ui.skinLevel = Text(p, "Level", 160, 70, 300, 30, 22, color: UiTheme.Gold);
        ui._pips = Pips(p, 162, 106, 200, 18);
        ui.skinDescription = Text(p, "Description", 24, 156, 492, 66, 19, color: UiTheme.TextMuted);
        ui.skinDescription.VerticalAlignment = VerticalAlign.Top;

        var stats = Card(p, "Stats", 20, 230, 500, 126, radius: 12);
        stats.DropShadow = false;
        ui._statsCard = stats.Rect;
        Caption(stats.Transform, "title_hp", 18, 6, 300, 36, 22);
        ui.skinHp = Text(stats.Transform, "Hp", 300, 6, 182, 36, 24, TextAlign.Right);
        ui.skinAttackLocale = Text(stats.Transform, "AttackCaption", 18, 44, 300, 36, 22, color: UiTheme.TextMuted);
        ui.skinAttackLocale.WordWrap = false;
        ui.skinAttack = Text(stats.Transform, "Attack", 300, 44, 182, 36, 24, TextAlign.Right);
        ui._armorRow = Box(stats.Transform, "ArmorRow", 0, 82, 500, 36);
        Caption(ui._armorRow.Transform, "title_protection", 18, 0, 300, 36, 22);
        ui.skinArmor = Text(ui._armorRow.Transform, "Armor", 300, 0, 182, 36, 24, TextAlign.Right);
        // Tooltip boxes are laid over whole rows, and Attach gives them an invisible hit area. The
        // protection one is a child of its row, so it disappears together with it.
        TooltipHelper.Attach(Box(stats.Transform, "HpTip", 0, 6, 500, 36), "tooltip_hp");
        TooltipHelper.Attach(Box(stats.Transform, "AttackTip", 0, 44, 500, 36), "tooltip_damage");
        TooltipHelper.Attach(Box(ui._armorRow.Transform, "ArmorTip", 0, 0, 500, 36), "tooltip_protection");

        Caption(p, "title_yourMaterials", 24, 366, 300, 26, 18);
        Label[] counters = new Label[4];
        for (int m = 0; m < 4; m++)
        {
            // Chips are 116 wide and 10 apart, hence the step of 126: they start at 20, 146, 272
            // and 398.
            var (_, amount) = CoinChip(p, 4 + m, 20 + m * 126, 396, 116, 38);
            counters[m] = amount;
        }
        (ui.coin_metall, ui.coin_rope, ui.coin_oil, ui.coin_leather) = (counters[0], counters[1], counters[2], counters[3]);

        ui.skinLevelUp = Text(p, "LevelUp", 20, 446, 500, 30, 22, TextAlign.Center, UiTheme.Gold);
        var priceRow = Box(p, "Prices", 20, 480, 500, 40);
        ui._priceRow = priceRow.RectTransform;
        // This order defines the slots of PriceGo and PriceText; Open depends on it, so change
        // them together.
        int[] kinds = [CoinIcons.SoftCoins, CoinIcons.HardCoins, 4, 5, 6, 7];
        for (int i = 0; i < 6; i++)
        {
            var (chip, amount) = CoinChip(priceRow.Transform, kinds[i], 0, 0, i < 2 ? 120 : 88, 40);
            ui.PriceGo[i] = chip;
            ui.PriceText[i] = amount;
        }

        ui.upgradeGo = Box(p, "Upgrade", 20, 534, 300, 64);
        // The button gets an empty caption of its own; the separate label below is kept in
        // _buyCaption so that DressBuiltLook can switch it between buying and upgrading.
        var (_, buyBack) = ActionButton(ui.upgradeGo.Transform, "BuyButton", "", 0, 0, 300, 64, Green, GreenDeep, ui.OnButtonClick);
        ui.BuyButtonImage = buyBack;
        ui._buyCaption = Text(buyBack.Transform, "Caption", 6, 0, 288, 64, 26, TextAlign.Center);
        ui._buyCaption.ShadowColor = new(0, 0, 0, 110);
        // Same place and size as the upgrade box, since the two stand in for each other.
        var (max, lockText) = LockBadge(p, "UpgradeMax", 20, 534, 300, 64);
        ui.upgradeGoMax = max;
        ui.skinLevelLock = lockText;
        // One line keeps the level number beside its words; the badge is narrow beside the select button.
        lockText.WordWrap = false;
        lockText.ShrinkToFit = true;

        var (select, _) = ActionButton(p, "Select", "", 330, 534, 190, 64, UiTheme.Accent, UiTheme.AccentDeep, ui.OnSelectClick);
        ui.Select = select.GameObject;
        ui._selectCaption = Text(select.Transform, "Caption", 6, 0, 178, 64, 24, TextAlign.Center);
        ui._selectCaption.ShadowColor = new(0, 0, 0, 110);
        return ui;
    }

    /// <summary>The card both item windows share, on the right below the top bar, leaving the left to the model.</summary>
    internal static void BuildItemWindow(GameObject root, out GameObject panel)
    {
        // The vertical offset follows the top bar's height, 76 / 2 = 38, so changing the bar moves
        // this window too.
        panel = Box(root.Transform, "Window", Pin.Right, 24, TopBarContollerUI.Height / 2, 540, 618);
        Surface(panel);
    }
}
