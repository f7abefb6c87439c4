/*
 * Checks how LocalizationManager picks a language file, loads it, answers key lookups and hands
 * out the matching font. Each test builds a LocaleFixture, stores a locale or sets a device
 * language where it needs one, and only then creates the manager, which reads both as it wakes.
 * Later steps switch the language or load a file by name and look at the table, the font, the
 * stored setting and the log. A load that fails still leaves the manager ready, with an empty
 * table and a fixed text for every lookup.
 */
using MageDuel.Client.Localization;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Localization;

/// <summary>
/// LocalizationManager.instance and LocaleUpdate are static, so these tests must not run beside
/// others that create a manager.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class LocalizationManagerTests
{
    /// <summary>
    /// The rows mix language tags with plain language names. Anything that is neither Chinese nor
    /// Russian falls back to English, including an empty string and rw-RW, which shares only its
    /// first letter with ru.
    /// </summary>
    [Theory]
    [InlineData("zh-Hant-TW", "Locale_Chi.json")]
    [InlineData("zh-CN", "Locale_Chi.json")]
    [InlineData("zh", "Locale_Chi.json")]
    [InlineData("ChineseTraditional", "Locale_Chi.json")]
    [InlineData("ChineseSimplified", "Locale_Chi.json")]
    [InlineData("ru-RU", "Locale_Ru.json")]
    [InlineData("Russian", "Locale_Ru.json")]
    [InlineData("en-GB", "Locale_En.json")]
    [InlineData("de-DE", "Locale_En.json")]
    [InlineData("rw-RW", "Locale_En.json")]
    [InlineData("", "Locale_En.json")]
    public void First_run_takes_the_device_language_and_stores_it(string deviceLanguage, string expectedFile)
    {
        using var f = new LocaleFixture(deviceLanguage);

        var m = f.CreateManager();

        // The setting holds the file name, not a language code, and it is written on the first run
        // without any switch by the player.
        Assert.Equal(expectedFile, f.Settings.GetString("locale"));
        Assert.Same(m, LocalizationManager.instance);
        Assert.True(m.GetIsReady());
        Assert.Same(m.FontOf(expectedFile), m.GetFont());
        // A real text for a known key proves that the file was read, since the ready flag and the
        // font are also set when loading fails.
        Assert.NotEqual(m.missingTextString, m.GetLocalizedValue("title_notEnoughCoins"));
    }

    [Fact]
    public void Traditional_chinese_device_loads_chinese_and_a_later_run_keeps_it_after_the_device_changes()
    {
        // The block disposes the first client before the later one starts, because a second
        // manager beside a living one is destroyed.
        using (var first = new LocaleFixture("zh-Hant-TW"))
        {
            var m = first.CreateManager();
            Assert.Equal("资源不足！", m.GetLocalizedValue("title_notEnoughCoins"));
            Assert.Same(first.Chi, m._currentFont);
            Assert.True(first.Logged("Data loaded, dictionary contains: " + m.localizedText!.Count + " entries"));
        }

        using var later = new LocaleFixture("ru-RU");
        // Each fixture has its own in-memory settings, so the choice of the earlier run is written
        // by hand. It must win over the Russian device.
        later.Settings.SetString("locale", "Locale_Chi.json");
        var again = later.CreateManager();

        Assert.Equal("Locale_Chi.json", later.Settings.GetString("locale"));
        Assert.Equal("资源不足！", again.GetLocalizedValue("title_notEnoughCoins"));
        Assert.Same(later.Chi, again.GetFont());
    }

    [Fact]
    public void Three_switches_from_english_go_russian_chinese_english_publishing_once_each()
    {
        using var f = new LocaleFixture("en-US");
        var m = f.CreateManager();
        int published = 0;
        // Subscribing after the manager exists keeps its first load out of the count, so the three
        // switches give exactly 1, 2 and 3.
        LocalizationManager.LocaleUpdate.Subscribe(() => published++);

        var steps = new List<(string file, string text, object? font, int published)>();
        for (int i = 0; i < 3; i++)
        {
            var file = m.ChangeToNextLocalization();
            // Text, font and count are taken straight after the call, with no frame in between, so
            // a switch must be complete when it returns.
            steps.Add((file, m.GetLocalizedValue("webview_back_btn"), m.GetFont(), published));
            Assert.Equal(file, f.Settings.GetString("locale"));
        }

        Assert.Equal(
            [("Locale_Ru.json", "Назад", f.Ru, 1), ("Locale_Chi.json", "返回", f.Chi, 2), ("Locale_En.json", "Back", (object)f.En, 3)],
            steps);
    }

    [Fact]
    public void Unknown_stored_locale_reads_no_file_and_the_next_switch_leads_back_to_english()
    {
        using var f = new LocaleFixture();
        // The name is not one of the three known files. The manager then uses the English font,
        // and the next switches go to English and on to Russian, so the cycle restarts at its
        // beginning.
        f.Settings.SetString("locale", "Locale_De.json");
        var m = f.CreateManager();
        Assert.True(f.Logged("Cannot find file!"));
        Assert.Empty(m.localizedText!);
        Assert.Equal("Localized text not found", m.GetLocalizedValue("title_notEnoughCoins"));
        Assert.Same(f.En, m.GetFont());
        Assert.True(m.GetIsReady());

        Assert.Equal("Locale_En.json", m.ChangeToNextLocalization());
        Assert.Equal("Locale_En.json", f.Settings.GetString("locale"));
        Assert.Equal("Back", m.GetLocalizedValue("webview_back_btn"));
        Assert.Equal("Locale_Ru.json", m.ChangeToNextLocalization());
    }

    [Fact]
    public void Missing_file_leaves_an_empty_table_in_the_requested_languages_font()
    {
        using var f = new LocaleFixture();
        var m = f.CreateManager();
        // The folder name is random and the folder is never created. It is set after the first
        // load, so only the explicit load below meets the missing file.
        f.UseLanguageFolder(Path.Combine(Path.GetTempPath(), "mageduel-no-locales-" + Guid.NewGuid().ToString("N")));

        m.LoadLocalizedText("Locale_Ru.json");

        Assert.True(f.Logged("Cannot find file!"));
        Assert.Empty(m.localizedText!);
        Assert.Equal("Localized text not found", m.GetLocalizedValue("title_russian"));
        // The font follows the requested file name even though nothing was read, unlike an unknown
        // name, which gets the English font.
        Assert.Same(f.Ru, m.GetFont());
        Assert.True(m.GetIsReady());
    }

    [Theory]
    [InlineData("no_such_key")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_key_returns_the_missing_text_never_null(string? key)
    {
        // The null row also checks that a lookup does not throw, as a plain dictionary would on a
        // null key.
        using var f = new LocaleFixture();
        var m = f.CreateManager();

        Assert.Equal("Localized text not found", m.GetLocalizedValue(key!));
    }

    /// <summary>
    /// The first row leads back to an English file that exists if it is resolved from a folder
    /// named resources, so an empty table there means the path was refused rather than not found.
    /// </summary>
    [Theory]
    [InlineData("../resources/Locale_En.json")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\Locale_En.json")]
    public void Stored_locale_with_a_path_reads_no_file(string stored)
    {
        using var f = new LocaleFixture();
        f.Settings.SetString("locale", stored);

        var m = f.CreateManager();

        Assert.True(f.Logged("Cannot find file!"));
        Assert.Empty(m.localizedText!);
    }

    [Fact]
    public void Broken_files_load_what_they_can_and_report_the_rest()
    {
        using var f = new LocaleFixture();
        var m = f.CreateManager();
        var dir = Directory.CreateTempSubdirectory("mageduel-locales-");
        try
        {
            f.UseLanguageFolder(dir.FullName);
            File.WriteAllText(Path.Combine(dir.FullName, "Repeat.json"),
                """{"items":[{"key":"a","value":"first"},{"key":"a","value":"second"},{"value":"no key"},{"key":"b","value":"B"}]}""");
            File.WriteAllText(Path.Combine(dir.FullName, "NoItems.json"), """{"other":1}""");
            File.WriteAllText(Path.Combine(dir.FullName, "Garbage.json"), "{ not json");

            m.LoadLocalizedText("Repeat.json");
            // The first value of a repeated key wins and the item without a key is skipped, so
            // four items leave two entries, a and b.
            Assert.Equal(("first", "B", 2), (m.GetLocalizedValue("a"), m.GetLocalizedValue("b"), m.localizedText!.Count));
            Assert.Contains(f.Log, l => l.Type == LogType.Warning && l.Text.Contains("repeats the key a"));

            // One file is valid JSON without an items list, the other is not JSON at all. Both
            // must end in an empty table, a logged error and a ready manager.
            foreach (var name in new[] { "NoItems.json", "Garbage.json" })
            {
                // Clearing the log ties the error found below to this file and not to the one
                // before it.
                f.Log.Clear();
                m.LoadLocalizedText(name);
                Assert.Empty(m.localizedText!);
                Assert.Contains(f.Log, l => l.Type == LogType.Error);
                Assert.True(m.GetIsReady());
            }
        }
        finally
        {
            // The folder is removed with its files even when an assertion above has failed.
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_second_manager_is_destroyed_and_the_first_stays_the_instance()
    {
        using var f = new LocaleFixture();
        var first = f.CreateManager();

        var second = f.CreateManager();
        // Destruction is completed by stepping a frame, so the second object is checked only after
        // one.
        f.Host.StepFrames(1);

        Assert.Same(first, LocalizationManager.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Fonts_assigned_after_the_first_load_still_reach_the_labels()
    {
        using var f = new LocaleFixture("ru-RU");
        // The object is active from the start, so the manager wakes and loads inside AddComponent,
        // before it has any font. CreateManager avoids this by keeping the object inactive until
        // the fonts are set.
        var go = new GameObject("Localization");
        var m = go.AddComponent<LocalizationManager>();
        Assert.Null(m.GetFont());

        m.RussianFont = f.Ru;

        // The font is found when it is asked for, not fixed at load time, so no reload is needed
        // after the assignment.
        Assert.Same(f.Ru, m.GetFont());
    }
}
