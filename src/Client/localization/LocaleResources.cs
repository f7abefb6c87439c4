namespace MageDuel.Client.Localization;

/// <summary>
/// The text resources the language files are looked up in: files "name.json" in a folder, by
/// default the client's resources folder next to the executable. The localisation store takes the
/// one in its host's services (a test points it at a folder of its own).
/// </summary>
public sealed class LocaleResources(string folder)
{
    /// <summary>The client's own resources folder.</summary>
    public static readonly LocaleResources Default = new(Path.Combine(AppContext.BaseDirectory, "resources"));

    public string Folder { get; } = folder;

    /// <summary>
    /// The text of the resource with this name, or null when there is none. The name comes from
    /// the stored settings, so only plain resource names are looked up: a name with a path in it
    /// would otherwise read any file on the machine.
    /// </summary>
    public string? LoadText(string name)
    {
        if (!IsResourceName(name)) return null;
        var path = Path.Combine(Folder, name + ".json");
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsResourceName(string name)
    {
        if (name.Length == 0 || name.Length > 64) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }
}
