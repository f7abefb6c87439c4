/*
 * Checks how player names are cleaned, first by calling PlayerNames.Clean directly with a limit of
 * 12, then through the "newname" event with the same limit set in the configuration.
 */
using MageDuel.Server.Game;

namespace MageDuel.Server.Tests.Economy;

public sealed class NameTests : IDisposable
{
    private readonly EconomyFixture _eco = new(settings: new() { ["Economy:NameMaxLength"] = "12" });

    public void Dispose() => _eco.Dispose();

    /// <summary>
    /// Entities are decoded once, so "&amp;amp;lt;" ends as "&amp;lt;". Trimming also follows the
    /// cut: "abcdefghijk   z" cut to 12 ends in a space, leaving 11 characters. The two family
    /// emoji are 14 code points yet fit into 12, because a joined sequence is not counted by its
    /// parts.
    /// </summary>
    [Theory]
    [InlineData("Merlin", "Merlin")]
    [InlineData("  Merlin  ", "Merlin")]
    [InlineData("Tom &amp; Jerry", "Tom & Jerry")]
    [InlineData("&lt;b&gt;x&lt;/b&gt;", "<b>x</b>")]
    [InlineData("&quot;O&apos;Neil&quot;", "\"O'Neil\"")]
    [InlineData("&amp;lt;", "&lt;")]
    [InlineData("a &b; &amp", "a &b; &amp")]
    [InlineData("tab\there\r\u0007", "tabhere")]
    [InlineData("bidi\u202Eevil", "bidievil")]
    [InlineData("Мерлин 魔法师", "Мерлин 魔法师")]
    [InlineData("abcdefghijklmnop", "abcdefghijkl")]
    [InlineData("abcdefghijk   z", "abcdefghijk")]
    [InlineData("👩‍👩‍👧‍👦👩‍👩‍👧‍👦", "👩‍👩‍👧‍👦👩‍👩‍👧‍👦")]
    public void Names_are_unescaped_cleaned_trimmed_and_limited(string sent, string kept) =>
        Assert.Equal(kept, PlayerNames.Clean(sent, 12));

    [Fact]
    public void Broken_surrogates_are_dropped()
    {
        // Built in code: theory data would be re-encoded on its way to the test.
        Assert.Equal("lone", PlayerNames.Clean("\ud800lone\udc00", 12));
        Assert.Equal("a😀", PlayerNames.Clean("a\ud83d\ude00", 12));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\u0001\u0002\n")]
    public void Nothing_printable_is_no_name(string sent) => Assert.Null(PlayerNames.Clean(sent, 12));

    [Fact]
    public void A_rename_stores_and_sends_back_the_readable_name()
    {
        var s = _eco.Login();
        var old = _eco.Stored(s).Nickname;

        Assert.True(_eco.Send(s, "newname", """{"s":"  Tom &amp; Jerry\n"}""").Accepted);
        Assert.Equal("Tom & Jerry", s.LastPlayer().Nickname);
        Assert.Equal("Tom & Jerry", _eco.Stored(s).Nickname);

        Assert.Equal("empty name", _eco.Send(s, "newname", """{"s":" \t "}""").Reason);
        // An overlong text is refused outright here, not cut to 12 like a moderately long one.
        Assert.Equal("malformed payload", _eco.Send(s, "newname", $$"""{"s":"{{new string('x', 5000)}}"}""").Reason);
        Assert.Equal("Tom & Jerry", _eco.Stored(s).Nickname);
        Assert.NotEqual(old, _eco.Stored(s).Nickname);
    }
}
