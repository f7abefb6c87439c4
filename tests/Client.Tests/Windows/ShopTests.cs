/*
 * Checks the shop view: which packs fill its slots, what a purchase does at and just below the
 * price, and when the advert button appears. The view is built, then activated, and activation
 * fills the slots from the stored catalogue, so WindowFixture.Player has to run first. Purchases
 * are judged by the sent frame or the coin popup. The advert test swaps a controllable service
 * into the host and tells the view about changes through UpdateFreeAds.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Windows;

[Collection(ClientStaticStateCollection.Name)]
public sealed class ShopTests : IAsyncDisposable
{
    private readonly WindowFixture _f = WindowFixture.Start();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// A hand-driven advert service: the test sets its three flags, the placement is ignored, and
    /// Show only counts calls.
    /// </summary>
    private sealed class Adverts : IRewardedAdverts
    {
        public bool IsSupported { get; set; } = true;
        public bool IsInitialized { get; set; } = true;
        public bool Ready;
        public int Shown;
        public bool IsReady(string? placement = null) => Ready;
        public void Show(string? placement = null) => Shown++;
    }

    [Fact]
    public void Packs_sold_for_gems_fill_the_slots_in_order_and_an_extra_slot_keeps_its_content()
    {
        WindowFixture.Player();
        var view = ShopControllerUI.Build(UiBuilder.CreateCanvas(), slots: 3).GameObject;
        var shop = view.GetComponent<ShopControllerUI>()!;
        // Written before activation, so the text survives only if filling the slots leaves the
        // third one alone.
        shop.SoftCoinsItems[2]!._valueText!.Text = "scene";
        view.SetActive(true);

        var slots = shop.SoftCoinsItems;
        // The catalogue has three packs, but the one with a gem price of 0 is skipped, so "small"
        // moves up to the second slot and the third gets no id.
        Assert.Equal(["pouch", "small", null], slots.Select(s => s!._id));
        Assert.Equal(("1,000", "10"), (slots[0]!._valueText!.Text, slots[0]!._priceText!.Text));
        Assert.Equal(("500", "5"), (slots[1]!._valueText!.Text, slots[1]!._priceText!.Text));
        Assert.Equal("scene", slots[2]!._valueText!.Text);

        // An id that is not in the catalogue leaves the slot's content as it was.
        slots[2]!.SetData("missing");
        Assert.Equal("scene", slots[2]!._valueText!.Text);
    }

    [Fact]
    public void Buying_with_exactly_the_price_sends_the_pack_and_one_gem_less_asks_for_gems_and_looks_it()
    {
        // The first pack costs 10 gems, so 9 is the largest amount that must be refused and 10 the
        // smallest that must buy.
        WindowFixture.Player(p => p.CoinHard = 9);
        var view = ShopControllerUI.Build(UiBuilder.CreateCanvas(), slots: 1).GameObject;
        view.SetActive(true);
        var slot = view.GetComponent<ShopControllerUI>()!.SoftCoinsItems[0]!;
        // The test publishes no event here; one frame is enough for the button to take the look
        // that matches the gems.
        _f.Host.StepFrames(1);
        Assert.True(WindowArt.ButtonLook.Inactive.IsShownBy(slot._buyBack));

        slot.GetComponentInChildren<Button>()!.Press();
        Assert.Equal([CoinIcons.HardCoins], _f.CoinPopups);
        Assert.Empty(_f.SentSoFar());

        WindowFixture.Player(p => p.CoinHard = 10);
        _f.Host.StepFrames(1);
        Assert.True(WindowArt.ButtonLook.Active.IsShownBy(slot._buyBack));
        slot.TryBuyItem();
        Assert.Equal("42[\"shop_buysoft\",{\"s\":\"pouch\"}]", _f.NextSent());
    }

    [Fact]
    public void The_advert_button_follows_readiness_and_every_finished_advert_even_while_hidden()
    {
        WindowFixture.Player();
        var adverts = new Adverts();
        var view = ShopControllerUI.Build(UiBuilder.CreateCanvas(), slots: 1).GameObject;
        var shop = view.GetComponent<ShopControllerUI>()!;
        view.SetActive(true);
        // The test has not registered its advert service yet, so there is nothing to offer.
        Assert.False(shop.adBtn!.ActiveSelf);

        _f.Host.Services.Set<IRewardedAdverts>(adverts);
        adverts.Ready = true;
        // The view is hidden before the event, so the button's own flag must change even while its
        // parent is inactive.
        view.SetActive(false);
        EventManager.UpdateFreeAds.Publish();
        Assert.True(shop.adBtn.ActiveSelf);

        // Ready stays true here, which shows that readiness alone does not keep the button
        // visible.
        adverts.IsInitialized = false;
        EventManager.UpdateFreeAds.Publish();
        Assert.False(shop.adBtn.ActiveSelf);

        adverts.IsInitialized = true;
        view.SetActive(true);
        shop.adBtn.GetComponent<Button>()!.Press();
        Assert.Equal(1, adverts.Shown);
    }
}
