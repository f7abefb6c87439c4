/*
 * Checks the forge window: the running craft, its speed-up and collection, the recipe list, and
 * the messages and notices these produce. A test sets the player record, then builds the window
 * through Forge, which fixes the clock before activating it. Actions either add a popup to the
 * fixture's lists or send a socket message that NextSent returns, and the tests also check that a
 * refused action sends nothing. Player, catalogue and channels are static, so the tests share a
 * collection. Notifications replaces the host's notification service and records what is
 * scheduled.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Windows;

[Collection(ClientStaticStateCollection.Name)]
public sealed class CraftTests : IAsyncDisposable
{
    /// <summary>
    /// Times are in seconds, and tests write craft times as offsets from this fixed moment, so
    /// results do not depend on the real clock.
    /// </summary>
    private const int Now = 1_700_000_000;
    private readonly WindowFixture _f = WindowFixture.Start();
    /// <summary>
    /// The badge starts at 2 so that a scheduled notice must carry 3, one more than the current
    /// number. Starting from zero would not tell a count from a constant 1.
    /// </summary>
    private readonly Notifications _notifications = new() { BadgeNumber = 2 };

    public CraftTests() => _f.Host.Services.Set<ILocalNotifications>(_notifications);

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    private sealed class Notifications : ILocalNotifications
    {
        public readonly List<LocalNotification> Scheduled = new();
        public int BadgeNumber { get; set; }
        public void Schedule(LocalNotification notification) => Scheduled.Add(notification);
        /// <summary>
        /// The interface requires the event, but nothing here raises it, so the accessors are empty
        /// and keep no handlers.
        /// </summary>
        public event Action<LocalNotification>? Delivered { add { } remove { } }
    }

    private CraftWindowControllerUI Forge(int recipes = 2, int? clock = null)
    {
        var view = CraftWindowControllerUI.Build(UiBuilder.CreateCanvas(), recipes).GameObject;
        var forge = view.GetComponent<CraftWindowControllerUI>()!;
        int t = clock ?? Now;
        // The clock must be set before SetActive, because activation already computes the
        // remaining time and the progress from it.
        forge.Now = () => t;
        view.SetActive(true);
        return forge;
    }

    [Fact]
    public void Speed_up_costs_a_gem_per_bought_minute_and_holding_exactly_the_price_is_not_enough()
    {
        // One hour is left, so 60 minutes cost 60 gems. The craft lasts 600 + 3600 = 4200 seconds,
        // of which 600 have passed, so the bar stands at 600 / 4200, about 0.143.
        WindowFixture.Player(p => { p.CraftId = 12; p.CraftTimeStart = Now - 600; p.CraftTimeEnd = Now + 3600; p.CoinHard = 60; });
        var forge = Forge();
        Assert.Equal("60", forge.SpeedUpPriceText!.Text);
        Assert.Equal("01:00:00", forge.CurrentCraftTimeText!.Text);
        Assert.Equal(600f / 4200f, forge.CraftProgress!.Size, 4);
        Assert.True(forge.SpeedupButton!.ActiveSelf);
        Assert.False(forge.CollectButton!.ActiveSelf);
        Assert.True(forge.isCrafting);

        // Holding 60 against a price of 60 is refused: the gem popup appears and nothing is sent.
        // The balance must be strictly greater, so 61 passes below.
        forge.SpeedUp();
        Assert.Equal([CoinIcons.HardCoins], _f.CoinPopups);
        Assert.Empty(_f.SentSoFar());

        WindowFixture.Player(p => { p.CraftId = 12; p.CraftTimeStart = Now - 600; p.CraftTimeEnd = Now + 3600; p.CoinHard = 61; });
        forge.SpeedUp();
        Assert.Equal("42[\"craft_speedup\",{\"i\":12}]", _f.NextSent());
    }

    [Fact]
    public void Without_a_speed_up_rate_the_speed_up_is_free_for_any_gem()
    {
        PlayerStatic.config = WindowFixture.Catalogue();
        PlayerStatic.config.speedUpPrice = 0;
        // The price is 0, but the strict comparison still applies, so the player is given one gem:
        // 1 > 0 passes.
        WindowFixture.Player(p => { p.CraftId = 12; p.CraftTimeStart = Now; p.CraftTimeEnd = Now + 100; p.CoinHard = 1; });
        var forge = Forge();
        Assert.Equal("0", forge.SpeedUpPriceText!.Text);
        forge.SpeedUp();
        Assert.Equal("42[\"craft_speedup\",{\"i\":12}]", _f.NextSent());
    }

    [Fact]
    public void No_craft_shows_the_idle_panel_and_every_balance()
    {
        WindowFixture.Player(p => { p.CoinCraft_0 = 3; p.CoinCraft_7 = 9; });
        var forge = Forge();
        Assert.False(forge.ActiveCraftGo!.ActiveSelf);
        Assert.True(forge.NonActiveCraftGo!.ActiveSelf);
        // Balances that a test does not set stay at the fixture's 50, so the eight labels also
        // prove the order, from CoinCraft_0 to CoinCraft_7.
        Assert.Equal(["3", "50", "50", "50", "50", "50", "50", "9"], forge.CoinsCraftText.Select(t => t!.Text));
    }

    [Fact]
    public void A_recipe_shows_only_the_coins_it_takes_and_makes()
    {
        WindowFixture.Player();
        var recipe = Forge().craftWindowItems[1]!;
        Assert.Equal([1], Enumerable.Range(0, 4).Where(k => recipe.CoinsCraftGo[k]!.ActiveSelf));
        Assert.Equal([1], Enumerable.Range(0, 4).Where(k => recipe.CoinsResultGo[k]!.ActiveSelf));
        // Recipe 12 takes 10 of the second input coin and makes 2 of the second output coin. The
        // hidden chips still get their text, hence the "0". Its 600 seconds are shown as 10:00.
        Assert.Equal(("10", "2", "0"), (recipe.CoinsCraftText[1]!.Text, recipe.CoinsResultText[1]!.Text, recipe.CoinsResultText[0]!.Text));
        Assert.Equal(("80", "80", "10:00"), (recipe.RecipePriceText!.Text, recipe.RecipePriceNonActiveText!.Text, recipe.RecipeCrafTimeText!.Text));
        Assert.True(recipe.ActiveButton!.ActiveSelf);
        Assert.False(recipe.NonActiveButton!.ActiveSelf);
    }

    [Fact]
    public void Recipe_chips_grow_with_their_amount_and_a_full_row_of_them_neither_overlaps_nor_leaves_its_row()
    {
        WindowFixture.Player();
        var recipe = CraftWindowItemUI.Build(UiBuilder.CreateCanvas(), 0, 0);
        // CoinCraft_0 to CoinCraft_3 fill the input row and the coins from CoinCraft_4 on fill the
        // output row, so output chip 0 holds 20, chip 1 holds 3 and chip 2 holds 150.
        recipe.Refresh(new() { CoinCraft_0 = 6, CoinCraft_1 = 6, CoinCraft_2 = 6, CoinCraft_3 = 6, CoinCraft_4 = 20, CoinCraft_5 = 3, CoinCraft_6 = 150 });

        foreach (var (row, chips) in new[] { (recipe._inputRow!, recipe.CoinsCraftGo), (recipe._outputRow!, recipe.CoinsResultGo) })
        {
            // This holds the right edge of the last visible chip. The next one must start at or
            // after it, and the final value must fit in the row's width.
            float right = 0;
            foreach (var chip in chips.Where(c => c!.ActiveSelf))
            {
                var rect = chip!.RectTransform!;
                Assert.True(rect.AnchoredPosition.X >= right, $"{chip.Name} starts under the chip before it");
                right = rect.AnchoredPosition.X + rect.SizeDelta.X;
            }
            Assert.True(right <= row.SizeDelta.X, "the row runs into the clock and start button");
        }
        float Width(GameObject? chip) => chip!.RectTransform!.SizeDelta.X;
        // More digits need a wider chip: 20 is wider than 3, and 150 wider than 20.
        Assert.True(Width(recipe.CoinsResultGo[0]) > Width(recipe.CoinsResultGo[1]));
        Assert.True(Width(recipe.CoinsResultGo[2]) > Width(recipe.CoinsResultGo[0]));
    }

    [Fact]
    public void Starting_reports_the_first_missing_input_before_soft_coins()
    {
        // Both costs are short here, 9 of the 10 coins and none of the 80 soft coins, yet just the
        // crafting coin may be reported.
        WindowFixture.Player(p => { p.CoinCraft_1 = 9; p.CoinSoft = 0; });
        var recipe = Forge().craftWindowItems[1]!;
        recipe.CraftStart();
        Assert.Equal([1], _f.CoinPopups);

        // The new record restores the crafting coins to 50 and leaves soft coins one short of 80.
        // The popup list accumulates, so the first entry is still there.
        WindowFixture.Player(p => p.CoinSoft = 79);
        recipe.CraftStart();
        Assert.Equal([1, CoinIcons.SoftCoins], _f.CoinPopups);
        Assert.Empty(_f.SentSoFar());
        Assert.Empty(_notifications.Scheduled);
    }

    [Fact]
    public void Starting_sends_the_recipe_and_schedules_the_notice_for_its_end()
    {
        WindowFixture.Player();
        var recipe = Forge().craftWindowItems[1]!;
        recipe.CraftStart();

        Assert.Equal("42[\"craft_start\",{\"i\":12}]", _f.NextSent());
        var n = Assert.Single(_notifications.Scheduled);
        // The delay is the recipe's full 600 seconds, and the badge is the current 2 plus 1.
        Assert.Equal(new LocalNotification("Crafting complete", "", "Your materials are ready. Come and collect them!", "Forge", 3, TimeSpan.FromSeconds(600)), n);
    }

    [Fact]
    public void A_finished_craft_turns_to_collect_on_the_next_frame_and_frees_the_recipes()
    {
        int clock = Now;
        WindowFixture.Player(p => { p.CraftId = 11; p.CraftTimeStart = Now - 290; p.CraftTimeEnd = Now + 10; });
        var forge = Forge();
        // The lambda reads the local variable at each call, so changing clock later moves the
        // forge's time. Refresh then recomputes the window with this clock.
        forge.Now = () => clock;
        forge.Refresh();
        var recipe = forge.craftWindowItems[0]!;
        Assert.False(recipe.ActiveButton!.ActiveSelf);
        // While a craft runs, the recipe's inactive button takes the tap and explains why, instead
        // of starting a second craft.
        recipe.NonActiveButton!.GetComponent<Button>()!.Press();
        Assert.Equal(["THE WORKSHOP IS STILL BUSY"], _f.MessagePopups);

        // The clock now equals CraftTimeEnd exactly, and zero seconds left already counts as
        // finished. No refresh is called: the frames alone must switch the buttons.
        clock = Now + 10;
        _f.Host.StepFrames(2);
        Assert.False(forge.SpeedupButton!.ActiveSelf);
        Assert.True(forge.CollectButton!.ActiveSelf);
        Assert.Equal("Ready!", forge.CurrentCraftTimeText!.Text);
        Assert.Equal(1f, forge.CraftProgress!.Size);

        forge.Refresh();
        Assert.True(recipe.ActiveButton.ActiveSelf);
        forge.CollectButton.GetComponent<Button>()!.Press();
        Assert.Equal("42[\"craft_collect\",{\"i\":11}]", _f.NextSent());
    }

    [Fact]
    public void Extra_recipe_items_stay_as_they_are_and_a_new_record_refreshes_even_while_hidden()
    {
        WindowFixture.Player();
        var forge = Forge(recipes: 3);
        // The catalogue has two recipes, so the third item is never given one and keeps the id 0.
        Assert.Equal(0, forge.craftWindowItems[2]!._recipeId);

        // The window must stay subscribed to UpdateUI while inactive, so it is already current
        // when shown again.
        forge.GameObject.SetActive(false);
        WindowFixture.Player(p => p.CoinCraft_3 = 4);
        EventManager.UpdateUI.Publish();
        Assert.Equal("4", forge.CoinsCraftText[3]!.Text);
    }
}
