/*
 * Drives the craft messages through EconomyFixture, from start through speed-up to collection, on
 * the hand-moved clock. Each test gets its own fixture and a logged-in session whose Sent list
 * starts out empty. Accepted messages are checked in the player record sent back, refused ones by
 * the reason in the verdict. Where a new player's coins do not suit the case, Arrange writes
 * others straight to storage before the message goes out.
 */
namespace MageDuel.Server.Tests.Economy;

public sealed class CraftTests : IDisposable
{
    private readonly EconomyFixture _eco = new();
    private readonly FakeSession _s;

    public CraftTests() => _s = _eco.Login();

    public void Dispose() => _eco.Dispose();

    [Fact]
    public void A_craft_runs_on_the_server_clock_and_yields_its_materials_once()
    {
        var recipe = _eco.Catalogue.Recipe(1)!;
        long start = _eco.Time.Unix;

        Assert.True(_eco.Send(_s, "craft_start", """{"i":1}""").Accepted);
        var p = _s.LastPlayer();
        Assert.Equal((1, start, start + recipe.CraftTime), (p.CraftId, (long)p.CraftTimeStart, (long)p.CraftTimeEnd));
        // A new player has 10 of CoinCraft_0 and 1000 soft coins; the inputs are taken at the
        // start, not at collection.
        Assert.Equal((10 - recipe.CoinCraft_0, 1000 - recipe.PriceInSoftCoins), (p.CoinCraft_0, p.CoinSoft));

        Assert.Equal("craft running", _eco.Send(_s, "craft_start", """{"i":2}""").Reason);
        // One second before the end is refused; the next Advance lands exactly on CraftTimeEnd,
        // which already counts as finished.
        _eco.Time.Advance(recipe.CraftTime - 1);
        Assert.Equal("craft not finished", _eco.Send(_s, "craft_collect", """{"i":1}""").Reason);
        _eco.Time.Advance(1);
        Assert.Equal("not the current craft", _eco.Send(_s, "craft_collect", """{"i":2}""").Reason);
        Assert.True(_eco.Send(_s, "craft_collect", """{"i":1}""").Accepted);

        p = _s.LastPlayer();
        Assert.Equal((0, recipe.CoinCraft_4), (p.CraftId, p.CoinCraft_4));
        // Collecting set CraftId back to 0, so a repeat no longer matches and cannot pay out
        // twice.
        Assert.Equal("not the current craft", _eco.Send(_s, "craft_collect", """{"i":1}""").Reason);
        Assert.Equal(recipe.CoinCraft_4, _eco.Stored(_s).CoinCraft_4);
    }

    [Fact]
    public void Starting_after_an_uncollected_finished_craft_keeps_its_materials()
    {
        Assert.True(_eco.Send(_s, "craft_start", """{"i":2}""").Accepted);
        _eco.Time.Advance(_eco.Catalogue.Recipe(2)!.CraftTime);
        Assert.True(_eco.Send(_s, "craft_start", """{"i":3}""").Accepted);
        var p = _s.LastPlayer();
        // Recipe 2's materials are credited by the start of recipe 3, with no craft_collect in
        // between.
        Assert.Equal((3, _eco.Catalogue.Recipe(2)!.CoinCraft_5), (p.CraftId, p.CoinCraft_5));
    }

    [Fact]
    public void Speeding_up_costs_one_hard_coin_per_started_price_step_of_the_remaining_time()
    {
        _eco.Arrange(_s, p => { p.CoinCraft_0 = 99; p.CoinCraft_1 = 99; p.CoinSoft = 9999; p.CoinHard = 100; });
        Assert.True(_eco.Send(_s, "craft_start", """{"i":6}""").Accepted);   // 3600 s
        _eco.Time.Advance(600);
        // 3000 s left at 60 s a coin.
        Assert.True(_eco.Send(_s, "craft_speedup", """{"i":6}""").Accepted);
        var p = _s.LastPlayer();
        Assert.Equal(100 - 3000 / 60, p.CoinHard);
        Assert.Equal(_eco.Time.Unix, p.CraftTimeEnd);
        Assert.Equal("craft already finished", _eco.Send(_s, "craft_speedup", """{"i":6}""").Reason);
        Assert.True(_eco.Send(_s, "craft_collect", """{"i":6}""").Accepted);
    }

    [Fact]
    public void A_speed_up_the_player_cannot_pay_changes_nothing()
    {
        _eco.Arrange(_s, p => { p.CoinCraft_0 = 99; p.CoinCraft_1 = 99; p.CoinSoft = 9999; p.CoinHard = 59; });
        Assert.True(_eco.Send(_s, "craft_start", """{"i":6}""").Accepted);
        var before = ItemTests.Snapshot(_eco.Stored(_s));
        // No time has passed, so 3600 s at 60 s a coin cost 60, one more than the 59 held. Kind 9
        // is hard coins.
        Assert.Equal("not enough coins of kind 9", _eco.Send(_s, "craft_speedup", """{"i":6}""").Reason);
        Assert.Equal(before, ItemTests.Snapshot(_eco.Stored(_s)));
    }

    [Fact]
    public void A_craft_without_its_inputs_or_an_unknown_recipe_is_refused()
    {
        _eco.Arrange(_s, p => p.CoinCraft_2 = 9);
        Assert.Equal("not enough coins of kind 2", _eco.Send(_s, "craft_start", """{"i":3}""").Reason);
        _eco.Arrange(_s, p => { p.CoinCraft_2 = 10; p.CoinSoft = 0; });
        Assert.Equal("not enough coins of kind 8", _eco.Send(_s, "craft_start", """{"i":3}""").Reason);
        Assert.Equal("no such recipe", _eco.Send(_s, "craft_start", """{"i":0}""").Reason);
        // An idle player's CraftId is 0 too, so id 0 must not pass as the running craft.
        Assert.Equal("not the current craft", _eco.Send(_s, "craft_speedup", """{"i":0}""").Reason);
        Assert.Equal(0, _eco.Stored(_s).CraftId);
        // Login cleared the list and Arrange sends nothing, so an empty list shows that the
        // refusals sent no message.
        Assert.Empty(_s.Sent);
    }
}
