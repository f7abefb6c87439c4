using System.Globalization;
using MageDuel.Client.Localization;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Ui;

/// <summary>The text helpers the lobby windows fill their labels with.</summary>
internal static class WindowText
{
    /// <summary>The text of a language key; "" before the localisation store exists.</summary>
    public static string L(string key) => LocalizationManager.instance?.GetLocalizedValue(key) ?? "";

    /// <summary>A number as the windows show it: decimal digits, no grouping.</summary>
    public static string N(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The text of a language key with its "{0}" filled.</summary>
    public static string F(string key, int value) => string.Format(CultureInfo.InvariantCulture, L(key), value);

    /// <summary>Sets a label the scene may have left out.</summary>
    public static void SetText(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
