using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Security;
using System.Security.Cryptography;
using System.Text;
using MageDuel.Engine;
using MageDuel.Engine.Rendering;

namespace Zorvik;

/// <summary>Small stateless helpers shared across the client.</summary>
public static class Util
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Local date and time now as "yyyy-MM-dd-HH-mm-ss".</summary>
    public static string ClientTime() => DateTime.Now.ToString("yyyy-MM-dd-HH-mm-ss", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated.</summary>
    public static int GetPlainUnixTime() => (int)(DateTime.UtcNow - Epoch).TotalSeconds;

    public static int GetUnixTime() => GetPlainUnixTime();

    /// <summary>Whole milliseconds since 1970-01-01 UTC, truncated.</summary>
    public static long GetUnixTimeMs() => (long)(DateTime.UtcNow - Epoch).TotalMilliseconds;

    /// <summary>"mm:ss", "hh:mm:ss" from one hour, "ddD hh:mm:ss" from one day. Float arithmetic, as the battle clock has always shown it.</summary>
    public static string GetReadableTime(int time)
    {
        Split(time, out float days, out float hours, out float minutes, out float seconds);
        if (days >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}D {1}:{2}:{3}", Two(days), Two(hours), Two(minutes), Two(seconds));
        if (hours >= 1)
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", Two(hours), Two(minutes), Two(seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}", Two(minutes), Two(seconds));
    }

    /// <summary>Always "hh:mm:ss"; whole days are dropped.</summary>
    public static string GetReadableTimeWithText(int time)
    {
        Split(time, out _, out float hours, out float minutes, out float seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", Two(hours), Two(minutes), Two(seconds));
    }

    private static void Split(int time, out float days, out float hours, out float minutes, out float seconds)
    {
        float t = time;
        seconds = MathF.Round(t % 60f);
        float m = MathF.Floor(t / 60f);
        minutes = MathF.Round(m % 60f);
        float h = MathF.Floor(m / 60f);
        days = MathF.Floor(h / 24f);
        hours = MathF.Round(h % 24f);
    }

    private static string Two(float value) => value.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="size"/> random letters a to z. All calls draw from one shared, thread-safe
    /// generator: a generator seeded per call from the clock gave two projectiles made in the same
    /// tick the same id.
    /// </summary>
    public static string RandomString(int size)
    {
        if (size <= 0)
            return "";
        var random = Random.Shared;
        return string.Create(size, random, static (span, rng) =>
        {
            for (int i = 0; i < span.Length; i++)
            {
                double u = rng.NextDouble();
                // Drawn as an upper-case letter and lowered, as ids have always been made.
                span[i] = char.ToLowerInvariant((char)(int)Math.Floor(26 * u + 65));
            }
        });
    }

    /// <summary>Escapes markup characters and blanks "[", "]", "+", "^" and line feeds. "&amp;" goes first so added entities are not escaped again.</summary>
    public static string XmlFormat(string? data)
    {
        if (data is null)
            return "";
        return data
            .Replace("&", "&amp;")
            .Replace("<", "&lt;")
            .Replace(">", "&gt;")
            .Replace("\"", "&quot;")
            .Replace("'", "&apos;")
            .Replace("[", " ")
            .Replace("]", " ")
            .Replace("+", " ")
            .Replace("^", " ")
            .Replace("\n", " ");
    }

    /// <summary>MD5 of the ASCII bytes (other characters as "?") in 32 lower-case hex digits.</summary>
    [SuppressMessage("Security", "CA5351", Justification = "A checksum of text, not a protection: nothing secret is hashed with it.")]
    public static string CalculateMD5Hash(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(input)));
    }

    /// <summary>"RRGGBB" (no "#"; anything after six digits is ignored) to an opaque colour.</summary>
    public static Color HexToColor(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        if (hex.Length < 6)
            throw new FormatException($"Not a colour: '{hex}' has fewer than six hexadecimal digits.");
        return new Color(HexByte(hex, 0), HexByte(hex, 2), HexByte(hex, 4), 255);
    }

    private static byte HexByte(string hex, int index)
    {
        var pair = hex.AsSpan(index, 2);
        // byte.Parse with HexNumber would accept a leading sign or white space; only digits count here.
        if (!Uri.IsHexDigit(pair[0]) || !Uri.IsHexDigit(pair[1]))
            throw new FormatException($"Not a colour: '{hex}' has a non-hexadecimal digit.");
        return byte.Parse(pair, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }

    /// <summary>"#RRGGBBAA" in upper-case hex.</summary>
    public static string ColorToHex(Color c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";

    /// <summary>True only for a null reference; a destroyed object that is still referenced is not null.</summary>
    public static bool IsReallyNull(object? obj) => obj is null;

    /// <summary>Creates the interface template under <paramref name="parent"/> at scale 1 and local position 0.</summary>
    public static GameObject SpawnUI(string template, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.GameObject.Host.Templates.Instantiate(template, Vector3.Zero, Vector3.Zero, parent, ui: true);
        obj.Transform.LocalScale = Vector3.One;
        obj.Transform.LocalPosition = Vector3.Zero;
        return obj;
    }

    /// <summary>Destroys every child; destruction happens at the end of the frame, so the walk sees the list unchanged.</summary>
    public static void ClearChild(Transform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        for (int i = 0; i < rect.ChildCount; i++)
            GameObject.Destroy(rect.GetChild(i).GameObject);
    }

    /// <summary>The value whose name matches <paramref name="value"/>, ignoring case; numbers and unknown names are rejected.</summary>
    public static T ToEnum<T>(string value) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(value);
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
                return Enum.Parse<T>(name);
        }
        throw new ArgumentException($"'{value}' is not a name of {typeof(T).Name}.", nameof(value));
    }

    public static bool CheckFileExists(string fileName) => File.Exists(fileName);

    /// <summary>The whole file, or null when it cannot be read.</summary>
    public static byte[]? ReadFile(string fileName)
    {
        try
        {
            return File.ReadAllBytes(fileName);
        }
        catch (Exception e) when (IsFileError(e))
        {
            return null;
        }
    }

    /// <summary>Creates or overwrites the file; a file error is swallowed.</summary>
    public static void SaveFile(string fileName, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(fileName, bytes);
        }
        catch (Exception e) when (IsFileError(e))
        {
        }
    }

    /// <summary>Creates or overwrites the file with UTF-8 text without a byte-order mark; a file error is swallowed.</summary>
    public static void SaveFileString(string fileName, string data)
    {
        try
        {
            File.WriteAllText(fileName, data, Utf8NoBom);
        }
        catch (Exception e) when (IsFileError(e))
        {
        }
    }

    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or SecurityException;
}
