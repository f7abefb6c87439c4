namespace MageDuel.Client.Localization;

/// <summary>One language file: an object with the list of its texts.</summary>
public sealed class LocalizationData
{
    public List<LocalizationItem>? items { get; set; }
}
