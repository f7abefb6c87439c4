/*
 * Checks how TrueTypeFile reads coverage, counts faces and extracts one face from a collection.
 * Most inputs come from SyntheticFont, so the expected codepoints are known exactly; one test
 * reads an installed system font instead. Malformed input is passed straight to ExtractFace as
 * short byte arrays.
 */
using MageDuel.Engine.Rendering.Fonts;

namespace MageDuel.Engine.Tests.Fonts;

public sealed class TrueTypeFileTests
{
    [Fact]
    public void Coverage_lists_exactly_the_mapped_codepoints()
    {
        var font = SyntheticFont.Plain(['A', 'b', 'Ж', '中']);

        var coverage = TrueTypeFile.Coverage(font);

        Assert.Equal(new HashSet<int> { 'A', 'b', 'Ж', '中' }, coverage);
        Assert.False(TrueTypeFile.IsCollection(font));
    }

    [Fact]
    public void A_face_extracted_from_a_collection_is_a_plain_font_with_that_face_only()
    {
        var ttc = SyntheticFont.Collection([new[] { (int)'A', 'B' }, new[] { (int)'中', '文' }]);

        var second = TrueTypeFile.ExtractFace(ttc, 1);

        Assert.True(TrueTypeFile.IsCollection(ttc));
        Assert.Equal(2, TrueTypeFile.FaceCount(ttc));
        Assert.False(TrueTypeFile.IsCollection(second));
        Assert.Equal(new HashSet<int> { '中', '文' }, TrueTypeFile.Coverage(second));
        // Face 0 must cover the same set whether read in place or after extraction, which catches
        // table offsets left pointing into the collection.
        Assert.Equal(TrueTypeFile.Coverage(ttc, 0), TrueTypeFile.Coverage(TrueTypeFile.ExtractFace(ttc, 0)));
    }

    /// <summary>
    /// The cases are an empty file, a collection that claims nine faces but ends after the count,
    /// and a font that claims five tables but ends inside the first entry.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 9 })]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 5, 0, 0, 0, 0, 0, 0, 1, 2 })]
    public void Truncated_or_inconsistent_files_are_rejected_with_an_error_not_a_crash(byte[] data)
    {
        var e = Record.Exception(() => TrueTypeFile.ExtractFace(data, 0));
        // Record.Exception returns null when nothing is thrown, so silent acceptance fails here
        // too.
        Assert.True(e is InvalidDataException or ArgumentOutOfRangeException, e?.GetType().Name);
    }

    [Fact]
    public void The_system_chinese_collection_yields_a_face_covering_all_three_scripts()
    {
        const string path = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";
        if (!File.Exists(path)) return; // only where fonts-wqy-microhei is installed

        var face = TrueTypeFile.ExtractFace(File.ReadAllBytes(path), 0);
        var coverage = TrueTypeFile.Coverage(face);

        // The spaces in the text are checked as well, so the face must map U+0020.
        Assert.All("Aé Жя 中文决斗", c => Assert.Contains((int)c, coverage));
        Assert.Equal(0x00010000u, System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(face));
    }
}
