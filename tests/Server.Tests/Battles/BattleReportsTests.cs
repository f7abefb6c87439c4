/*
 * Tests BattleReports, which reads shot and pet reports straight from UTF-8 bytes. The shot tests
 * go through the Read helper, which supplies the buffers, and the pet test calls TryReadPet
 * directly. A report is accepted or refused as a whole, with one exception in degree: an
 * unfamiliar kind is still read, as Unknown.
 */
using System.Text;
using MageDuel.Server.Battles;

namespace MageDuel.Server.Tests.Battles;

/// <summary>The in-place reading of "bullet" and "pet": as strict as a parsed document's, on the points where a hand reader could slip.</summary>
public sealed class BattleReportsTests
{
    /// <summary>
    /// A valid remainder without the id, so that in rows built with it the id alone decides the
    /// outcome.
    /// </summary>
    private const string Rest = "\"w\":\"spell_1\",\"oid\":100001,\"t\":\"update\",\"x\":1.5,\"y\":-2";

    [Theory]
    [InlineData("{\"id\":\"abcdefghijklmno\"," + Rest + "}", "abcdefghijklmno")]
    [InlineData("{\"extra\":{\"id\":[1,{\"x\":\"no\"}]},\"id\":\"abc\"," + Rest + "}", "abc")]      // unknown keys, nested, skipped
    [InlineData("{\"id\":\"\\u0061b\\u002Dc\"," + Rest + "}", "ab-c")]                              // escapes count as their characters
    [InlineData("{\"id\":5,\"id\":\"later\"," + Rest + "}", "later")]                               // the last of a key counts
    [InlineData("{\"id\":\"" + "abcdefghijklmnopqrstuvwxyz012345" + "\"," + Rest + "}", "abcdefghijklmnopqrstuvwxyz012345")]
    public void A_well_formed_report_is_read(string json, string id)
    {
        Assert.True(Read(json, out var shotId, out var kind));
        Assert.Equal((id, ShotReport.Update), (shotId, kind));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("\"bullet\"")]
    [InlineData("")]
    [InlineData("{\"id\":\"abc\",\"w\":\"spell_1\",\"oid\":100001,\"t\":\"update\",\"x\":1.5}")]            // no y
    [InlineData("{\"id\":{\"id\":\"abc\"}," + Rest + "}")]                                                  // a valid id inside an object is not the id
    [InlineData("{\"id\":\"later\",\"id\":5," + Rest + "}")]                                                // the last of a key counts, also when it is bad
    [InlineData("{\"id\":\"ab c\"," + Rest + "}")]
    [InlineData("{\"id\":\"\\ud800bc\"," + Rest + "}")]                                                     // a lone surrogate makes no text
    [InlineData("{\"id\":\"abcdefghijklmnopqrstuvwxyz0123456\"," + Rest + "}")]                             // 33 characters
    [InlineData("{\"id\":\"\\u0061bcdefghijklmnopqrstuvwxyz0123456\"," + Rest + "}")]                       // 33 once unescaped
    [InlineData("{\"id\":\"\"," + Rest + "}")]
    [InlineData("{\"id\":\"abc\",\"w\":\"spell_1\",\"oid\":1.5,\"t\":\"update\",\"x\":1.5,\"y\":-2}")]
    [InlineData("{\"id\":\"abc\",\"w\":\"spell_1\",\"oid\":100001,\"t\":\"update\",\"x\":\"1.5\",\"y\":-2}")]
    [InlineData("{\"id\":\"abc\",\"w\":\"spell_1\",\"oid\":100001,\"t\":\"update\",\"x\":1000.5,\"y\":-2}")]
    [InlineData("{\"id\":\"abc\",\"w\":\"spell_1\",\"oid\":100001,\"t\":\"updateupdateupdat\",\"x\":1,\"y\":-2}")] // 17 characters
    public void Anything_else_is_refused_whole(string json) => Assert.False(Read(json, out _, out _));

    [Fact]
    public void A_kind_the_client_never_sends_is_read_as_unknown_for_the_battle_to_refuse()
    {
        Assert.True(Read("{\"id\":\"abc\",\"w\":\"spell_1\",\"oid\":1,\"t\":\"explode\",\"x\":0,\"y\":0}", out _, out var kind));
        Assert.Equal(ShotReport.Unknown, kind);
    }

    /// <summary>
    /// The accepted id is larger than a 32-bit integer can hold. Its coordinates are exact in
    /// binary, so the float comparison needs no tolerance. In the third row a "y" nested inside the
    /// y object must not be taken for the coordinate.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":1000000100001,\"x\":-4.25,\"y\":1.75}", true)]
    [InlineData("{\"id\":\"1\",\"x\":0,\"y\":0}", false)]
    [InlineData("{\"id\":1,\"x\":0,\"y\":{\"y\":0}}", false)]
    [InlineData("{\"id\":1,\"x\":0}", false)]
    public void A_pet_position_is_read_as_strictly(string json, bool accepted)
    {
        bool read = BattleReports.TryReadPet(Encoding.UTF8.GetBytes(json), out long id, out var pos);

        Assert.Equal(accepted, read);
        if (accepted)
            Assert.Equal((1000000100001, -4.25f, 1.75f), (id, pos.X, pos.Y));
    }

    private static bool Read(string json, out string id, out ShotReport kind)
    {
        // Both buffers take their size from the production constants, so they follow a change in
        // the limits.
        Span<char> ids = stackalloc char[BattleHandler.MaxShotIdLength * BattleReports.BytesPerChar];
        Span<char> templates = stackalloc char[BattleHandler.MaxTemplateLength * BattleReports.BytesPerChar];
        bool read = BattleReports.TryReadShot(Encoding.UTF8.GetBytes(json), ids, templates, out var shot);
        // The id is copied into a string here because the stack buffers end with this method; a
        // refused report gives an empty one.
        id = read ? shot.Id.ToString() : "";
        kind = shot.Kind;
        return read;
    }
}
