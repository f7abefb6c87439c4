/*
 * Checks how a login message finds or creates a player and what it sends back. Tests that need the
 * raw exchange send "login" on a new FakeSession, while those about identity use the fixture's
 * Login helper and compare player ids. The number of players in the store shows whether a login
 * created a record.
 */
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Server.Tests.Economy;

public sealed class LoginTests : IDisposable
{
    private readonly EconomyFixture _eco = new();

    public void Dispose() => _eco.Dispose();

    [Fact]
    public void A_new_player_gets_the_catalogue_then_a_fresh_record()
    {
        var session = new FakeSession();
        Assert.True(_eco.Send(session, "login", """{"ver":2,"device":"dev-a","social":"none","push":""}""").Accepted);

        // The catalogue has to arrive before the player record, so the order is asserted along
        // with the names.
        Assert.Equal(["cfg", "start"], session.Sent.Select(s => s.Name));
        var cfg = RecordJson.Read<ConfigData>(session.Sent[0].Payload!.ToJsonString());
        Assert.Equal(_eco.Catalogue.Config.spells!.Count, cfg.spells!.Count);

        var p = session.LastPlayer();
        Assert.Equal(p.id, session.PlayerId);
        Assert.True(p.id > 0 && p.accID > 0);
        Assert.Equal((1000, 10, 10), (p.CoinSoft, p.CoinHard, p.CoinCraft_0));
        Assert.Equal((1, 1, 1), (p.curSpell, p.curArmor, p.level));
        Assert.Equal([(1, 0)], p.spells!.Select(s => (s.id, s.level)));
        Assert.Equal([(1, 0)], p.armors!.Select(s => (s.id, s.level)));
        Assert.Equal(("owl", "mage_0"), (p.pet, p.mage));
        Assert.Equal(1, p.curSpellParam!.id);
        Assert.Equal(1, p.curArmorParam!.id);
        // Stats are sums over the worn items: spell 1 and armor 1 give 12 damage together, and
        // health starts at 200.
        Assert.Equal(10 + 2, p.Damage);
        Assert.Equal(100 + 100, p.Health);
        Assert.False(string.IsNullOrWhiteSpace(p.Nickname));
    }

    /// <summary>
    /// The steps build on each other in one store, so their order matters: dev-a must have played
    /// without a social id before alice signs in there, and alice must be linked before bob tries
    /// the same device.
    /// </summary>
    [Fact]
    public void A_returning_player_is_found_by_device_and_by_social_id()
    {
        var first = _eco.Login(device: "dev-a");
        var again = _eco.Login(device: "dev-a");
        Assert.Equal(first.PlayerId, again.PlayerId);

        var other = _eco.Login(device: "dev-b");
        Assert.NotEqual(first.PlayerId, other.PlayerId);
        Assert.NotEqual(_eco.Stored(first).accID, _eco.Stored(other).accID);

        // Signing in on a device that played anonymously keeps that progress under the social id ...
        var signedIn = _eco.Login(device: "dev-a", social: "gp:alice");
        Assert.Equal(first.PlayerId, signedIn.PlayerId);
        // ... which then finds it from any device.
        var elsewhere = _eco.Login(device: "dev-c", social: "gp:alice");
        Assert.Equal(first.PlayerId, elsewhere.PlayerId);
        // A second social id on the same device is a player of its own.
        var bob = _eco.Login(device: "dev-a", social: "gp:bob");
        Assert.NotEqual(first.PlayerId, bob.PlayerId);
        // The three are the dev-a player now linked to alice, the dev-b player and bob; the login
        // from dev-c added none.
        Assert.Equal(3, _eco.Store.CountPlayers());
    }

    /// <summary>
    /// The rows cover a payload that is no object, an empty or missing device, values of the wrong
    /// JSON type, and a version too large for a 32-bit integer.
    /// </summary>
    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""{"ver":2,"device":"","social":"none","push":""}""")]
    [InlineData("""{"ver":2,"social":"none"}""")]
    [InlineData("""{"ver":"2","device":"d","social":"none","push":""}""")]
    [InlineData("""{"ver":2,"device":7,"social":"none","push":""}""")]
    [InlineData("""{"ver":2,"device":"d","social":false,"push":""}""")]
    [InlineData("""{"ver":99999999999,"device":"d","social":"none","push":""}""")]
    public void A_login_without_a_usable_identity_creates_nobody(string payload)
    {
        var session = new FakeSession();
        Assert.False(_eco.Send(session, "login", payload).Accepted);
        Assert.Empty(session.Sent);
        // The session must stay without a player, or later messages on it would count as logged
        // in.
        Assert.Null(session.PlayerId);
        Assert.Equal(0, _eco.Store.CountPlayers());
    }

    [Fact]
    public void Huge_identifiers_are_refused()
    {
        var session = new FakeSession();
        // The text is well-formed JSON of the right type, so its length is what gets it refused.
        var device = new string('d', 100_000);
        Assert.False(_eco.Send(session, "login", $$"""{"ver":2,"device":"{{device}}","social":"none","push":""}""").Accepted);
        Assert.Equal(0, _eco.Store.CountPlayers());
    }

    [Fact]
    public void Lobby_messages_before_login_change_nothing()
    {
        var session = new FakeSession();
        // The payload itself is valid, so the missing login is the reason reported.
        Assert.Equal("not logged in", _eco.Send(session, "item_buy", """{"t":"spell","i":2,"l":0}""").Reason);
        Assert.Empty(session.Sent);
    }
}
