/*
 * Sends messages whose JSON has the wrong shape and checks that they are refused with one common
 * reason and leave the player as before. Each case logs in a fresh player, and the theory compares
 * snapshots of the stored record around the send.
 */
namespace MageDuel.Server.Tests.Economy;

public sealed class MalformedPayloadTests : IDisposable
{
    private readonly EconomyFixture _eco = new();

    public void Dispose() => _eco.Dispose();

    /// <summary>
    /// The rows vary one flaw at a time: no object at all, a missing key, a wrong type, a fraction,
    /// or a number outside the 32-bit range, such as -2147483649, one below the minimum.
    /// </summary>
    [Theory]
    [InlineData("item_buy", "null")]
    [InlineData("item_buy", "[]")]
    [InlineData("item_buy", "\"spell\"")]
    [InlineData("item_buy", """{"i":2}""")]
    [InlineData("item_buy", """{"t":"spell"}""")]
    [InlineData("item_buy", """{"t":"spell","i":"2"}""")]
    [InlineData("item_buy", """{"t":"spell","i":2.5}""")]
    [InlineData("item_buy", """{"t":"spell","i":1e40}""")]
    [InlineData("item_buy", """{"t":"spell","i":99999999999999999999}""")]
    [InlineData("item_buy", """{"t":["spell"],"i":2}""")]
    [InlineData("item_upgrade", """{"t":"spell","i":1,"l":"1"}""")]
    [InlineData("item_upgrade", """{"t":"spell","i":1,"l":null}""")]
    [InlineData("item_select", """{"t":null,"i":1}""")]
    [InlineData("craft_start", """{"i":true}""")]
    [InlineData("craft_start", """{}""")]
    [InlineData("craft_speedup", """{"i":-2147483649}""")]
    [InlineData("craft_collect", "7")]
    [InlineData("shop_buysoft", """{"s":5}""")]
    [InlineData("shop_buysoft", """{"s":{"id":"soft_pouch"}}""")]
    [InlineData("freegems", """{}""")]
    [InlineData("freegems", """{"s":1}""")]
    [InlineData("apicoin", """{"t":"","v":"1"}""")]
    [InlineData("apicoin", """{"t":"x"}""")]
    [InlineData("apicoin", """{"t":1,"v":"1"}""")]
    [InlineData("newname", """{"s":null}""")]
    [InlineData("newname", """{"n":"x"}""")]
    public void A_malformed_message_is_rejected_without_a_change(string eventName, string payload)
    {
        var s = _eco.Login();
        var before = ItemTests.Snapshot(_eco.Stored(s));

        Assert.Equal("malformed payload", _eco.Send(s, eventName, payload).Reason);

        Assert.Empty(s.Sent);
        Assert.Equal(before, ItemTests.Snapshot(_eco.Stored(s)));
    }

    [Fact]
    public void A_huge_text_is_rejected()
    {
        var s = _eco.Login();
        // An unknown pack of normal length yields "no such pack" and an unknown bill "bill not
        // genuine", so this reason shows that length is judged before any lookup.
        Assert.Equal("malformed payload", _eco.Send(s, "shop_buysoft", $$"""{"s":"{{new string('p', 1_000_000)}}"}""").Reason);
        Assert.Equal("malformed payload", _eco.Send(s, "apicoin", $$"""{"t":"{{new string('t', 100_000)}}","v":"1"}""").Reason);
    }
}
