/*
 * Pins the results of the static helpers on Util: time and text formatting, random ids, hashing,
 * colours, enum parsing, clocks and file access. The tests call Util directly and share no state,
 * so they may run in any order. Pure helpers are compared with fixed pairs of input and output,
 * clock helpers with the system clock plus a few seconds of slack, and file helpers work inside a
 * temporary folder that is removed at the end.
 */
using System.Globalization;
using MageDuel.Engine.Rendering;
using Zorvik;

namespace MageDuel.Client.Tests.Core;

public class UtilTests
{
    /// <summary>
    /// Hours appear from 3600 seconds and days from 86400. For example 90061 is 86400 + 3600 + 60 +
    /// 1, hence "01D 01:01:01". The day count is padded to two digits but not cut to them, as the
    /// 100 day row shows.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(5, "00:05")]
    [InlineData(59, "00:59")]
    [InlineData(61, "01:01")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(86399, "23:59:59")]
    [InlineData(86400, "01D 00:00:00")]
    [InlineData(90061, "01D 01:01:01")]
    [InlineData(172800, "02D 00:00:00")]
    [InlineData(8640000, "100D 00:00:00")]
    public void GetReadableTime_formats(int seconds, string expected) =>
        Assert.Equal(expected, Util.GetReadableTime(seconds));

    /// <summary>
    /// Whole days are lost without a trace: 90061 - 86400 = 3661, so both rows give the same text.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(3661, "01:01:01")]
    [InlineData(90061, "01:01:01")]
    public void GetReadableTimeWithText_always_shows_hours_and_drops_days(int seconds, string expected) =>
        Assert.Equal(expected, Util.GetReadableTimeWithText(seconds));

    /// <summary>
    /// The ampersand has to be replaced before the other signs, or the "&amp;lt;" made from "&lt;"
    /// would turn into "&amp;amp;lt;". An entity already in the input is escaped again. Plus,
    /// caret, square brackets and line feed each become one space, which is why "b [x]" ends up
    /// with two spaces before the x, while tab and carriage return pass through.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a+b [x]", "a b  x ")]
    [InlineData("<&>", "&lt;&amp;&gt;")]
    [InlineData("&amp;", "&amp;amp;")]
    [InlineData("say \"hi\" it's", "say &quot;hi&quot; it&apos;s")]
    [InlineData("2^3\nnext", "2 3 next")]
    [InlineData("tab\tcr\r", "tab\tcr\r")]
    [InlineData("Ёж 火", "Ёж 火")]
    public void XmlFormat_escapes_in_order_and_blanks(string? input, string expected) =>
        Assert.Equal(expected, Util.XmlFormat(input));

    [Fact]
    public void RandomString_gives_lower_case_letters_of_the_size_asked()
    {
        Assert.Equal("", Util.RandomString(0));
        // A negative size counts as zero and does not throw.
        Assert.Equal("", Util.RandomString(-3));
        var id = Util.RandomString(15);
        Assert.Equal(15, id.Length);
        Assert.All(id, c => Assert.InRange(c, 'a', 'z'));
    }

    [Fact]
    public void RandomString_ids_made_back_to_back_do_not_repeat()
    {
        // Far faster than the clock's tick: a generator seeded per call from the clock repeats here.
        var ids = new HashSet<string>();
        // Add returns false for a value already in the set, so the first repeated id fails the
        // test.
        for (int i = 0; i < 2000; i++)
            Assert.True(ids.Add(Util.RandomString(15)));
        // All 26 letters turn up, so z is reachable.
        Assert.Equal(26, ids.SelectMany(s => s).Distinct().Count());
    }

    [Fact]
    public void RandomString_is_safe_from_several_threads()
    {
        // The bag is itself thread-safe, so a lost or repeated id can only come from RandomString.
        var ids = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(0, 4000, _ => ids.Add(Util.RandomString(15)));
        Assert.Equal(4000, ids.Distinct().Count());
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    public void CalculateMD5Hash_gives_lower_case_hex(string input, string expected) =>
        Assert.Equal(expected, Util.CalculateMD5Hash(input));

    /// <summary>
    /// The text is encoded as ASCII before hashing, which turns a letter outside that range into
    /// "?". Moving to another encoding would change the hash of such texts and break this equality.
    /// </summary>
    [Fact]
    public void CalculateMD5Hash_hashes_non_ascii_as_question_mark() =>
        Assert.Equal(Util.CalculateMD5Hash("a?b"), Util.CalculateMD5Hash("aжb"));

    [Fact]
    public void HexToColor_and_ColorToHex()
    {
        // The pairs read as FF = 255, 80 = 128 and 00 = 0, and alpha is filled in as 255.
        // ColorToHex adds a leading "#" and an alpha pair, so its output cannot be fed back into
        // HexToColor, which rejects the "#".
        var c = Util.HexToColor("FF8000");
        Assert.Equal(new Color(255, 128, 0, 255), c);
        Assert.Equal("#FF8000FF", Util.ColorToHex(c));
        Assert.Equal(new Color(0x12, 0xab, 0xCD, 255), Util.HexToColor("12abCD99")); // only six digits read
        Assert.Equal("#00000000", Util.ColorToHex(Color.Clear));
    }

    /// <summary>
    /// The last three rows have the right length and fail only by content, so a length check alone
    /// would not catch them.
    /// </summary>
    [Theory]
    [InlineData("FF80")]
    [InlineData("#FF8000")]
    [InlineData("GG8000")]
    [InlineData("+F8000")]
    [InlineData(" F8000")]
    public void HexToColor_rejects_what_it_cannot_read(string hex) =>
        Assert.Throws<FormatException>(() => Util.HexToColor(hex));

    /// <summary>
    /// BetaGamma has the value 1, so the text "1" below names a defined member by number.
    /// </summary>
    private enum Sample { Alpha, BetaGamma }

    [Fact]
    public void ToEnum_matches_names_ignoring_case_and_rejects_the_rest()
    {
        Assert.Equal(Sample.BetaGamma, Util.ToEnum<Sample>("betagamma"));
        Assert.Equal(Sample.Alpha, Util.ToEnum<Sample>("ALPHA"));
        Assert.Throws<ArgumentException>(() => Util.ToEnum<Sample>("delta"));
        // Enum.Parse on its own accepts numbers and comma-separated lists, so ToEnum has to refuse
        // both itself.
        Assert.Throws<ArgumentException>(() => Util.ToEnum<Sample>("1"));
        Assert.Throws<ArgumentException>(() => Util.ToEnum<Sample>("Alpha,BetaGamma"));
    }

    [Fact]
    public void Unix_time_follows_the_utc_clock()
    {
        // The reference is read first, so the helpers can only return the same second or a later
        // one. The upper bound of 5 leaves room for a slow machine.
        long expected = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        int seconds = Util.GetUnixTime();
        long ms = Util.GetUnixTimeMs();

        Assert.InRange(seconds - expected, 0, 5);
        Assert.InRange(Util.GetPlainUnixTime() - seconds, 0, 5);
        Assert.InRange(ms / 1000 - seconds, -1, 5);
    }

    [Fact]
    public void ClientTime_is_the_local_time_with_dashes()
    {
        var text = Util.ClientTime();
        var parsed = DateTime.ParseExact(text, "yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);
        // The text carries no fraction of a second, so the parsed time normally lies up to a
        // second behind the clock.
        Assert.InRange((DateTime.Now - parsed).TotalSeconds, -1, 60);
    }

    [Fact]
    public void File_helpers_round_trip_and_swallow_errors()
    {
        var dir = Directory.CreateTempSubdirectory("util-tests").FullName;
        try
        {
            var bin = Path.Combine(dir, "data.bin");
            var txt = Path.Combine(dir, "text.txt");
            Assert.False(Util.CheckFileExists(bin));
            Assert.Null(Util.ReadFile(bin));

            Util.SaveFile(bin, [1, 2, 3]);
            // The second save must replace the content, not append to it: the file is later
            // expected to hold only the 4.
            Util.SaveFile(bin, [4]);
            Util.SaveFileString(txt, "Ёж");

            Assert.True(Util.CheckFileExists(bin));
            Assert.Equal([4], Util.ReadFile(bin)!);
            Assert.Equal(new byte[] { 0xD0, 0x81, 0xD0, 0xB6 }, File.ReadAllBytes(txt)); // no byte-order mark

            // The parent folders do not exist, so both saves fail inside. They must return without
            // throwing and leave no file behind.
            var missingFolder = Path.Combine(dir, "no", "such", "file");
            Util.SaveFile(missingFolder, [1]);
            Util.SaveFileString(missingFolder, "x");
            Assert.Null(Util.ReadFile(dir)); // a folder is not a readable file
            Assert.False(Util.CheckFileExists(missingFolder));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void IsReallyNull_is_true_only_for_a_null_reference()
    {
        Assert.True(Util.IsReallyNull(null));
        Assert.False(Util.IsReallyNull(new object()));
    }
}
