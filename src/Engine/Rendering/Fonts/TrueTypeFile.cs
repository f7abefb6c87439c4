using System.Buffers;
using System.Buffers.Binary;

namespace MageDuel.Engine.Rendering.Fonts;

/// <summary>
/// The little of a TrueType/OpenType file that font discovery needs: which codepoints a face maps
/// to a glyph (its cmap), and one face of a collection (.ttc) as a standalone font, because the
/// rasteriser only reads the first face of a plain file. Files are read through a seekable stream,
/// a table at a time: a Chinese collection runs to several megabytes, of which discovery needs the
/// directory and the cmap.
/// </summary>
public static class TrueTypeFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const uint CmapTag = 0x636D6170;       // "cmap"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && U32(data, 0) == CollectionTag;

    public static bool IsCollection(Stream font) => font.Length >= 12 && IsCollection(Read(font, 0, 12));

    public static int FaceCount(ReadOnlySpan<byte> data) => IsCollection(data) ? (int)U32(data, 8) : 1;

    /// <summary>Face <paramref name="index"/> rebuilt as a standalone font file: its table directory first, then its tables.</summary>
    public static byte[] ExtractFace(byte[] data, int index)
    {
        using var output = new MemoryStream();
        ExtractFace(new MemoryStream(data, writable: false), index, output);
        return output.ToArray();
    }

    /// <summary>Writes face <paramref name="index"/> of <paramref name="font"/> to <paramref name="destination"/> as a standalone font file.</summary>
    public static void ExtractFace(Stream font, int index, Stream destination)
    {
        var dir = Directory(font, index);
        int tables = U16(dir, 4);
        var header = new byte[dir.Length];
        dir.AsSpan(0, 12).CopyTo(header);
        long at = header.Length;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            uint offset = U32(dir, rec + 8), length = U32(dir, rec + 12);
            if (offset + (long)length > font.Length) throw new InvalidDataException("A table lies outside the file.");
            dir.AsSpan(rec, 8).CopyTo(header.AsSpan(rec));
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(rec + 12), length);
            at += Align4(length);
        }
        destination.Write(header);
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                uint length = U32(dir, rec + 12);
                font.Position = U32(dir, rec + 8);
                for (long left = length; left > 0;)
                {
                    int n = font.Read(buffer, 0, (int)Math.Min(left, buffer.Length));
                    if (n == 0) throw new InvalidDataException("Truncated font file.");
                    destination.Write(buffer, 0, n);
                    left -= n;
                }
                Array.Clear(buffer, 0, 3);
                destination.Write(buffer, 0, (int)(Align4(length) - length));
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The size <see cref="ExtractFace(Stream, int, Stream)"/> writes for face <paramref name="index"/>.</summary>
    public static long ExtractedLength(Stream font, int index)
    {
        var dir = Directory(font, index);
        long total = dir.Length;
        for (int i = 0; i < U16(dir, 4); i++) total += Align4(U32(dir, 12 + 16 * i + 12));
        return total;
    }

    /// <summary>The codepoints face <paramref name="index"/> maps to a real glyph (not the missing-glyph box).</summary>
    public static HashSet<int> Coverage(byte[] data, int index = 0) => Coverage(new MemoryStream(data, writable: false), index);

    /// <inheritdoc cref="Coverage(byte[], int)"/>
    public static HashSet<int> Coverage(Stream font, int index = 0)
    {
        var result = new HashSet<int>();
        var dir = Directory(font, index);
        int record = FindTable(dir, CmapTag);
        if (record < 0) return result;
        long offset = U32(dir, record + 8), length = U32(dir, record + 12);
        // Offsets inside the cmap are relative to its start, so the table alone is enough.
        var data = Read(font, offset, (int)Math.Min(length, font.Length - offset));
        int count = U16(data, 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + 8 * i;
            int platform = U16(data, rec), encoding = U16(data, rec + 2);
            long sub = U32(data, rec + 4);
            if (sub + 2 > data.Length) continue;
            int format = U16(data, (int)sub);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => 0,
            };
            if (rank > bestRank) { bestRank = rank; best = (int)sub; }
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

    /// <summary>The table directory of face <paramref name="index"/>: its 12-byte header and 16 bytes per table.</summary>
    private static byte[] Directory(Stream font, int index)
    {
        if (font.Length < 12) throw new InvalidDataException("Not a font file.");
        var head = Read(font, 0, 12);
        long dir = 0;
        if (IsCollection(head))
        {
            int faces = (int)U32(head, 8);
            if (index < 0 || index >= faces) throw new ArgumentOutOfRangeException(nameof(index), $"The collection has {faces} faces.");
            dir = U32(Read(font, 12 + 4L * index, 4), 0);
            if (dir + 12 > font.Length) throw new InvalidDataException("A face lies outside the file.");
            head = Read(font, dir, 12);
        }
        else if (index != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "A plain font file has one face.");
        }
        return Read(font, dir, 12 + 16 * U16(head, 4));
    }

    private static byte[] Read(Stream font, long offset, int count)
    {
        if (offset < 0 || count < 0 || offset + count > font.Length) throw new InvalidDataException("Truncated font file.");
        var data = new byte[count];
        font.Position = offset;
        font.ReadExactly(data);
        return data;
    }

    private static int FindTable(byte[] dir, uint tag)
    {
        for (int i = 0; i < U16(dir, 4); i++)
        {
            int rec = 12 + 16 * i;
            if (U32(dir, rec) == tag) return rec;
        }
        return -1;
    }

    private static long Align4(uint n) => (n + 3L) & ~3L;

    private static int U16(ReadOnlySpan<byte> d, int at) =>
        at + 2 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt16BigEndian(d[at..]) : throw new InvalidDataException("Truncated font file.");

    private static uint U32(ReadOnlySpan<byte> d, int at) =>
        at + 4 <= d.Length && at >= 0 ? BinaryPrimitives.ReadUInt32BigEndian(d[at..]) : throw new InvalidDataException("Truncated font file.");
}
