using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>Breaks text into lines that fit a width, measured by the renderer.</summary>
public static class TextLayout
{
    /// <summary>
    /// Greedy word wrap: lines break at spaces; a word wider than the line breaks between
    /// characters; Chinese, Japanese and Korean characters may break anywhere, except before their
    /// closing punctuation. Explicit newlines are kept. Trailing spaces of a broken line are dropped.
    /// </summary>
    public static void Wrap(IRenderer renderer, FontHandle? font, string text, float size, float spacing, float maxWidth, List<string> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text)) return;
        bool Fits(string s) => Width(renderer, font, s.TrimEnd(), size, spacing) <= maxWidth;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            string line = "";
            int i = 0;
            while (i < paragraph.Length)
            {
                int end = NextBreak(paragraph, i);
                string token = paragraph.Substring(i, end - i);
                i = end;
                // Closing punctuation never starts a line: it hangs on the line before, as in print.
                if (Fits(line + token) || line.Length > 0 && IsClosingPunctuation(token))
                {
                    line += token;
                    continue;
                }
                if (line.Trim().Length > 0) lines.Add(line.TrimEnd());
                line = "";
                token = token.TrimStart();
                if (Fits(token))
                {
                    line = token;
                    continue;
                }
                // A word wider than the line on its own breaks between characters.
                for (int k = 0; k < token.Length;)
                {
                    int len = char.IsHighSurrogate(token[k]) && k + 1 < token.Length ? 2 : 1;
                    string ch = token.Substring(k, len);
                    k += len;
                    if (line.Length > 0 && !Fits(line + ch))
                    {
                        lines.Add(line.TrimEnd());
                        line = "";
                        if (ch == " ") continue;
                    }
                    line += ch;
                }
            }
            lines.Add(line.TrimEnd());
        }
    }

    /// <summary>The end of the token starting at <paramref name="start"/>: a word with its trailing spaces, or one ideograph.</summary>
    private static int NextBreak(string s, int start)
    {
        int i = start;
        if (IsIdeograph(s, i)) return i + (char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? 2 : 1);
        while (i < s.Length && s[i] != ' ' && !IsIdeograph(s, i)) i++;
        while (i < s.Length && s[i] == ' ') i++;
        return i == start ? start + 1 : i;
    }

    private static bool IsClosingPunctuation(string token) =>
        token.Length == 1 && "。，、．！？；：」』）】》〉”’…·".Contains(token[0]);

    private static bool IsIdeograph(string s, int i)
    {
        int cp = char.IsHighSurrogate(s[i]) && i + 1 < s.Length ? char.ConvertToUtf32(s[i], s[i + 1]) : s[i];
        return cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
    }

    public static float Width(IRenderer r, FontHandle? font, string s, float size, float spacing) =>
        s.Length == 0 ? 0 : r.MeasureText(font, s, size, spacing).X;
}
