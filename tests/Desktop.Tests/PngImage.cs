/*
 * Decodes a PNG screenshot into packed pixels so that tests can compare colours. Read walks the
 * file's chunks, taking the size and format from IHDR and gathering the IDAT bodies, then inflates
 * them and undoes each row's filter. The statistics are computed from the finished pixels at each
 * access.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MageDuel.Desktop.Tests;

/// <summary>A small PNG reader (8-bit RGB or RGBA, not interlaced), enough to judge a screenshot.</summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, uint[] pixels)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA packed as 0xRRGGBBAA, row by row.</summary>
    public uint[] Pixels { get; }

    public int DistinctColors => Pixels.Distinct().Count();

    /// <summary>The share of pixels that have the most common colour.</summary>
    public double DominantShare => Pixels.GroupBy(p => p).Max(g => g.Count()) / (double)Pixels.Length;

    public static PngImage Read(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, hence the step of
        // 12 + length; the CRC is not checked.
        while (at + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8], colorType = body[9], interlace = body[12];
                // Colour type 2 is RGB and 6 is RGBA; the code below relies on one byte per
                // channel and rows in order.
                if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                    throw new NotSupportedException($"PNG depth {depth}, colour type {colorType}, interlace {interlace}.");
                channels = colorType == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("PNG without a header.");

        // The IDAT bodies form one zlib stream, even where a chunk ends mid-row, so they are
        // inflated together, from the start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has a filter byte in front: a 2x2 RGB image has a stride of 6 and needs (6 + 1)
        // * 2 = 14 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);

        // Stays all zero for the first row, which has nothing above it.
        var prev = new byte[stride];
        var line = new byte[stride];
        var pixels = new uint[width * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, already decoded; zero for the first
                // pixel.
                int left = i >= channels ? line[i - channels] : 0;
                int up = prev[i];
                int upLeft = i >= channels ? prev[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"PNG filter {filter}."),
                };
                // The sum wraps at 256, as PNG filters require: 200 + 100 gives 44.
                line[i] = (byte)(src[i] + predictor);
            }
            for (int x = 0; x < width; x++)
            {
                int p = x * channels;
                uint a = channels == 4 ? line[p + 3] : 255u;
                pixels[y * width + x] = (uint)line[p] << 24 | (uint)line[p + 1] << 16 | (uint)line[p + 2] << 8 | a;
            }
            (prev, line) = (line, prev);
        }
        return new PngImage(width, height, pixels);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b. For 10, 20, 15 the
    /// estimate is 15, the distances are 5, 5, 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
