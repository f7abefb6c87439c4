/*
 * Exercises JsonSettingsStore against real files: values written by one instance are read back
 * through another, which stands in for a restart. The tests also break a save part-way, leave a
 * torn temporary file behind, and seed damaged or oddly typed JSON to see what is kept. Each test
 * works on FilePath below its own temporary folder, and Dispose removes that folder. Tests that
 * seed a file create the "sub" folder first, while the others leave that to the store's first
 * write.
 */
using MageDuel.Engine.Services;

namespace MageDuel.Engine.Tests.Services;

public sealed class JsonSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-settings-").FullName;
    private string FilePath => Path.Combine(_dir, "sub", "settings.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_restart_and_deleted_keys_stay_deleted()
    {
        var first = new JsonSettingsStore(FilePath);
        first.SetInt("MuteSound", 1);
        first.SetString("locale", "ru");
        first.SetString("comics", "Привет, 中文 \"quoted\"");
        first.SetInt("skin_help", 1);
        first.DeleteKey("skin_help");

        // Save was not called on the first store, so this read also shows that the setters and
        // DeleteKey write through to disk.
        var second = new JsonSettingsStore(FilePath);

        Assert.Equal(1, second.GetInt("MuteSound"));
        Assert.Equal("ru", second.GetString("locale"));
        Assert.Equal("Привет, 中文 \"quoted\"", second.GetString("comics"));
        Assert.False(second.HasKey("skin_help"));
        Assert.Equal(7, second.GetInt("missing", 7));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_previous_file()
    {
        var store = new JsonSettingsStore(FilePath);
        store.SetString("locale", "en");
        var before = File.ReadAllText(FilePath);

        // The hook runs before the new content replaces the settings file. Its IOException must
        // not escape SetString: the value stays in memory while the file keeps the old one.
        store.BeforeCommit = _ => throw new IOException("disk full");
        store.SetString("locale", "zh");

        Assert.Equal(before, File.ReadAllText(FilePath));
        Assert.Equal("en", new JsonSettingsStore(FilePath).GetString("locale"));
        Assert.Equal("zh", store.GetString("locale"));

        // The change is still pending and goes out with the next successful save.
        store.BeforeCommit = null;
        store.Save();
        Assert.Equal("zh", new JsonSettingsStore(FilePath).GetString("locale"));
    }

    [Fact]
    public void A_half_written_temporary_file_from_a_crash_is_ignored()
    {
        var store = new JsonSettingsStore(FilePath);
        store.SetInt("MuteSound", 1);
        // A cut-off temporary file with a different MuteSound value: reading 1 below shows that
        // the store loaded the real file and not this one.
        File.WriteAllText(FilePath + ".tmp", "{\"MuteSound\": 0, \"loc");

        var after = new JsonSettingsStore(FilePath);

        Assert.Equal(1, after.GetInt("MuteSound"));
        after.SetString("locale", "ru");
        Assert.Equal("ru", new JsonSettingsStore(FilePath).GetString("locale"));
        // The save has to cope with the leftover file and must not leave one of its own.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    // The device id the account hangs on is among the values, so what can be read is kept.
    [Theory]
    [InlineData("{\"device_id\": \"abc\", \"MuteSound\": 1 oops, \"locale\": \"ru\" }", "at line 1, position 37", "device_id,MuteSound")]
    [InlineData("{\"device_id\": \"abc\",\n \"locale\": ", "at line 2, position 12", "device_id")]
    [InlineData("{\"device_id\": \"abc\"} {}", "at line 1, position 22", "device_id")]
    [InlineData("[1, 2]", "one JSON object", "")]
    [InlineData("\u0000\u0001garbage", "at line 1, position 1", "")]
    public void A_broken_file_keeps_what_it_could_read_and_is_moved_aside(string content, string where, string kept)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        var log = new AppLog { WriteToConsole = false };
        var warnings = new List<string>();
        log.MessageReceived += m => { if (m.Type == LogType.Warning) warnings.Add(m.Text); };

        var store = new JsonSettingsStore(FilePath, log);

        var keys = kept.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.All(keys, k => Assert.True(store.HasKey(k), k));
        Assert.False(store.HasKey("locale"));
        Assert.Contains(where, Assert.Single(warnings));
        Assert.Contains(FilePath + ".broken", warnings[0]);
        Assert.Equal(content, File.ReadAllText(FilePath + ".broken"));

        // What was kept is written back whole at the next save, changed or not.
        store.Save();
        var after = new JsonSettingsStore(FilePath, log);
        Assert.All(keys, k => Assert.True(after.HasKey(k), k));
        // Still one warning after the reopening, so the file written by Save parsed without
        // trouble.
        Assert.Single(warnings);
    }

    [Fact]
    public void Values_of_other_json_types_are_skipped_not_fatal()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, "{\"a\": 1.5, \"b\": true, \"c\": null, \"d\": {\"x\": 1}, \"e\": 3, \"f\": \"ok\"}");

        var store = new JsonSettingsStore(FilePath);

        // Only whole numbers and strings are taken. 1.5 is dropped and not rounded, and true does
        // not become 1.
        Assert.False(store.HasKey("a") || store.HasKey("b") || store.HasKey("c") || store.HasKey("d"));
        Assert.Equal(3, store.GetInt("e"));
        Assert.Equal("ok", store.GetString("f"));
    }
}
