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

    /// <summary>
    /// Reads the file. A file that breaks off somewhere (edited by hand, or not this program's)
    /// keeps every value read before the break, since one of them is the device id the account
    /// hangs on; the file as it was is moved aside to settings.json.broken, the next save writes
    /// a whole one, and the log says where it broke and what was kept.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string? problem;
        try
        {
            problem = Read(File.ReadAllBytes(FilePath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read ({e.Message.TrimEnd('.')})";
        }
        if (problem == null) return;

        string aside = FilePath + ".broken";
        string kept = Values.Count == 0
            ? "Nothing in it could be kept: every setting starts from its default."
            : $"Kept what was read before that ({string.Join(", ", Values.Keys)}); the other settings start from their defaults.";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log?.Warning($"Settings file '{FilePath}' is broken: {problem}. {kept} The file as it was is in '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Settings file '{FilePath}' is broken: {problem}. {kept} It could not be moved aside ({e.Message}) and is replaced at the next save.");
        }
        _dirty = true;
    }

    /// <summary>Reads the values into the store as far as the file goes; null when it was whole, else what is wrong and where.</summary>
    private string? Read(byte[] json)
    {
        // A byte order mark, as some editors write one.
        var text = json.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? json.AsSpan(3) : json;
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "it does not hold one JSON object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString()!;
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.String: Values[name] = reader.GetString()!; break;
                    case JsonTokenType.Number when reader.TryGetInt32(out int i): Values[name] = i; break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray: reader.Skip(); break;
                }
            }
            // Anything after the object is as broken as a break inside it.
            reader.Read();
            return null;
        }
        catch (JsonException e)
        {
            return JsonErrorText.Describe(e);
        }
        catch (InvalidOperationException e)
        {
            // Text that is not UTF-8, met while reading a name or a value.
            return $"not readable text: {e.Message.TrimEnd('.')}";
        }
    }
}
