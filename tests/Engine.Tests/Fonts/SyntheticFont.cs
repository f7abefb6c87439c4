/*
 * Builds font bytes in memory for the font tests. Collection turns each face's codepoints into a
 * cmap through Cmap, reserves room for the headers, appends the cmaps, and only then writes the
 * headers and directories, because they need the final offsets and lengths. Plain is the one-face
 * case with the collection header left out. Multi-byte numbers are written big-endian, as the font
 * format requires.
 */
using System.Buffers.Binary;

namespace MageDuel.Engine.Tests.Fonts;

/// <summary>Builds minimal font files with nothing but a cmap (format 4), enough for discovery to read.</summary>
internal static class SyntheticFont
{
    public static byte[] Plain(IEnumerable<int> codepoints) => Collection([codepoints], collection: false);

    /// <summary>
    /// Pass one face when collection is false: without the header's offset list, a reader at byte 0
    /// finds the first directory only.
    /// </summary>
    public static byte[] Collection(IReadOnlyList<IEnumerable<int>> faces, bool collection = true)
    {
        // Format 4 needs segments in ascending order without overlap, so duplicates go and the
        // rest is sorted.
        var cmaps = faces.Select(f => Cmap(f.Distinct().Order().ToArray())).ToArray();
        // Two faces give a 20-byte header, directories at 20 and 48, and the first cmap at 76.
        int header = collection ? 12 + 4 * faces.Count : 0;
        int dirSize = 12 + 16;
        int dirsStart = header;
        int tablesStart = dirsStart + dirSize * faces.Count;
        var output = new List<byte>(new byte[tablesStart]);
        var tableOffsets = new int[faces.Count];
        for (int i = 0; i < faces.Count; i++)
        {
            // Offsets count from the start of the whole output, even inside a collection. The
            // padding that follows keeps the next table 4-byte aligned and is not part of the
            // recorded length.
            tableOffsets[i] = output.Count;
            output.AddRange(cmaps[i]);
            while (output.Count % 4 != 0) output.Add(0);
        }
        var bytes = output.ToArray();
        var span = bytes.AsSpan();
        if (collection)
        {
            BinaryPrimitives.WriteUInt32BigEndian(span, 0x74746366);
            BinaryPrimitives.WriteUInt32BigEndian(span[4..], 0x00010000);
            BinaryPrimitives.WriteUInt32BigEndian(span[8..], (uint)faces.Count);
            for (int i = 0; i < faces.Count; i++)
                BinaryPrimitives.WriteUInt32BigEndian(span[(12 + 4 * i)..], (uint)(dirsStart + dirSize * i));
        }
        for (int i = 0; i < faces.Count; i++)
        {
            var d = span[(dirsStart + dirSize * i)..];
            BinaryPrimitives.WriteUInt32BigEndian(d, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(d[4..], 1);
            BinaryPrimitives.WriteUInt32BigEndian(d[12..], 0x636D6170);
            BinaryPrimitives.WriteUInt32BigEndian(d[20..], (uint)tableOffsets[i]);
            BinaryPrimitives.WriteUInt32BigEndian(d[24..], (uint)cmaps[i].Length);
        }
        return bytes;
    }

    private static byte[] Cmap(int[] cps)
    {
        // One segment per codepoint, glyph ids 1..n, then the closing 0xFFFF segment.
        int segs = cps.Length + 1;
        // 14 header bytes, 2 reserved bytes and four 2-byte arrays per segment. The length is
        // stored in 16 bits, which holds for up to 8188 codepoints, each below 0xFFFF.
        int subLength = 16 + 8 * segs;
        var b = new byte[4 + 8 + subLength];
        var s = b.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(s[6..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(s[8..], 12);
        var t = s[12..];
        BinaryPrimitives.WriteUInt16BigEndian(t, 4);
        BinaryPrimitives.WriteUInt16BigEndian(t[2..], (ushort)subLength);
        BinaryPrimitives.WriteUInt16BigEndian(t[6..], (ushort)(segs * 2));
        // The extra 2 after the end codes skips the reserved field, which stays zero.
        int ends = 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int i = 0; i < segs; i++)
        {
            int cp = i < cps.Length ? cps[i] : 0xFFFF;
            // The glyph id is the codepoint plus delta, modulo 65536. 'A' (65) as first entry gets
            // 1 - 65 = -64, so glyph 1; the closing segment gets 0xFFFF + 1 = 0, the missing
            // glyph.
            int delta = i < cps.Length ? (i + 1 - cp) : 1;
            BinaryPrimitives.WriteUInt16BigEndian(t[(ends + 2 * i)..], (ushort)cp);
            BinaryPrimitives.WriteUInt16BigEndian(t[(starts + 2 * i)..], (ushort)cp);
            BinaryPrimitives.WriteInt16BigEndian(t[(deltas + 2 * i)..], unchecked((short)delta));
            BinaryPrimitives.WriteUInt16BigEndian(t[(ranges + 2 * i)..], 0);
        }
        return b;
    }
}
