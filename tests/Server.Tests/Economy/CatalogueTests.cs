/*
 * Checks the catalogue file the server ships with and the validation GameCatalogue does in its
 * constructor. Shipped parses the file anew on each call, so a test can damage its copy without
 * touching another's. The fault cases rest on that: each applies one mutation to a sound catalogue
 * and expects the constructor to throw with a matching reason. The name and template lists are
 * read from the source tree, so that check needs the tests to run from a folder below the
 * repository root.
 */
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Game;
using Microsoft.Extensions.Configuration;

namespace MageDuel.Server.Tests.Economy;

public sealed class CatalogueTests
{
    private static readonly string ShippedPath =
        EconomyServiceCollectionExtensions.CataloguePath(new ConfigurationBuilder().Build());

    private static ConfigData Shipped() => RecordJson.Read<ConfigData>(File.ReadAllText(ShippedPath));

    [Fact]
    public void The_shipped_catalogue_is_a_whole_game()
    {
        var c = new GameCatalogue(Shipped()).Config;

        Assert.True(c.spells!.Count >= 8);
        // Comparing the distinct, sorted schools with the enum's values fails both for a school
        // without spells and for a value outside the enum.
        Assert.Equal(Enum.GetValues<SpellSchool>().Order(), c.spells.Select(s => s.school).Distinct().Order());
        Assert.All(c.spells, s => Assert.True(s.levelMax > 1));
        Assert.Contains(c.spells, s => s.prev is { Length: > 0 });
        Assert.True(c.armors!.Count >= 8);
        Assert.Contains(c.armors, a => a.PriceInSoftCoins > 0 && a.CoinCraft_4 + a.CoinCraft_5 + a.CoinCraft_6 + a.CoinCraft_7 > 0);
        Assert.Contains(c.armors, a => a.PriceInSoftCoins == 0 && a.PriceInHardCoins > 0);
        Assert.Equal(Enum.GetValues<SpellSchool>().Order(), c.armors.Select(s => s.school).Distinct().Order());
        Assert.True(c.receipts!.Count >= 4);
        Assert.True(c.premiumItems!.Count(p => p.hardPrice > 0) >= 4);
        // Compared in file order: levels 1 to 30 must stand ascending, without gaps or repeats.
        Assert.Equal(Enumerable.Range(1, 30), c.levelExp!.Select(l => l.level));
        Assert.True(c.singleZone!.Count >= 12);
        Assert.True(c.speedUpPrice > 0);
        // Item 1 of each kind is what a new player gets; it must be usable from level 1.
        Assert.Equal(1, c.spells.Single(s => s.id == 1).levelOpen);
        Assert.Equal(1, c.armors.Single(a => a.id == 1).levelOpen);
    }

    [Fact]
    public void The_name_list_holds_exactly_the_keys_the_catalogue_uses()
    {
        var names = File.ReadAllLines(SourceFile("NAMES.txt")).Where(l => l.Length > 0).ToList();
        var c = Shipped();
        var used = c.spells!.Select(s => "name_" + s.name).Concat(c.armors!.Select(a => "name_" + a.name)).ToList();
        // Order keeps duplicates, so a key used twice must also be listed twice, while the order
        // of lines in the file is free.
        Assert.Equal(used.Order(), names.Order());

        var templates = File.ReadAllLines(SourceFile("TEMPLATES.txt")).Where(l => l.Length > 0);
        Assert.Equal(c.spells!.Select(s => s.name!).Concat(c.armors!.Select(a => a.skinId!)).Order(), templates.Order());
    }

    /// <summary>
    /// Each row holds a label, a mutation and a piece of the expected message. Indexes count from 0
    /// and ids from 1: spells[5] is the spell with id 6, hence "spell 6" in the message.
    /// </summary>
    public static TheoryData<string, Action<ConfigData>, string> Faults => new()
    {
        { "missing upgrade row", c => c.upgradeSpells!.RemoveAll(u => u.id == 2 && u.level == 3), "spell 2: needs exactly one upgrade row for level 3" },
        { "top upgrade row missing", c => c.upgradeArmor!.RemoveAll(u => u.id == 1 && u.level == 5), "armor 1: needs exactly one upgrade row for level 5" },
        { "unknown prerequisite", c => c.spells![5].prev = [77], "spell 6: prerequisite 77 is not another spell" },
        { "duplicate armor", c => c.armors!.Add(c.armors[0]), "armor 1 is listed twice" },
        { "missing list", c => c.receipts = null, "every list" },
        { "negative price", c => c.premiumItems![0].hardPrice = -1, "shop pack 'soft_pouch': negative amounts" },
        { "gap in experience table", c => c.levelExp!.RemoveAll(l => l.level == 7), "experience table: level 7 is missing" },
        { "zero craft time", c => c.receipts![0].CraftTime = 0, "recipe 1: CraftTime must be positive" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_catalogue_is_refused_with_the_reason(string why, Action<ConfigData> spoil, string expected)
    {
        // The label tells the cases apart in the test output; the discard marks the parameter as
        // used.
        _ = why;
        var config = Shipped();
        spoil(config);
        var error = Assert.Throws<InvalidDataException>(() => new GameCatalogue(config));
        Assert.Contains(expected, error.Message);
    }

    private static string SourceFile(string name)
    {
        // Climbs from the test output folder towards the root, whose parent is null; that ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Server", "Catalogue", name);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException(name);
    }
}
