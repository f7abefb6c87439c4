/*
 * Builds the well-formed events that a run of hostile frames is mutated from. The constructor
 * loads the game catalogue, derives a player and two battle units from it, and stores each event
 * as a name with its JSON text. Config and Start are also held outside that list, because they
 * answer logins whatever events are being sent. Keep can narrow the list, and readers of Events
 * then see only what is left.
 */
using System.Numerics;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Game;

namespace MageDuel.HostileServer;

/// <summary>
/// One well-formed example of every event the game server sends, with the numbers the reference
/// server would put in them: the mutator starts from these, so most mutants get past the frame
/// parser and reach the client's handlers.
/// </summary>
internal sealed class Corpus
{
    public const long PlayerId = 100_001;
    public const long EnemyId = 100_002;

    private readonly List<(string Name, string Json)> _events = new();

    public Corpus()
    {
        var catalogue = GameCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "Catalogue", GameCatalogue.DefaultFileName));
        Config = catalogue.ToPayload().ToJsonString(RecordJson.Options);
        // The ids and skins come from the catalogue's first spell and first armour, so the player
        // refers to entries that exist there. A catalogue without either one throws here.
        var player = new PlayerModel
        {
            id = PlayerId,
            accID = 500_001,
            Nickname = "Mage 1",
            CoinSoft = 1000,
            CoinHard = 10,
            CoinCraft_0 = 10,
            CoinCraft_1 = 10,
            CoinCraft_2 = 10,
            CoinCraft_3 = 10,
            curSpell = catalogue.Config.spells![0].id,
            curArmor = catalogue.Config.armors![0].id,
            pet = catalogue.Config.spells[0].name,
            mage = catalogue.Config.armors[0].skinId,
            spells = [new PlayerLevelParam { id = catalogue.Config.spells[0].id }],
            armors = [new PlayerLevelParam { id = catalogue.Config.armors[0].id }],
        };
        Start = PlayerView.ToPayload(player, catalogue).ToJsonString(RecordJson.Options);

        string zone = ArenaCatalogue.Default.Zones[0].zone;
        // Takes sk and psk from player, so both units share them. The other values follow from the
        // arguments: id 100001 with x = -8 gives ppid 1100001 and ppos (-6.4, 2).
        UnitModel Unit(long id, float x, bool bot) => new()
        {
            nm = "Mage " + id, pId = id, sk = player.mage, hp = 100, wpn = 1, mana = 50, mm = 100, manaRegen = 5,
            dmg = 10, mnc = 20, pos = new Vector2(x, 0), ppid = id + 1_000_000, psk = player.pet, php = 40, phpm = 40,
            ppos = new Vector2(x * 0.8f, 2), h = bot,
        };
        var u0 = Unit(PlayerId, -8, false);
        var u1 = Unit(EnemyId, 8, true);
        var shot = new UnitProjectile { id = "abcdefghijklmno", w = "spell_1", oid = EnemyId, pos = new Vector2(6, 1) };

        Add("cfg", Config);
        Add("start", Start);
        // The same payload as "start", listed under a second name.
        Add("player", Start);
        Add("battle_start", RecordJson.Write(new BattleModel { id = 7, u0 = u0, u1 = u1, s = "Battle_0", z = zone, t = 120, tp = 0 }));
        Add("battle_update", RecordJson.Write(new BattleInfo { i = 7, u0 = u0, u1 = u1, t = 119 }));
        Add("bullet_new", RecordJson.Write(shot));
        Add("bullet", RecordJson.Write(shot));
        Add("bullet_bounce", RecordJson.Write(shot));
        Add("bullet_die", RecordJson.Write(shot));
        Add("dmg_event", RecordJson.Write(new SimpleLongData { i = PlayerId }));
        Add("battle_leave", RecordJson.Write(new BattleReward { win = true, e = 30, cs = 60, c0 = 2 }));
        Add("findArena", "{}");
        Add("apicoin_result", RecordJson.Write(new SimpleStringData { s = "12.c2lnbmF0dXJl" }));
        Add("serverTime", "{\"t\":1700000000}");
    }

    /// <summary>The "cfg" payload the driver answers a login with.</summary>
    public string Config { get; }

    /// <summary>The "start" payload the driver answers a login with.</summary>
    public string Start { get; }

    /// <summary>
    /// A view of the live list, not a copy: a later Keep changes what a holder of it sees.
    /// </summary>
    public IReadOnlyList<(string Name, string Json)> Events => _events;

    /// <summary>Keeps only the named events, to find which of them costs what.</summary>
    public void Keep(IReadOnlyCollection<string> names)
    {
        // Unknown names are ignored as long as one matches: "cfg" and "nope" together leave just
        // "cfg". If none matches, the list is already empty when the exception is thrown, so the
        // corpus can't be used after it.
        _events.RemoveAll(e => !names.Contains(e.Name));
        if (_events.Count == 0)
            throw new ArgumentException("None of " + string.Join(", ", names) + " is an event of the corpus.");
    }

    private void Add(string name, string json) => _events.Add((name, json));
}
