using System.Globalization;
using MageDuel.Client.Localization;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>The text helpers the lobby windows fill their labels with.</summary>
internal static class WindowText
{
    /// <summary>The text of a language key; "" before the localisation store exists.</summary>
    public static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? "";

    /// <summary>
    /// An amount as the current language writes it: thousands grouped with a comma in English and
    /// Chinese (12,345) and with a space in Russian (12 345), so that a long number reads at a
    /// glance. The Russian group mark is a plain space: the game's fonts draw a no-break space
    /// with no width at all. Before the localisation store exists it is written the English way.
    /// </summary>
    public static string N(long value) => value.ToString("#,0", Grouping(LocalizationManager.instance?.CurrentFile));

    private static readonly NumberFormatInfo CommaGroups = new() { NumberGroupSeparator = ",", NumberGroupSizes = [3] };
    private static readonly NumberFormatInfo SpaceGroups = new() { NumberGroupSeparator = " ", NumberGroupSizes = [3] };

    private static NumberFormatInfo Grouping(string? languageFile) => languageFile == LocalizationManager.RussianFile ? SpaceGroups : CommaGroups;

    /// <summary>
    /// A share (0.125) as a whole percentage with its fraction cut off ("12%"). The share is often a
    /// sum of float steps (0.02 + 0.01 lands a hair below 0.03): the tiny lift keeps it at its percent.
    /// </summary>
    public static string Percent(float share) => N((int)(share * 100 + 1e-3f)) + "%";

    /// <summary>The text of a language key with its "{0}" filled.</summary>
    public static string F(string key, int value) => string.Format(CultureInfo.InvariantCulture, L(key), value);

    /// <summary>The text of a language key with its "{0}" filled.</summary>
    public static string F(string key, string value) => string.Format(CultureInfo.InvariantCulture, L(key), value);

    /// <summary>Sets a label the scene may have left out.</summary>
    public static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
