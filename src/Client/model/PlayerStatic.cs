using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Model;

/// <summary>
/// The client's one store of game state and its catalogue and ownership queries.
/// Written and read on the main loop, except <see cref="clientVersion"/>, <see cref="deviceID"/> and
/// <see cref="PushToken"/>, which the login on the connection's thread also reads.
/// A query asked before the player or the catalogue has arrived, or of a catalogue list the server
/// left out, answers "none" (null, false, 0, the stated default record, an empty list).
/// </summary>
public static class PlayerStatic
{
    private static string _deviceID = "";
    private static string? _pushToken;

    /// <summary>Client protocol version, sent at login.</summary>
    public static readonly int clientVersion = 2;

    /// <summary>The own player id, copied from the player record.</summary>
    public static long ID;

    public static PlayerModel? player;

    /// <summary>Push registration token sent at login; null until the push service delivers one.</summary>
    public static string? PushToken
    {
        get => Volatile.Read(ref _pushToken);
        set => Volatile.Write(ref _pushToken, value);
    }

    /// <summary>The running battle; null outside battles.</summary>
    public static BattleModel? battle;

    public static ConfigData? config;

    /// <summary>The device's unique identifier, sent at login.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public static string deviceID
    {
        get => Volatile.Read(ref _deviceID);
        set => Volatile.Write(ref _deviceID, value ?? "");
    }

    /// <summary>Tournament platform sign-in; null until the platform login has succeeded.</summary>
    public static ApiLoginModel? apiLoginModel;

    /// <summary>Camera path per battle scene name.</summary>
    public static readonly IReadOnlyDictionary<string, MapModel> mapPositions = BuildMapPositions();

    private static Dictionary<string, MapModel> BuildMapPositions()
    {
        var map = new Dictionary<string, MapModel>(StringComparer.Ordinal);
        void Add(string id, float fromX, float toX, float toY = 1) =>
            map.Add(id, new MapModel { id = id, fromPos = new Vector3(fromX, 1, -200), toPos = new Vector3(toX, toY, -200) });
        Add("Battle_0", -170, -13.26f);
        Add("Battle_1", 270, 453.5f);
        Add("Battle_2", 1379, 1569);
        Add("Battle_3", 2362, 2542);
        Add("Battle_4", 2638, 2818);
        Add("Battle_5", 5, 50);
        Add("Battle_8", 797, 977);
        Add("Battle_9", 1020, 1113.5f);
        Add("Battle_10", 265.6f, 445);
        Add("Battle_12", 1184.4f, 1264);
        Add("Battle_13", 3032, 3212, toY: 278);
        return map;
    }

    // ---- state updates ----

    public static void UpdateModel(PlayerModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        ID = model.id;
        player = model;
    }

    public static void UpdateBattle(BattleModel model) => battle = model;

    /// <summary>
    /// Copies both units and the clock into the stored battle, announcing each unit on <see cref="EventManager.UpdateUnit"/>;
    /// nothing without a battle. An update that lacks a unit is rejected before anything changes.
    /// </summary>
    public static void UpdateBattle(BattleInfo model)
    {
        ArgumentNullException.ThrowIfNull(model);
        var stored = battle;
        if (stored is null)
            return;
        // Copying a missing unit would blank it in the running battle and leave the clock behind;
        // refuse the update whole so the stored battle stays as the last good update left it.
        if (model.u0 is null || model.u1 is null)
            throw new ArgumentException("Battle update without both units; the stored battle is kept.", nameof(model));
        stored.u0 = model.u0;
        EventManager.UpdateUnit.Publish(stored.u0);
        stored.u1 = model.u1;
        EventManager.UpdateUnit.Publish(stored.u1);
        stored.t = model.t;
    }

    // ---- ownership queries ----

    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public static bool isBuyPet(int id) => FindLevel(player?.spells, id) is not null;

    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public static bool isBuySkin(int id) => FindLevel(player?.armors, id) is not null;

    /// <summary>True without prerequisites, else when at least one spell of <c>prev</c> is owned.</summary>
    public static bool IsPrevBuyed(SpellPetParams petParams)
    {
        ArgumentNullException.ThrowIfNull(petParams);
        return AnyOwned(petParams.prev, isBuyPet);
    }

    /// <summary>True without prerequisites, else when at least one armor of <c>prev</c> is owned.</summary>
    public static bool IsPrevBuyed(ArmorParams petParams)
    {
        ArgumentNullException.ThrowIfNull(petParams);
        return AnyOwned(petParams.prev, isBuySkin);
    }

    private static bool AnyOwned(int[]? prev, Func<int, bool> owned)
    {
        if (prev is null || prev.Length == 0)
            return true;
        foreach (int id in prev)
        {
            if (owned(id))
                return true;
        }
        return false;
    }

    public static PlayerLevelParam? GetSpellLevelParam(int id) => FindLevel(player?.spells, id);

    public static PlayerLevelParam? GetArmorLevelParam(int id) => FindLevel(player?.armors, id);

    /// <summary>The stored progress, or a new unplayed record (level 0) that is not added to the list.</summary>
    public static SingleGameProgressParams GetSingleGameProgressParam(int id) =>
        First(player?.singleLevels, p => p.id == id) ?? new SingleGameProgressParams { id = id, level = 0 };

    // ---- catalogue queries ----

    public static SpellPetParams? GetParamsSpell(int id) => First(config?.spells, p => p.id == id);

    public static ArmorParams? GetParamsArmor(int id) => First(config?.armors, p => p.id == id);

    public static ReceiptParam? GetParamsRecipe(int id) => First(config?.receipts, p => p.id == id);

    /// <summary>A new list of the spell's upgrade rows in catalogue order.</summary>
    public static List<UpgradeSpellParams> GetUpgradeSpellParams(int id) => All(config?.upgradeSpells, p => p.id == id);

    /// <summary>A new list of the armor's upgrade rows in catalogue order.</summary>
    public static List<UpgradeArmorParams> GetUpgradeArmorParams(int id) => All(config?.upgradeArmor, p => p.id == id);

    public static UpgradeSpellParams? GetExactUpgradeSpellParams(List<UpgradeSpellParams>? upgrades, int level) =>
        First(upgrades, p => p.level == level);

    /// <summary>The row that raises spell <paramref name="id"/> to stored level <paramref name="level"/>; the earlier of duplicates wins.</summary>
    public static UpgradeSpellParams? GetExactUpgradeSpellParams(int id, int level) =>
        GetExactUpgradeSpellParams(GetUpgradeSpellParams(id), level);

    public static UpgradeArmorParams? GetExactUpgradeArmorParams(List<UpgradeArmorParams>? upgrades, int level) =>
        First(upgrades, p => p.level == level);

    /// <summary>The row that raises armor <paramref name="id"/> to stored level <paramref name="level"/>; the earlier of duplicates wins.</summary>
    public static UpgradeArmorParams? GetExactUpgradeArmorParams(int id, int level) =>
        GetExactUpgradeArmorParams(GetUpgradeArmorParams(id), level);

    public static PremiumItem? GetPremiumItem(string? id) =>
        First(config?.premiumItems, p => string.Equals(p.id, id, StringComparison.Ordinal));

    /// <summary>A new list of the packs sold for hard coins (<c>hardPrice</c> above 0), in catalogue order.</summary>
    public static List<PremiumItem> GetAllSoftCoinsItem() => All(config?.premiumItems, p => p.hardPrice > 0);

    /// <summary>Experience needed for <paramref name="level"/>; 0 when the table has no such row.</summary>
    public static int GetExpParam(int level) => First(config?.levelExp, p => p.level == level)?.exp ?? 0;

    /// <summary>The unlock row of a single-player level, or a new one needing 150 cups (locked) that is not added to the list.</summary>
    public static PlayerLevelParam GetSingleGameParam(int id)
    {
        var found = FindLevel(config?.singleZone, id);
        return found ?? new PlayerLevelParam { id = id, level = 150 };
    }

    private static PlayerLevelParam? FindLevel(List<PlayerLevelParam>? list, int id) => First(list, p => p.id == id);

    /// <summary>The first entry that matches; missing lists and empty entries are passed over.</summary>
    private static T? First<T>(List<T>? list, Func<T, bool> match) where T : class
    {
        if (list is null)
            return null;
        foreach (var p in list)
        {
            if (p is not null && match(p))
                return p;
        }
        return null;
    }

    /// <summary>A new list of the entries that match, in list order.</summary>
    private static List<T> All<T>(List<T>? list, Func<T, bool> match) where T : class
    {
        var result = new List<T>();
        if (list is null)
            return result;
        foreach (var p in list)
        {
            if (p is not null && match(p))
                result.Add(p);
        }
        return result;
    }
}
