using System.Text;
using System.Text.Json;

namespace MageDuel.Engine.Services;

/// <summary>
/// Settings kept in a JSON object of int and string values. Every change is written through at
/// once: a temporary file beside the real one is written and flushed, then renamed over it, so a
/// crash or a full disk mid-write leaves the previous file whole. Called on the main loop.
/// </summary>
public sealed class JsonSettingsStore : MemorySettingsStore
{
    private readonly AppLog? _log;
    private bool _dirty;

    public JsonSettingsStore(string path, AppLog? log = null)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>When false, changes wait for <see cref="Save"/>.</summary>
    public bool WriteThrough { get; set; } = true;

    /// <summary>Runs after the temporary file is complete and before it replaces the real one (a test seam for crashes).</summary>
    internal Action<string>? BeforeCommit { get; set; }

    /// <summary>The user's config folder for this game (~/.config/MageDuel on Linux).</summary>
    public static string DefaultPath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "MageDuel", "settings.json");

    protected override void Changed()
    {
        _dirty = true;
        if (WriteThrough) Save();
    }

    public override void Save()
    {
        if (!_dirty) return;
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }
            BeforeCommit?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory and dirty, so the next change or Save tries again.
            _log?.Warning($"Settings could not be saved to '{FilePath}': {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                if (value is int i) w.WriteNumber(key, i);
                else w.WriteString(key, (string)value);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The root is not an object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String) Values[p.Name] = p.Value.GetString()!;
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int i)) Values[p.Name] = i;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // Keep the unreadable file for inspection instead of overwriting it with the next save.
            string aside = FilePath + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
            _log?.Warning($"Settings file '{FilePath}' was unreadable ({e.Message}); moved to '{aside}', starting empty.");
            Values.Clear();
        }
    }
}
