/*
 * Checks the ways to gain coins outside of play: packs bought with hard coins, free gems on a
 * cooldown, and platform bills. Each test starts with a logged-in player holding 1000 soft and 10
 * hard coins. The fixture supplies a clock that tests advance by hand, a list of bills that count
 * as genuine, and the recorded log lines.
 */
using System.Globalization;
using MageDuel.Server.Game;

namespace MageDuel.Server.Tests.Economy;

public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// The amounts are fixed here because the cooldown test relies on exactly 3 gems and 240
    /// seconds.
    /// </summary>
    private readonly EconomyFixture _eco = new(settings: new() { ["Economy:FreeGemsAmount"] = "3", ["Economy:FreeGemsCooldownSeconds"] = "240" });
    private readonly FakeSession _s;

    public ShopTests() => _s = _eco.Login();

    public void Dispose() => _eco.Dispose();

    [Fact]
    public void A_coin_pack_trades_hard_coins_for_its_contents()
    {
        var pouch = _eco.Catalogue.Pack("soft_pouch")!;
        // Exactly the price is granted, so the hard balance must end at zero.
        _eco.Arrange(_s, p => p.CoinHard = pouch.hardPrice);
        Assert.True(_eco.Send(_s, "shop_buysoft", """{"s":"soft_pouch"}""").Accepted);
        var p = _s.LastPlayer();
        Assert.Equal((0, 1000 + pouch.coinSoft), (p.CoinHard, p.CoinSoft));

        _eco.Arrange(_s, p => p.CoinHard = 100);
        Assert.True(_eco.Send(_s, "shop_buysoft", """{"s":"craft_bundle"}""").Accepted);
        Assert.Equal(10 + 15, _s.LastPlayer().CoinCraft_3);
    }

    /// <summary>
    /// The unknown packs come with 999 hard coins, so that lack of money cannot be the cause of the
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("soft_chest", 44, "not enough coins of kind 9")]
    [InlineData("no_such_pack", 999, "no such pack")]
    [InlineData("", 999, "no such pack")]
    public void A_pack_that_cannot_be_bought_changes_nothing(string pack, int hard, string reason)
    {
        _eco.Arrange(_s, p => p.CoinHard = hard);
        Assert.Equal(reason, _eco.Send(_s, "shop_buysoft", $$"""{"s":"{{pack}}"}""").Reason);
        Assert.Equal((hard, 1000), (_eco.Stored(_s).CoinHard, _eco.Stored(_s).CoinSoft));
    }

    [Fact]
    public void Free_gems_come_at_most_once_per_cooldown_even_across_reconnects()
    {
        Assert.True(_eco.Send(_s, "freegems", """{"s":"rewarded"}""").Accepted);
        Assert.Equal(13, _s.LastPlayer().CoinHard);

        // One second short of the cooldown the claim fails, and after 239 + 1 = 240 seconds it
        // succeeds. The new login reaches the same player, so the waiting time belongs to the
        // player and not to the session. The balance goes 10, 13, 16.
        _eco.Time.Advance(239);
        var again = _eco.Login();
        Assert.Equal("free gems cooldown", _eco.Send(again, "freegems", """{"s":"rewarded"}""").Reason);
        _eco.Time.Advance(1);
        Assert.True(_eco.Send(again, "freegems", """{"s":"other"}""").Accepted);
        Assert.Equal(16, _eco.Stored(_s).CoinHard);
    }

    [Fact]
    public void A_platform_bill_is_granted_once_and_confirmed_every_time()
    {
        // The second number of the grant goes to hard coins: 10 + 25 = 35.
        _eco.Bills.Genuine["bill-1"] = new BillGrant(0, 25);

        Assert.True(_eco.Send(_s, "apicoin", """{"t":"bill-1","v":"25"}""").Accepted);
        Assert.Equal(["player", "apicoin_result"], _s.Sent.Select(x => x.Name));
        Assert.Equal("bill-1", (string?)_s.Sent[1].Payload!["s"]);
        Assert.Equal(35, _s.LastPlayer().CoinHard);

        // Clearing the list isolates the answer to the repeat, which confirms the bill again but
        // sends no player record because nothing changed.
        _s.Sent.Clear();
        Assert.True(_eco.Send(_s, "apicoin", """{"t":"bill-1","v":"25"}""").Accepted);
        Assert.Equal(["apicoin_result"], _s.Sent.Select(x => x.Name));
        Assert.Equal(35, _eco.Stored(_s).CoinHard);

        var thief = _eco.Login(device: "other-device");
        Assert.Equal("bill belongs to another player", _eco.Send(thief, "apicoin", """{"t":"bill-1","v":"25"}""").Reason);
        Assert.Empty(thief.Sent);
        Assert.Equal(10, _eco.Stored(thief).CoinHard);
    }

    /// <summary>
    /// The identifiers and tokens sent here all contain "secret", so one search covers them.
    /// </summary>
    [Fact]
    public void Tokens_and_identifiers_never_reach_the_log()
    {
        _eco.Bills.Genuine["bill-token-secret"] = new BillGrant(1, 1);
        var s = new FakeSession("s2");
        _eco.Send(s, "login", """{"ver":2,"device":"device-id-secret","social":"social-id-secret","push":"push-token-secret"}""");
        _eco.Send(s, "apicoin", """{"t":"bill-token-secret","v":"1"}""");
        _eco.Send(s, "apicoin", """{"t":"other-token-secret","v":"1"}""");

        // These two checks come first to prove that the event was logged with the player's id; an
        // empty log would pass the last check without showing anything.
        Assert.NotEmpty(_eco.Logs.Lines);
        Assert.Contains(_eco.Logs.Lines, l => l.Contains("apicoin") && l.Contains(s.PlayerId!.Value.ToString(CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(_eco.Logs.Lines, l => l.Contains("secret"));
    }

    [Fact]
    public void A_bill_the_verifier_does_not_know_grants_nothing()
    {
        Assert.Equal("bill not genuine", _eco.Send(_s, "apicoin", """{"t":"forged","v":"1000"}""").Reason);
        Assert.Empty(_s.Sent);
        Assert.Equal(10, _eco.Stored(_s).CoinHard);
        // Refused bills are not remembered: the same token may still become genuine later.
        _eco.Bills.Genuine["forged"] = new BillGrant(5, 0);
        Assert.True(_eco.Send(_s, "apicoin", """{"t":"forged","v":"5"}""").Accepted);
    }

    [Fact]
    public void Without_a_platform_no_bill_is_genuine()
    {
        // Null is the verifier's answer for a bill it does not accept.
        Assert.Null(new NoBillVerifier().Verify(_eco.Stored(_s), "any", "1"));
    }
}
