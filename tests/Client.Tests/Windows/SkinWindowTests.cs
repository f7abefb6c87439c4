/*
 * Exercises the armor window, SkinUI: its numbers for owned and unowned armor, its price entries,
 * and the buy, upgrade and select actions. A test stores a player, opens an armor and compares
 * labels; clicks end either in a frame at the loopback server or in a popup naming the missing
 * coin kind. Equality with the price is treated differently by action: buying with exactly the
 * soft or gem price goes through, while an upgrade needs more soft coins than its price. UpdateUI
 * redraws the window only while it is shown.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;

namespace MageDuel.Client.Tests.Windows;

[Collection(ClientStaticStateCollection.Name)]
public sealed class SkinWindowTests : IAsyncDisposable
{
    private readonly WindowFixture _f = WindowFixture.Start();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    private SkinUI OpenSkin(int id)
    {
        var ui = SkinUI.Build(UiRoot());
        ui.Open(id);
        return ui;
    }

    private MageDuel.Engine.RectTransform UiRoot() => MageDuel.Engine.UI.UiBuilder.CreateCanvas();

    /// <summary>
    /// Lists the visible ones of six price entries. Index 0 is soft coins and 1 is gems, while
    /// CoinCraft_5 appears at 3 and CoinCraft_6 at 4, so an index here is not the kind number used
    /// in popups.
    /// </summary>
    private static int[] ShownPrices(SkinUI ui) => Enumerable.Range(0, 6).Where(i => ui.PriceGo[i]!.ActiveSelf).ToArray();

    [Theory]
    // stored level, shown level, next level, health (rows 1..L-1 summed), bonus, price of row L+1
    [InlineData(0, "Level 1", "UPGRADE TO LEVEL 2", "100", "12%", "100")]
    [InlineData(1, "Level 2", "UPGRADE TO LEVEL 3", "100", "12%", "200")]
    [InlineData(3, "Level 4", "UPGRADE TO LEVEL 5", "103", "15%", "400")]
    public void Owned_armor_sums_the_rows_below_its_level_and_prices_the_next(int level, string shown, string next, string hp, string bonus, string price)
    {
        WindowFixture.Player(p => p.armors = [new() { id = 1, level = level }]);
        var ui = OpenSkin(1);

        Assert.True(ui.GameObject.ActiveSelf);
        Assert.Equal((shown, next, hp, bonus), (ui.skinLevel!.Text, ui.skinLevelUp!.Text, ui.skinHp!.Text, ui.skinAttack!.Text));
        Assert.Equal(price, ui.PriceText[0]!.Text);
        Assert.Equal("Apprentice Robe", ui.skinName!.Text);
        Assert.Equal("Bonus (Arcane)", ui.skinAttackLocale!.Text);
        Assert.True(ui.upgradeGo!.ActiveSelf);
        Assert.False(ui.upgradeGoMax!.ActiveSelf);
        // Armor 1 is the one being worn, yet Select is shown; the pet window hides it in that
        // case.
        Assert.True(ui.Select!.ActiveSelf);
    }

    [Fact]
    public void Upgrade_row_with_material_shows_its_entry_and_the_top_level_shows_a_dash()
    {
        // The next row is 3, the only level in the catalogue that asks for CoinCraft_6, so a
        // second price entry appears beside the soft coins.
        WindowFixture.Player(p => p.armors = [new() { id = 1, level = 2 }]);
        var ui = OpenSkin(1);
        Assert.Equal([0, 4], ShownPrices(ui));
        Assert.Equal("2", ui.PriceText[4]!.Text);

        // Stored level 4 is shown as 5, the maximum, so there is no next row to price.
        WindowFixture.Player(p => p.armors = [new() { id = 1, level = 4 }]);
        EventManager.UpdateUI.Publish();
        Assert.Equal("-", ui.skinLevelLock!.Text);
        Assert.True(ui.upgradeGoMax!.ActiveSelf);
        Assert.False(ui.upgradeGo!.ActiveSelf);
    }

    [Fact]
    public void At_a_soft_price_equal_to_the_coins_the_button_looks_inactive_yet_buys()
    {
        // Armor 2 costs 800 soft coins and 2 of CoinCraft_5, of which the default player has 50,
        // so only the soft coins are at their limit.
        WindowFixture.Player(p => p.CoinSoft = 800);
        var ui = OpenSkin(2);
        Assert.True(ui.NonActiveButtonSprite.IsShownBy(ui.BuyButtonImage));
        Assert.Equal([0, 3], ShownPrices(ui));
        // Labels change meaning with ownership: here skinAttack holds the damage and skinArmor the
        // bonus, while for owned armor skinAttack holds the bonus.
        Assert.Equal(("BUY TO UNLOCK", "Not bought", "110", "4", "5%"), (ui.skinLevelUp!.Text, ui.skinLevel!.Text, ui.skinHp!.Text, ui.skinAttack!.Text, ui.skinArmor!.Text));

        ui.OnButtonClick();

        Assert.Equal("42[\"item_buy\",{\"t\":\"armor\",\"i\":2,\"l\":0}]", _f.NextSent());
        Assert.Empty(_f.CoinPopups);
        Assert.Contains(("ui", "skin_buy", "2"), _f.Analytics.Events);

        WindowFixture.Player(p => p.CoinSoft = 801);
        EventManager.UpdateUI.Publish();
        Assert.True(ui.ActiveButtonSprite.IsShownBy(ui.BuyButtonImage));
    }

    [Fact]
    public void An_upgrade_at_a_price_equal_to_the_coins_asks_for_soft_coins_and_sends_nothing()
    {
        // Armor 1 is stored at level 0, so its next row costs 100. Holding 100 is refused and 101
        // is accepted.
        WindowFixture.Player(p => p.CoinSoft = 100);
        var ui = OpenSkin(1);
        ui.OnButtonClick();

        Assert.Equal([CoinIcons.SoftCoins], _f.CoinPopups);
        Assert.Empty(_f.SentSoFar());

        WindowFixture.Player(p => p.CoinSoft = 101);
        ui.OnButtonClick();
        Assert.Equal("42[\"item_upgrade\",{\"t\":\"armor\",\"i\":1,\"l\":1}]", _f.NextSent());
    }

    [Fact]
    public void Hard_priced_armor_shows_only_its_gem_price_and_a_missing_gem_asks_for_hard_coins()
    {
        // Armor 3 costs 60 gems and names armor 2 as its prerequisite, so the player is given
        // armor 2 and is one gem short.
        WindowFixture.Player(p => { p.CoinHard = 59; p.armors = [new() { id = 1, level = 0 }, new() { id = 2, level = 0 }]; });
        var ui = OpenSkin(3);
        Assert.Equal([1], ShownPrices(ui));
        Assert.Equal("60", ui.PriceText[1]!.Text);

        ui.OnButtonClick();
        Assert.Equal([CoinIcons.HardCoins], _f.CoinPopups);
        Assert.Empty(_f.SentSoFar());

        WindowFixture.Player(p => p.CoinHard = 60);
        ui.OnButtonClick();
        Assert.StartsWith("42[\"item_buy\",{\"t\":\"armor\",\"i\":3", _f.NextSent());
    }

    [Fact]
    public void Materials_are_tested_before_soft_coins_in_their_kind_order()
    {
        // The upgrade from stored level 2 needs 2 oil (kind 6) and 300 coins.
        WindowFixture.Player(p => { p.armors = [new() { id = 1, level = 2 }]; p.CoinCraft_6 = 1; p.CoinSoft = 5; });
        var ui = OpenSkin(1);
        ui.OnButtonClick();

        Assert.Equal([6], _f.CoinPopups);
        Assert.Empty(_f.SentSoFar());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_below_the_opening_level_sees_the_requirement_and_no_button(bool owned)
    {
        // Armor 4 opens at level 9 and the player is level 5. The lock applies to owned armor too,
        // but owning it still offers Select.
        WindowFixture.Player(p => p.armors = owned ? [new() { id = 4, level = 0 }] : []);
        var ui = OpenSkin(4);

        Assert.Equal("Requires player level 9", ui.skinLevelLock!.Text);
        Assert.True(ui.upgradeGoMax!.ActiveSelf);
        Assert.False(ui.upgradeGo!.ActiveSelf);
        Assert.Equal(owned, ui.Select!.ActiveSelf);
    }

    [Fact]
    public void First_visit_help_shows_once_even_for_an_invalid_id()
    {
        WindowFixture.Player();
        // Id 0 leaves the window closed, yet the visit is logged and counts as the first one for
        // the help.
        var ui = OpenSkin(0);
        Assert.False(ui.GameObject.ActiveSelf);
        ui.Open(1);
        ui.Open(2);

        Assert.Single(_f.MessagePopups);
        Assert.StartsWith("Here you choose", _f.MessagePopups[0]);
        // The stored setting is what keeps the help from appearing on later opens.
        Assert.Equal(1, _f.Host.Settings.GetInt(SkinUI.HelpKey));
        Assert.Equal(["0", "1", "2"], _f.Analytics.Events.Where(e => e.Param == "skin_open").Select(e => e.Value));
    }

    [Fact]
    public void Select_sends_the_armor_with_its_level_and_a_new_record_redraws_only_while_shown()
    {
        WindowFixture.Player(p => p.armors = [new() { id = 1, level = 2 }]);
        var ui = OpenSkin(1);
        ui.OnSelectClick();
        // The level sent is the stored level plus one: 2 goes out as 3.
        Assert.Equal("42[\"item_select\",{\"t\":\"armor\",\"i\":1,\"l\":3}]", _f.NextSent());
        Assert.Contains(("ui", "skin_select", "1"), _f.Analytics.Events);

        WindowFixture.Player(p => p.CoinCraft_4 = 7);
        EventManager.UpdateUI.Publish();
        Assert.Equal("7", ui.coin_metall!.Text);

        ui.Close();
        WindowFixture.Player(p => p.CoinCraft_4 = 9);
        EventManager.UpdateUI.Publish();
        // The stored player now has 9, but the closed window did not react to the event and keeps
        // the 7 it last drew.
        Assert.Equal("7", ui.coin_metall.Text);
        Assert.False(ui.GameObject.ActiveSelf);
    }
}
