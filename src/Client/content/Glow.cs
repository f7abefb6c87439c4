using System.IO.Compression;
using System.Numerics;
using System.Runtime.CompilerServices;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content;

/// <summary>
/// Soft round glows drawn as one pre-rendered sprite each: software GL fills a textured quad far
/// faster than the many circles a gradient needs, and battles draw hundreds of glows a frame.
/// One texture per renderer, made on first use.
/// </summary>
public static class Glow
{
    private const int Size = 128;
    private static readonly ConditionalWeakTable<IRenderer, TextureHandle> Textures = new();

    /// <summary>A glow of <paramref name="radius"/> pixels centred on a window point, tinted by <paramref name="color"/>.</summary>
    public static void Draw(IRenderer r, Vector2 center, float radius, Color color)
    {
        if (radius <= 0.5f || color.A == 0) return;
        var tex = Textures.GetValue(r, Build);
        r.DrawTexture(tex, new RectF(0, 0, tex.Width, tex.Height), new RectF(center.X - radius, center.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, color);
    }

    private static TextureHandle Build(IRenderer r)
    {
        // A picture file rather than circles drawn into a render target: alpha blending into a
        // target squares the alpha of every translucent ring, which left the glows nearly invisible.
        try
        {
            var path = Path.Combine(Path.GetTempPath(), $"mageduel-glow-{Size}-v2.png");
            if (!File.Exists(path))
            {
                var tmp = path + "." + Environment.ProcessId + ".tmp";
                File.WriteAllBytes(tmp, Png(Size));
                File.Move(tmp, path, overwrite: true);
            }
            var tex = r.LoadTexture(path);
            if (tex != null) return tex;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Fall through to the drawn texture below.
        }
        return BuildDrawn(r);
    }

    private static TextureHandle BuildDrawn(IRenderer r)
    {
        var tex = r.CreateRenderTarget(Size, Size);
        r.BeginRenderTarget(tex);
        var c = new Vector2(Size / 2f, Size / 2f);
        const int rings = 24;
        for (int i = 0; i < rings; i++)
        {
            float t = 1 - i / (float)rings;
            float a = MathF.Exp(-3.2f * t * t) * 0.3f;
            r.DrawCircle(c, Size / 2f * t, new Color(255, 255, 255, (byte)Math.Clamp(a * 255, 1, 255)));
        }
        r.EndRenderTarget();
        return tex;
    }

    /// <summary>White with a gaussian-like alpha falloff that reaches zero at the edge.</summary>
    internal static float Falloff(float d)
    {
        if (d >= 1) return 0;
        float g = MathF.Exp(-4.5f * d * d);
        float edge = 1 - d * d;
        return g * edge * edge;
    }

    private static byte[] Png(int size)
    {
        var raw = new byte[size * (size * 4 + 1)];
        int k = 0;
        for (int y = 0; y < size; y++)
        {
            raw[k++] = 0;
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Falloff(MathF.Sqrt(dx * dx + dy * dy));
                raw[k++] = 255; raw[k++] = 255; raw[k++] = 255;
                raw[k++] = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
            }
        }
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)size); WriteBE(ihdr, 4, (uint)size);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBE(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int i = 0; i < 8; i++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void WriteBE(byte[] a, int at, uint v)
    {
        a[at] = (byte)(v >> 24); a[at + 1] = (byte)(v >> 16); a[at + 2] = (byte)(v >> 8); a[at + 3] = (byte)v;
    }
}
