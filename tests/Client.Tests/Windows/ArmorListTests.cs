/*
 * Checks how the armor window turns the catalogue and the player's record into slots. Each test
 * sets the player, builds an ArmorControllerUI with a chosen number of slots and activates it,
 * which fills the slots in catalogue order. The slots then show whether an armor is worn, owned,
 * for sale or locked, and a tap on a filled one opens the SkinUI through the UIController. One
 * test reads the shipped catalogue instead, to hold its skins and schools to the art.
 * WindowFixture owns the host and the static state and is disposed after each test.
 */
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Windows;

[Collection(ClientStaticStateCollection.Name)]
public sealed class ArmorListTests : IAsyncDisposable
{
    private readonly WindowFixture _f = WindowFixture.Start();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    [Fact]
    public void Slots_show_worn_owned_locked_and_priced_armors_with_the_right_currency()
    {
        // Armors 1 and 2 are owned and 2 is worn, which gives the first slot the open colour and
        // the second the active one. Owning 2 also meets a prerequisite of armor 3, so that one is
        // for sale here.
        WindowFixture.Player(p => { p.armors = [new() { id = 1, level = 0 }, new() { id = 2, level = 0 }]; p.curArmor = 2; });
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 4).GameObject;
        view.SetActive(true);
        var slots = view.GetComponent<ArmorControllerUI>()!._armorItems;

        var (robe, cloak, plate, regalia) = (slots[0], slots[1], slots[2], slots[3]);
        Assert.Equal(robe.open, robe.back!.Color);
        Assert.Equal(cloak.active, cloak.back!.Color);
        Assert.False(cloak.coinGo!.ActiveSelf);
        // Hard coins only: the gem and the hard price.
        Assert.Equal(plate.close, plate.back!.Color);
        Assert.Equal((CoinIcons.HardCoins, "60"), (plate.currency!.Kind, plate.coin!.Text));
        Assert.False(plate._lockGo!.ActiveSelf);
        // A soft price wins over a hard one.
        Assert.Equal((CoinIcons.SoftCoins, "5,000"), (regalia.currency!.Kind, regalia.coin!.Text));
        // No prerequisites at all: for sale, with its price.
        Assert.Equal(regalia.close, regalia.back!.Color);
        Assert.True(regalia.coinGo!.ActiveSelf);
        Assert.Same(SpellIconCatalog.Find(3)!.body, plate.icon!.Picture);
    }

    [Fact]
    public void Armor_whose_prerequisites_are_all_unowned_is_locked_its_price_panel_giving_way_to_the_lock_the_reason_and_the_dimmed_price()
    {
        // Without armor 2, the Ember Cloak, none of the third armor's prerequisites is owned. The
        // same slot that was for sale in the test above is therefore locked.
        WindowFixture.Player(p => p.armors = [new() { id = 1, level = 0 }]);
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 4).GameObject;
        view.SetActive(true);
        var plate = view.GetComponent<ArmorControllerUI>()!._armorItems[2];

        Assert.Equal(plate.locked, plate.back!.Color);
        Assert.False(plate.coinGo!.ActiveSelf);
        Assert.True(plate._lockGo!.ActiveSelf);
        Assert.Equal("Needs Ember Cloak", plate._lockReason!.Text);
        // The price moves to the lock's own labels, because the usual price panel is hidden.
        Assert.Equal((CoinIcons.HardCoins, "60"), (plate._lockCurrency!.Kind, plate._lockPrice!.Text));
    }

    [Fact]
    public void Every_shipped_armour_is_drawn_in_its_own_school_on_the_hero_and_in_the_list()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Catalogue", "catalogue.json");
        var config = MageDuel.Protocol.Json.RecordJson.Read<MageDuel.Protocol.Records.ConfigData>(File.ReadAllText(path));
        foreach (var armor in config.armors!)
        {
            // The number after "mage_" is an index into MageSkins.All: "mage_2" gives 2, and the
            // gem of that skin must equal the armor's school. An id without a number there fails
            // the parse, and so the test.
            int skin = int.Parse(armor.skinId!["mage_".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(MageDuel.Client.Content.BattleArt.MageSkins.All[skin].Gem == armor.school, $"{armor.name} wears the {MageDuel.Client.Content.BattleArt.MageSkins.All[skin].Gem} skin but is {armor.school}");
            // The list's picture dresses armour n in skin n - 1.
            Assert.Equal(armor.id - 1, skin);
        }
    }

    [Fact]
    public void More_slots_than_armors_leave_the_extra_slots_without_data_and_their_taps_do_nothing()
    {
        WindowFixture.Player();
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 6).GameObject;
        var skin = SkinUI.Build(UiBuilder.CreateCanvas()).GetComponent<SkinUI>()!;
        // A slot's tap reaches the skin window through the UIController, so one must exist with
        // its SkinView set before any button is pressed.
        new GameObject("Navigation").AddComponent<UIController>().SkinView = skin;
        view.SetActive(true);
        var slots = view.GetComponent<ArmorControllerUI>()!._armorItems;

        Assert.NotNull(slots[3]._data);
        // The catalogue in use has four armors, so of six slots the fifth is the first without
        // data.
        Assert.Null(slots[4]._data);
        slots[4].GetComponent<Button>()!.Press();
        Assert.False(skin.GameObject.ActiveSelf);
        // The same tap on a filled slot does open the window, which proves that the wiring works
        // and that the empty slot's silence is real.
        slots[1].GetComponent<Button>()!.Press();
        Assert.True(skin.GameObject.ActiveSelf);
        Assert.Equal(2, skin._id);
    }

    [Fact]
    public void More_armors_than_slots_fill_every_slot_and_leave_the_rest_out()
    {
        WindowFixture.Player();
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 2).GameObject;
        view.SetActive(true);
        var slots = view.GetComponent<ArmorControllerUI>()!._armorItems;

        // With two slots the first two armors are kept, in order, and the others are dropped
        // without an error.
        Assert.Equal([1, 2], slots.Select(s => s._data!.id));
    }
}
