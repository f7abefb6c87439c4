namespace MageDuel.Desktop;

/// <summary>
/// Where the per-user files live. With --data everything is under that one folder, so several
/// instances on one machine are different players; otherwise settings go to the user's config
/// folder and the rest to the user's data folder.
/// </summary>
public sealed record DataPaths(string DataDirectory, string SettingsFile, string LogFile, string CacheDirectory)
{
    public static DataPaths For(string? dataDirectory)
    {
        if (dataDirectory != null)
        {
            return new DataPaths(dataDirectory, Path.Combine(dataDirectory, "settings.json"),
                Path.Combine(dataDirectory, "logs", "mageduel.log"), Path.Combine(dataDirectory, "cache"));
        }
        var data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "MageDuel");
        return new DataPaths(data, Engine.Services.JsonSettingsStore.DefaultPath(),
            Path.Combine(data, "logs", "mageduel.log"), Path.Combine(data, "cache"));
    }
}
