using System.Text.Json;
using System.Text.RegularExpressions;
using MageDuel.Client.Localization;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Localization;

/// <summary>
/// The three language files against every key the client can ask for: literal keys in the
/// client's code and scenes, the keys its views build from the catalogue, and the names of the
/// reference server's catalogue.
/// </summary>
public sealed partial class LanguageFileTests
{
    private static readonly string[] Files = [LocalizationManager.EnglishFile, LocalizationManager.RussianFile, LocalizationManager.ChineseFile];

    // Keys the views build at run time or take from constants, so no literal shows them.
    private static readonly string[] BuiltKeys =
    [
        "armor_bonus", "help_text_pet", "help_text_skin", "title_levelDynamic", "title_upgradeTo",
        "title_needLevelDynamic", "upgrade_prev_none", "title_buyToUnlockUpper", "title_notBought",
        "title_notEnoughCoins", "title_lockedCups", "craft_end", "title_craftNotFinishedUpper",
        "push_craft_title", "push_craft_body", "title_english", "title_russian", "title_chineese",
        "webview_back_btn", "title_connectionerror",
    ];

    private static readonly string[] PlaceholderKeys =
        ["title_levelDynamic", "title_upgradeTo", "title_needLevelDynamic", "upgrade_prev_none", "title_lockedCups",
            "title_serverUnreachable", "title_attempts"];

    [GeneratedRegex("""GetLocalizedValue\(\s*"([^"]+)"\s*\)""")]
    private static partial Regex LookupLiteral();

    [GeneratedRegex("""\b(?:key|tooltipKey)\s*=\s*"([^"]+)"\s*[;,}]""")]
    private static partial Regex SceneKeyLiteral();

    // Views hand keys to their own helpers (Caption(parent, "title_bag", ...)), which neither
    // pattern above sees; these prefixes belong to texts only, never to protocol names.
    [GeneratedRegex("\"((?:title|tooltip|name|pet_description|skin_description|magic_school|help_text|comic|push_craft|webview|coin_craft)_[A-Za-z0-9_]*[A-Za-z0-9])\"")]
    private static partial Regex TextKeyLiteral();

    [Fact]
    public void Every_key_the_client_asks_for_is_in_all_three_files()
    {
        var needed = new SortedSet<string>(StringComparer.Ordinal);
        needed.UnionWith(BuiltKeys);
        foreach (var school in Enum.GetNames<SpellSchool>()) needed.Add("magic_school_" + school);
        var sources = Directory.EnumerateFiles(Path.Combine(RepoRoot, "src", "Client"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .ToList();
        // The views that ask for texts must be among them: a moved folder fails here instead of checking nothing.
        Assert.Contains(sources, f => Path.GetFileName(f) == "LocalizationManager.cs");
        Assert.Contains(sources, f => Path.GetFileName(f) == "HomeViewControllerUI.cs");
        foreach (var file in sources)
        {
            var source = File.ReadAllText(file);
            foreach (Match m in LookupLiteral().Matches(source)) needed.Add(m.Groups[1].Value);
            foreach (Match m in SceneKeyLiteral().Matches(source)) needed.Add(m.Groups[1].Value);
            foreach (Match m in TextKeyLiteral().Matches(source)) needed.Add(m.Groups[1].Value);
        }
        needed.UnionWith(CatalogueKeys());

        foreach (var name in Files)
        {
            var table = Load(name);
            var missing = needed.Where(k => !table.ContainsKey(k)).ToList();
            Assert.True(missing.Count == 0, $"{name} lacks: {string.Join(", ", missing)}");
        }
    }

    [Fact]
    public void The_three_files_hold_the_same_keys_once_each_with_real_texts_and_matching_placeholders()
    {
        var tables = Files.ToDictionary(f => f, Load);
        var english = tables[LocalizationManager.EnglishFile];
        foreach (var (name, table) in tables)
        {
            Assert.Equal(english.Keys.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            foreach (var (key, value) in table)
            {
                Assert.False(string.IsNullOrWhiteSpace(value), $"{name}: {key} is empty");
                Assert.Equal(english[key].Contains("{0}"), value.Contains("{0}"));
                Assert.DoesNotContain("{1}", value);
            }
            foreach (var key in PlaceholderKeys) Assert.Contains("{0}", table[key]);
        }
        // A Russian or Chinese file that is English underneath would pass every check above.
        Assert.Contains(tables[LocalizationManager.RussianFile].Values, v => v.Any(c => c is >= 'А' and <= 'я'));
        Assert.Contains(tables[LocalizationManager.ChineseFile].Values, v => v.Any(c => c is >= '\u4e00' and <= '\u9fff'));
    }

    // One game concept, one word: the workshop, the hard coins (gems), the armour. Each row is a
    // word that once crept in for a concept the file already names otherwise.
    public static TheoryData<string, string, string> StrayTerms => new()
    {
        { LocalizationManager.EnglishFile, @"\bforge\b", "workshop" },
        { LocalizationManager.RussianFile, @"\bгорн", "мастерская" },
        { LocalizationManager.RussianFile, @"самоцвет", "кристаллы" },
        { LocalizationManager.RussianFile, @"\bброн[яиеюё]", "доспехи" },
        { LocalizationManager.RussianFile, @"\bконопл", "пенька" },
        // The player is addressed politely everywhere, the comic included.
        { LocalizationManager.RussianFile, @"\b(ты|тебя|тебе|тобой|тво[йяеёи]\w*)\b", "вы" },
        { LocalizationManager.ChineseFile, "熔炉", "工坊" },
        { LocalizationManager.ChineseFile, "装甲", "护甲" },
        { LocalizationManager.ChineseFile, "钻石|水晶", "宝石" },
    };

    [Theory]
    [MemberData(nameof(StrayTerms))]
    public void Each_concept_keeps_one_word_throughout_a_file(string file, string stray, string term)
    {
        var offending = Load(file).Where(e => Regex.IsMatch(e.Value, stray, RegexOptions.IgnoreCase)).Select(e => e.Key).ToList();

        Assert.True(offending.Count == 0, $"{file}: {string.Join(", ", offending)} should say \"{term}\"");
    }

    [Fact]
    public void No_english_or_russian_text_puts_a_word_after_a_number()
    {
        // "Win 1 more cups", "ещё 2 кубков": the counted word changes with the number and one
        // text cannot hold every form, so the number goes after the words ("Cups needed: {0}").
        foreach (var file in new[] { LocalizationManager.EnglishFile, LocalizationManager.RussianFile })
        {
            var offending = Load(file).Where(e => Regex.IsMatch(e.Value, @"\{0\}\s*(more\s+)?\p{L}")).Select(e => e.Key).ToList();
            Assert.True(offending.Count == 0, $"{file}: {string.Join(", ", offending)}");
        }
    }

    [Fact]
    public void Missing_coins_notice_names_no_single_coin_kind()
    {
        // The notice is shown for all ten kinds with the kind's icon beside it; a text naming the
        // soft coins would be wrong for gems and every crafting material.
        foreach (var file in Files)
        {
            var table = Load(file);
            var notice = table["title_notEnoughCoins"].ToLowerInvariant();
            var names = new[] { "coin_soft", "coin_hard" }.Concat(Enumerable.Range(0, 8).Select(k => "coin_craft_" + k)).Select(k => table[k].ToLowerInvariant());
            foreach (var name in names)
            {
                // Russian and English endings change with the phrase: "монеты" shows as "монет".
                var stem = name.Length > 3 && file != LocalizationManager.ChineseFile ? name[..^1] : name;
                Assert.False(notice.Contains(stem), $"{file}: the notice \"{notice}\" names \"{name}\"");
            }
        }
    }

    /// <summary>
    /// The keys the server's catalogue needs: the list its author keeps beside it, and the names and
    /// descriptions the pet and skin windows build from its spells and armors. Both files must be
    /// there with rows in them: a moved or emptied file fails instead of asking for nothing.
    /// </summary>
    private static List<string> CatalogueKeys()
    {
        var folder = Path.Combine(RepoRoot, "src", "Server", "Catalogue");
        var names = Path.Combine(folder, "NAMES.txt");
        var catalogue = Path.Combine(folder, "catalogue.json");
        Assert.True(File.Exists(names), "the catalogue's list of names is missing: " + names);
        Assert.True(File.Exists(catalogue), "the catalogue is missing: " + catalogue);

        var keys = File.ReadLines(names).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        Assert.NotEmpty(keys);
        using var doc = JsonDocument.Parse(File.ReadAllText(catalogue));
        foreach (var (list, description) in new[] { ("spells", "pet_description_"), ("armors", "skin_description_") })
        {
            Assert.True(doc.RootElement.TryGetProperty(list, out var rows) && rows.GetArrayLength() > 0, $"the catalogue has no {list}");
            foreach (var row in rows.EnumerateArray())
            {
                keys.Add("name_" + row.GetProperty("name").GetString());
                keys.Add(description + row.GetProperty("id").GetInt32());
            }
        }
        return keys;
    }

    private static Dictionary<string, string> Load(string fileName)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "resources", fileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in doc.RootElement.GetProperty("items").EnumerateArray())
        {
            var key = item.GetProperty("key").GetString()!;
            Assert.True(table.TryAdd(key, item.GetProperty("value").GetString()!), $"{fileName} repeats {key}");
        }
        return table;
    }

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "MageDuel.slnx"))) return dir.FullName;
            }
            throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }
}
