namespace MageDuel.Client.Localization;

/// <summary>One text of a language file; <see cref="value"/> may hold "{0}" for the caller to fill.</summary>
public sealed class LocalizationItem
{
    public string? key { get; set; }
    public string? value { get; set; }
}
