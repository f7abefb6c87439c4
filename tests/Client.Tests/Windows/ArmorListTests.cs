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
        WindowFixture.Player(p => { p.armors = [new() { id = 1, level = 0 }, new() { id = 2, level = 0 }]; p.curArmor = 2; });
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 4);
        view.SetActive(true);
        var slots = view.GetComponent<ArmorControllerUI>()!._armorItems;

        var (robe, cloak, plate, regalia) = (slots[0], slots[1], slots[2], slots[3]);
        Assert.Equal(robe.open, robe.back!.Color);
        Assert.Equal(cloak.active, cloak.back!.Color);
        Assert.False(cloak.coinGo!.ActiveSelf);
        // Hard coins only: the gem and the hard price.
        Assert.Equal(plate.close, plate.back!.Color);
        Assert.Equal((CoinIcons.HardCoins, "60"), (plate.currency!.Kind, plate.coin!.Text));
        // A soft price wins over a hard one.
        Assert.Equal((CoinIcons.SoftCoins, "5000"), (regalia.currency!.Kind, regalia.coin!.Text));
        // No prerequisites at all: for sale, with its price.
        Assert.Equal(regalia.close, regalia.back!.Color);
        Assert.True(regalia.coinGo!.ActiveSelf);
        Assert.Same(SpellIconCatalog.Find(3)!.body, plate.icon!.Picture);
    }

    [Fact]
    public void Armor_whose_prerequisites_are_all_unowned_is_locked_without_a_price()
    {
        WindowFixture.Player(p => p.armors = [new() { id = 1, level = 0 }]);
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 4);
        view.SetActive(true);
        var plate = view.GetComponent<ArmorControllerUI>()!._armorItems[2];

        Assert.Equal(plate.locked, plate.back!.Color);
        Assert.False(plate.coinGo!.ActiveSelf);
    }

    [Fact]
    public void More_slots_than_armors_leave_the_extra_slots_without_data_and_their_taps_do_nothing()
    {
        WindowFixture.Player();
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 6);
        var skin = SkinUI.Build(UiBuilder.CreateCanvas()).GetComponent<SkinUI>()!;
        new GameObject("Navigation").AddComponent<UIController>().SkinView = skin;
        view.SetActive(true);
        var slots = view.GetComponent<ArmorControllerUI>()!._armorItems;

        Assert.NotNull(slots[3]._data);
        Assert.Null(slots[4]._data);
        slots[4].GetComponent<Button>()!.Press();
        Assert.False(skin.GameObject.ActiveSelf);
        slots[1].GetComponent<Button>()!.Press();
        Assert.True(skin.GameObject.ActiveSelf);
        Assert.Equal(2, skin._id);
    }

    [Fact]
    public void More_armors_than_slots_fill_every_slot_and_leave_the_rest_out()
    {
        WindowFixture.Player();
        var view = ArmorControllerUI.Build(UiBuilder.CreateCanvas(), slots: 2);
        view.SetActive(true);
        var slots = view.GetComponent<ArmorControllerUI>()!._armorItems;

        Assert.Equal([1, 2], slots.Select(s => s._data!.id));
    }
}
