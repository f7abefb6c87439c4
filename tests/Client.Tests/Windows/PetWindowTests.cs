/*
 * Exercises the pet window, PetSkinUI, and the row of PetSkill icons that opens it. A test stores
 * a player through WindowFixture.Player, opens the window and reads its labels and active flags;
 * clicks are judged by the frame the loopback server receives, the popups raised and the analytics
 * events recorded. The player must be stored before the window opens, and an open window is
 * redrawn by publishing UpdateUI or by calling Open again. Expected numbers come from the
 * fixture's catalogue, so changing a price or level there changes them here.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Windows;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the player, the catalogue and the events are static.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class PetWindowTests : IAsyncDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test, so the recorded popups and events start
    /// empty each time.
    /// </summary>
    private readonly WindowFixture _f = WindowFixture.Start();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    private static PetSkinUI OpenPet(int id)
    {
        var ui = PetSkinUI.Build(UiBuilder.CreateCanvas());
        ui.Open(id);
        return ui;
    }

    /// <summary>
    /// Reads the three faces of the action area together, so an assertion also proves that the
    /// other two are hidden.
    /// </summary>
    private static (bool Go, bool Stop, bool Max) Buttons(PetSkinUI ui) => (ui.upgradeGo!.ActiveSelf, ui.upgradeGoStop!.ActiveSelf, ui.upgradeGoMax!.ActiveSelf);

    [Fact]
    public void At_a_price_equal_to_the_coins_the_greyed_button_shows_yet_the_click_buys()
    {
        // Pet 4 costs 600. The greyed face is used while coins are not above the price, but the
        // click refuses only when coins are below it, so 600 looks greyed and still buys, while
        // 601 looks normal.
        WindowFixture.Player(p => p.CoinSoft = 600);
        var ui = OpenPet(4);
        Assert.Equal((false, true, false), Buttons(ui));
        Assert.Equal(("600", "600"), (ui.skinUpgrade!.Text, ui.skinUpgradeGray!.Text));
        // A pet that is not owned shows its bare catalogue values, with no upgrade row added.
        Assert.Equal(("Not bought", "30", "15", "4"), (ui.skinLevel!.Text, ui.skinHp!.Text, ui.skinAttack!.Text, ui.skinArmor!.Text));

        ui.OnButtonClick();
        Assert.Equal("42[\"item_buy\",{\"t\":\"spell\",\"i\":4,\"l\":0}]", _f.NextSent());
        Assert.Contains(("ui", "pet_buy", "4"), _f.Analytics.Events);

        WindowFixture.Player(p => p.CoinSoft = 601);
        EventManager.UpdateUI.Publish();
        Assert.Equal((true, false, false), Buttons(ui));
    }

    [Fact]
    public void Owned_pet_upgrades_at_equality_and_a_missing_coin_asks_for_soft_coins_only()
    {
        // Spell 1 is stored at level 2: rows 1 (none summed below 2) and the price of row 3.
        WindowFixture.Player(p => p.CoinSoft = 299);
        var ui = OpenPet(1);
        // The shown level is the stored level plus one, so stored 2 reads as level 3 and the next
        // as 4. The price is row 3, 100 * 3 = 300.
        Assert.Equal(("Level 3", "UPGRADE TO LEVEL 4", "300"), (ui.skinLevel!.Text, ui.skinLevelUp!.Text, ui.skinUpgrade!.Text));
        // Only row 1 is added to the base values: 40 + 1 = 41, 10 + 10 = 20 and 3 + 100 = 103.
        // Adding row 2 as well would give 43 health.
        Assert.Equal(("41", "20", "103"), (ui.skinHp!.Text, ui.skinAttack!.Text, ui.skinArmor!.Text));

        ui.OnButtonClick();
        Assert.Equal([CoinIcons.SoftCoins], _f.CoinPopups);
        Assert.Empty(_f.SentSoFar());

        WindowFixture.Player(p => p.CoinSoft = 300);
        // No UpdateUI is published after the coins change, so the click must test the stored
        // player and not what the window last drew.
        ui.OnButtonClick();
        Assert.Equal("42[\"item_upgrade\",{\"t\":\"spell\",\"i\":1,\"l\":3}]", _f.NextSent());
    }

    [Fact]
    public void Select_shows_for_an_owned_pet_that_is_not_the_current_spell()
    {
        // Three cases follow: pet 1 is owned but current, pet 2 is owned and not current, pet 4 is
        // not owned. Only the second offers Select.
        WindowFixture.Player(p => p.curSpell = 1);
        var ui = OpenPet(1);
        Assert.False(ui.Select!.ActiveSelf);
        ui.Open(2);
        Assert.True(ui.Select.ActiveSelf);
        ui.Open(4);
        Assert.False(ui.Select.ActiveSelf);

        ui.Open(2);
        ui.OnSelectClick();
        // The level sent is the shown one: pet 2 is stored at 0 and goes out as 1.
        Assert.Equal("42[\"item_select\",{\"t\":\"spell\",\"i\":2,\"l\":1}]", _f.NextSent());
        Assert.Contains(("ui", "pet_select", "2"), _f.Analytics.Events);
    }

    [Fact]
    public void Unmet_prerequisite_text_wins_over_the_level_lock_and_hides_both_buttons()
    {
        // Phoenix needs level 9 and one of spells 4 or 5; the player is level 5.
        WindowFixture.Player(p => p.spells = [new() { id = 1, level = 0 }]);
        var ui = OpenPet(3);
        Assert.Equal("Unlock a previous pet first (opens at level 9)", ui.skinUpgradeMaxText!.Text);
        Assert.Equal((false, false, true), Buttons(ui));

        // Owning pet 4 alone satisfies the prerequisite, so the remaining obstacle, player level 5
        // against 9, supplies the text.
        WindowFixture.Player(p => p.spells = [new() { id = 4, level = 0 }]);
        EventManager.UpdateUI.Publish();
        Assert.Equal("Requires player level 9", ui.skinUpgradeMaxText.Text);
        Assert.Equal((false, false, true), Buttons(ui));
        // The lock hides the buttons with their price, so the price row says what the pet costs.
        Assert.True(ui._lockedPrice!.ActiveSelf);
        Assert.Equal("2,500", ui._lockedPriceText!.Text);
    }

    [Fact]
    public void Top_level_shows_max_in_every_language_without_a_padlock_or_price()
    {
        // Stored level 4 is shown as 5, which equals levelMax, so nothing is left to buy.
        WindowFixture.Player(p => p.spells = [new() { id = 1, level = 4 }]);
        var ui = OpenPet(1);
        // Single throws if the icon is missing or present twice, so the check below cannot pass
        // for lack of a padlock.
        var padlock = ui.upgradeGoMax!.Transform.Children.Single(c => c.GameObject.Name == WindowArt.LockIconName).GameObject;
        for (int language = 0; language < 3; language++)
        {
            // Opening again redraws the window in the language chosen at the end of the previous
            // turn; the first turn runs in English.
            ui.Open(1);
            Assert.Equal("MAX", ui.skinUpgradeMaxText!.Text);
            Assert.Equal((false, false, true), Buttons(ui));
            Assert.False(padlock.ActiveSelf);
            Assert.False(ui._lockedPrice!.ActiveSelf);
            _f.Ui.Manager.ChangeToNextLocalization();
        }
    }

    [Fact]
    public void A_window_built_before_a_language_switch_draws_its_name_and_level_lines_in_the_new_font()
    {
        // Built and shown in English, then reopened after the settings switched to Chinese: the
        // English font has no Han glyphs, so a label left in it shows "???".
        WindowFixture.Player();
        var ui = OpenPet(1);
        Assert.Same(_f.Ui.Locale.En, ui.skinName!.Font);
        // Chinese is two steps after English in the switching order.
        _f.Ui.Manager.ChangeToNextLocalization();
        _f.Ui.Manager.ChangeToNextLocalization();

        ui.Open(2);
        Assert.Equal(("小恶魔", "等级 1", "升级到 2 级"), (ui.skinName.Text, ui.skinLevel!.Text, ui.skinLevelUp!.Text));
        Assert.All(new[] { ui.skinName, ui.skinLevel, ui.skinLevelUp }, l => Assert.Same(_f.Ui.Locale.Chi, l.Font));
    }

    [Theory]
    [InlineData(2, 0)] // fire
    [InlineData(1, 2)] // mage
    [InlineData(4, 3)] // shadow
    public void The_school_badge_of_the_pet_alone_is_shown(int spell, int badge)
    {
        WindowFixture.Player();
        var ui = OpenPet(spell);
        // Collects the indexes of the visible badges among five, so a second badge left on would
        // fail the test. Pet 4 is not owned, which shows that the badge does not depend on
        // ownership.
        Assert.Equal([badge], Enumerable.Range(0, 5).Where(i => ui.SchoolGo[i]!.ActiveSelf));
        Assert.Same(SpellIconCatalog.Find(spell)!.icon, ui.spellIcon!.Picture);
    }

    [Fact]
    public void Help_shows_on_the_first_open_only_and_an_unknown_id_fills_only_the_description()
    {
        WindowFixture.Player();
        // No catalogue entry has id 99. The window still opens, with the fallback text as its
        // description, and the visit is still logged.
        var ui = OpenPet(99);
        Assert.True(ui.GameObject.ActiveSelf);
        Assert.Equal("Localized text not found", ui.petDescription!.Text);
        ui.Open(1);
        Assert.Single(_f.MessagePopups);
        Assert.StartsWith("Your pet carries", _f.MessagePopups[0]);
        Assert.Equal(["99", "1"], _f.Analytics.Events.Where(e => e.Param == "pet").Select(e => e.Value));
    }

    [Fact]
    public void Pet_icons_are_coloured_by_state_and_open_the_window_through_the_navigation()
    {
        WindowFixture.Player(p => p.curSpell = 2);
        var row = PetSkill.BuildRow(UiBuilder.CreateCanvas(), 4);
        var icons = row.GetComponentsInChildren<PetSkill>();
        // The icons come in id order, 1 to 4, as the names given here assume.
        var (owl, imp, phoenix, bat) = (icons[0], icons[1], icons[2], icons[3]);

        // Four states are covered: pet 1 is owned, pet 2 is current, pet 3 is locked because it
        // opens at level 9, and pet 4 can be bought. The price appears on the lock for pet 3 and
        // on the coin for pet 4, while an owned pet shows no coin.
        Assert.Equal(owl.open, owl.back!.Color);
        Assert.Equal(imp.active, imp.back!.Color);
        Assert.Equal(phoenix.locked, phoenix.back!.Color);
        Assert.False(phoenix.coinGo!.ActiveSelf);
        Assert.True(phoenix._lockGo!.ActiveSelf);
        Assert.Equal("2,500", phoenix._lockPrice!.Text);
        Assert.False(bat._lockGo!.ActiveSelf);
        Assert.Equal(bat.close, bat.back!.Color);
        Assert.True(bat.coinGo!.ActiveSelf);
        Assert.Equal("600", bat.coin!.Text);
        Assert.False(owl.coinGo!.ActiveSelf);

        var window = PetSkinUI.Build(UiBuilder.CreateCanvas()).GetComponent<PetSkinUI>()!;
        // The icons receive no reference to the window; the controller's PetSkinView is what leads
        // a click to it.
        new GameObject("Navigation").AddComponent<UIController>().PetSkinView = window;
        // An icon made with new belongs to no row and was given no pet, and its click must leave
        // the window closed.
        new PetSkill { }.OnClick();
        Assert.False(window.GameObject.ActiveSelf);
        bat.GetComponent<Button>()!.Press();
        Assert.True(window.GameObject.ActiveSelf);
        Assert.Equal(4, window._id);
    }
}
