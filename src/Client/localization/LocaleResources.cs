namespace MageDuel.Client.Localization;

/// <summary>
/// The text resources the language files are looked up in: files "name.json" in the client's
/// resources folder, next to the executable.
/// </summary>
public static class LocaleResources
{
    private static readonly string s_defaultFolder = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>Where the resources are read from; tests point it at a folder of their own.</summary>
    public static string Folder { get; set; } = s_defaultFolder;

    /// <summary>
    /// The text of the resource with this name, or null when there is none. The name comes from
    /// the stored settings, so only plain resource names are looked up: a name with a path in it
    /// would otherwise read any file on the machine.
    /// </summary>
    public static string? LoadText(string name)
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

    internal static void ResetForTests() => Folder = s_defaultFolder;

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
