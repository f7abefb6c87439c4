using System.Buffers.Binary;

namespace MageDuel.Engine.Rendering.Fonts;

/// <summary>
/// The little of a TrueType/OpenType file that font discovery needs: which codepoints a face maps
/// to a glyph (its cmap), and one face of a collection (.ttc) as a standalone font, because the
/// rasteriser only reads the first face of a plain file.
/// </summary>
public static class TrueTypeFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint CmapTag = 0x636D6170;       // "cmap"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && U32(data, 0) == CollectionTag;

    public static int FaceCount(ReadOnlySpan<byte> data) => IsCollection(data) ? (int)U32(data, 8) : 1;

    /// <summary>Face <paramref name="index"/> rebuilt as a standalone font file: its table directory first, then its tables.</summary>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int index)
    {
        int dir = FaceDirectory(data, index);
        int tables = U16(data, dir + 4);
        int headerSize = 12 + 16 * tables;
        long total = headerSize;
        for (int i = 0; i < tables; i++) total += Align4(U32(data, dir + 12 + 16 * i + 12));
        var output = new byte[total];
        data.Slice(dir, 12).CopyTo(output);
        int at = headerSize;
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + 16 * i;
            uint offset = U32(data, rec + 8), length = U32(data, rec + 12);
            if (offset + (long)length > data.Length) throw new InvalidDataException("A table lies outside the file.");
            data.Slice(rec, 8).CopyTo(output.AsSpan(12 + 16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 12), length);
            data.Slice((int)offset, (int)length).CopyTo(output.AsSpan(at));
            at += (int)Align4(length);
        }
        return output;
    }

    /// <summary>The codepoints face <paramref name="index"/> maps to a real glyph (not the missing-glyph box).</summary>
    public static HashSet<int> Coverage(ReadOnlySpan<byte> data, int index = 0)
    {
        var result = new HashSet<int>();
        int dir = FaceDirectory(data, index);
        int cmap = FindTable(data, dir, CmapTag);
        if (cmap < 0) return result;
        int count = U16(data, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            int sub = cmap + (int)U32(data, rec + 4);
            if (sub + 2 > data.Length) continue;
            int format = U16(data, sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) return result;
        if (U16(data, best) == 12) ReadFormat12(data, best, result);
        else ReadFormat4(data, best, result);
        return result;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> d, int t, HashSet<int> into)
    {
        int segs = U16(d, t + 6) / 2;
        int ends = t + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = (short)U16(d, deltas + 2 * s);
            int rangeAt = ranges + 2 * s, rangeOffset = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int at = rangeAt + rangeOffset + 2 * (c - start);
                    if (at + 2 > d.Length) break;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> d, int t, HashSet<int> into)
    {
        uint groups = U32(d, t + 12);
        for (uint g = 0; g < groups; g++)
        {
            int at = t + 16 + (int)(12 * g);
            if (at + 12 > d.Length) break;
            uint start = U32(d, at), end = Math.Min(U32(d, at + 4), 0x10FFFF), glyph = U32(d, at + 8);
            for (uint c = start; c <= end; c++)
            {
                if (glyph + (c - start) != 0) into.Add((int)c);
            }
        }
    }

    private static int FaceDirectory(ReadOnlySpan<byte> data, int index)
    {
        if (data.Length < 12) throw new InvalidDataException("Not a font file.");
        if (!IsCollection(data))
        {
            if (index != 0) throw new ArgumentOutOfRangeException(nameof(index), "A plain font file has one face.");
            return 0;
        }
        int faces = (int)U32(data, 8);
        if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {faces} faces.");
        int dir = (int)U32(data, 12 + 4 * index);
        if (dir + 12 > data.Length) throw new InvalidDataException("A face lies outside the file.");
        return dir;
    }

    private static int FindTable(ReadOnlySpan<byte> data, int dir, uint tag)
    {
        int tables = U16(data, dir + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = dir + 12 + 16 * i;
            if (U32(data, rec) == tag) return (int)U32(data, rec + 8);
        }
        return -1;
    }

    private static long Align4(uint n) => (n + 3L) & ~3L;

    private static int U16(ReadOnlySpan<byte> d, int at) =>
        at + 2 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : throw new InvalidDataException("Truncated font file.");

    private static uint U32(ReadOnlySpan<byte> d, int at) =>
        at + 4 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : throw new InvalidDataException("Truncated font file.");
}
