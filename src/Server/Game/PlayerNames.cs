using System.Globalization;
using System.Text;

namespace MageDuel.Server.Game;

/// <summary>
/// Turns the name a client sends into the name the server keeps. The client escapes markup
/// characters as entities before sending (and blanks a few others); the server keeps and sends
/// back the readable text, trimmed, without control characters, at most a given number of
/// user-perceived characters long.
/// </summary>
public static class PlayerNames
{
    /// <summary>The readable name, or null when nothing printable is left.</summary>
    public static string? Clean(string sent, int maxLength)
    {
        var text = Unescape(sent);
        var kept = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                kept.Append(c).Append(text[++i]);
                continue;
            }
            if (char.IsSurrogate(c) || char.IsControl(c))
                continue;
            var category = CharUnicodeInfo.GetUnicodeCategory(c);
            if (category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                continue;
            // Bidirectional overrides and isolates let a name display as something else.
            if (c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069')
                continue;
            kept.Append(c);
        }
        var trimmed = kept.ToString().Trim();
        if (trimmed.Length == 0)
            return null;
        var elements = StringInfo.GetTextElementEnumerator(trimmed);
        var limited = new StringBuilder();
        int count = 0;
        while (count < maxLength && elements.MoveNext())
        {
            limited.Append(elements.GetTextElement());
            count++;
        }
        var result = limited.ToString().TrimEnd();
        return result.Length == 0 ? null : result;
    }

    /// <summary>Reverses the client's entity escaping in one left-to-right pass, so "&amp;lt;" reads "&lt;".</summary>
    public static string Unescape(string text)
    {
        if (!text.Contains('&'))
            return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '&')
            {
                var rest = text.AsSpan(i);
                if (Take(rest, "&amp;", '&', sb, ref i) || Take(rest, "&lt;", '<', sb, ref i) || Take(rest, "&gt;", '>', sb, ref i)
                    || Take(rest, "&quot;", '"', sb, ref i) || Take(rest, "&apos;", '\'', sb, ref i))
                    continue;
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static bool Take(ReadOnlySpan<char> rest, string entity, char value, StringBuilder sb, ref int i)
    {
        if (!rest.StartsWith(entity, StringComparison.Ordinal))
            return false;
        sb.Append(value);
        i += entity.Length - 1;
        return true;
    }
}
