using System.Text.Json.Nodes;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Server.Catalogue;

/// <summary>
/// The server's catalogue: the <see cref="ConfigData"/> sent as "cfg", with lookups by id.
/// Immutable after construction and checked once, so the rules never meet a half-made catalogue;
/// safe to share between connections.
/// </summary>
public sealed class GameCatalogue
{
    public const string DefaultFileName = "catalogue.json";

    private readonly Dictionary<int, SpellPetParams> _spells;
    private readonly Dictionary<int, ArmorParams> _armors;
    private readonly Dictionary<int, ReceiptParam> _recipes;
    private readonly Dictionary<string, PremiumItem> _packs;
    private readonly Dictionary<(int Id, int Level), UpgradeSpellParams> _spellUpgrades;
    private readonly Dictionary<(int Id, int Level), UpgradeArmorParams> _armorUpgrades;
    private readonly Dictionary<int, int> _singleZone;
    private readonly string _configJson;

    public ConfigData Config { get; }

    public GameCatalogue(ConfigData config)
    {
        var errors = CatalogueValidator.Validate(config);
        if (errors.Count > 0)
            throw new InvalidDataException("The catalogue is not valid:\n  " + string.Join("\n  ", errors));
        Config = config;
        _spells = config.spells!.ToDictionary(s => s.id);
        _armors = config.armors!.ToDictionary(a => a.id);
        _recipes = config.receipts!.ToDictionary(r => r.id);
        _packs = config.premiumItems!.ToDictionary(p => p.id!, StringComparer.Ordinal);
        _spellUpgrades = config.upgradeSpells!.ToDictionary(u => (u.id, u.level));
        _armorUpgrades = config.upgradeArmor!.ToDictionary(u => (u.id, u.level));
        _singleZone = config.singleZone!.ToDictionary(z => z.id, z => z.level);
        MaxPlayerLevel = config.levelExp!.Max(l => l.level);
        _configJson = RecordJson.Write(config);
    }

    public static GameCatalogue Load(string path)
    {
        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read the catalogue file '{path}': {e.Message}", e);
        }
        return new GameCatalogue(RecordJson.Read<ConfigData>(json));
    }

    public int MaxPlayerLevel { get; }

    public SpellPetParams? Spell(int id) => _spells.GetValueOrDefault(id);
    public ArmorParams? Armor(int id) => _armors.GetValueOrDefault(id);
    public ReceiptParam? Recipe(int id) => _recipes.GetValueOrDefault(id);
    public PremiumItem? Pack(string id) => _packs.GetValueOrDefault(id);
    public UpgradeSpellParams? SpellUpgrade(int id, int level) => _spellUpgrades.GetValueOrDefault((id, level));
    public UpgradeArmorParams? ArmorUpgrade(int id, int level) => _armorUpgrades.GetValueOrDefault((id, level));

    /// <summary>Cups needed to open a single-player level; null for a level the game does not have.</summary>
    public int? SingleLevelCups(int id) => _singleZone.TryGetValue(id, out var cups) ? cups : null;

    /// <summary>Experience needed to go from level - 1 to <paramref name="level"/>; 0 when the table has no row.</summary>
    public int ExpFor(int level) => Config.levelExp!.FirstOrDefault(l => l.level == level)?.exp ?? 0;

    /// <summary>A fresh copy of the "cfg" payload; each send gets its own tree, since JSON nodes are not shared safely.</summary>
    public JsonNode ToPayload() => JsonNode.Parse(_configJson)!;
}
