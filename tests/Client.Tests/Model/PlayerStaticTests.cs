/*
 * Checks PlayerStatic, the static store of the player record, the catalogue and the current
 * battle, together with the queries that views put to it. Tests fill it through UpdateModel,
 * UpdateBattle or the config field, often from JSON read by RecordJson, and then check answers for
 * found, missing and repeated entries. Battle updates are also followed through the
 * EventManager.UpdateUnit channel, where the order of publishing matters. Because the store is
 * static, it is reset around each test.
 */
using MageDuel.Client.App;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Model;

/// <summary>
/// The store is shared by the whole process, so a class that writes to it must not run beside
/// another one that does.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public class PlayerStaticTests : IDisposable
{
    /// <summary>
    /// The reset before a test removes what earlier classes left behind, and the one in Dispose
    /// keeps this class's player, battle and subscriptions from reaching later ones.
    /// </summary>
    public PlayerStaticTests() => ClientRoot.Reset();

    public void Dispose() => ClientRoot.Reset();

    /// <summary>
    /// Spells get level 0 and armors level 2, so the tests show that an entry at level 0 already
    /// counts as owned and that a level was read from the right list. A null argument gives an
    /// empty list.
    /// </summary>
    private static PlayerModel Player(int[]? spells = null, int[]? armors = null) => new()
    {
        id = 42,
        spells = (spells ?? []).Select(id => new PlayerLevelParam { id = id, level = 0 }).ToList(),
        armors = (armors ?? []).Select(id => new PlayerLevelParam { id = id, level = 2 }).ToList(),
    };

    [Fact]
    public void Queries_before_player_and_catalogue_arrive_answer_none()
    {
        // Up to the catalogue assignment below, neither a player nor a catalogue is present, so
        // each query has to cope with both being null.
        Assert.False(PlayerStatic.isBuyPet(1));
        Assert.False(PlayerStatic.isBuySkin(1));
        Assert.False(PlayerStatic.IsPrevBuyed(new SpellPetParams { prev = [1] }));
        // An item without prerequisites counts as unlocked even when there is no player, while the
        // spell above, which needs 1, does not.
        Assert.True(PlayerStatic.IsPrevBuyed(new ArmorParams()));
        Assert.Null(PlayerStatic.GetSpellLevelParam(1));
        Assert.Null(PlayerStatic.GetArmorLevelParam(1));
        Assert.Equal(0, PlayerStatic.GetSingleGameProgressParam(3).level);
        Assert.Null(PlayerStatic.GetParamsSpell(1));
        Assert.Null(PlayerStatic.GetParamsArmor(1));
        Assert.Null(PlayerStatic.GetParamsRecipe(1));
        // Upgrade queries return an empty list and not null, so a caller can loop over the result
        // without a check.
        Assert.Empty(PlayerStatic.GetUpgradeSpellParams(1));
        Assert.Empty(PlayerStatic.GetUpgradeArmorParams(1));
        Assert.Null(PlayerStatic.GetExactUpgradeSpellParams(1, 1));
        Assert.Null(PlayerStatic.GetExactUpgradeArmorParams(1, 1));
        Assert.Null(PlayerStatic.GetPremiumItem("pack"));
        Assert.Empty(PlayerStatic.GetAllSoftCoinsItem());
        Assert.Equal(0, PlayerStatic.GetExpParam(2));
        // With no catalogue entry the required level is 150, whereas missing progress gives level
        // 0, so an unknown zone reads as locked and not as open.
        Assert.Equal(150, PlayerStatic.GetSingleGameParam(1).level);

        // A catalogue that arrived without its lists, and a player record whose lists were null.
        PlayerStatic.config = RecordJson.Read<ConfigData>("""{"speedUpPrice":60}""");
        // Now both records exist but their lists are null, which is a different path from having
        // no record, and the answers must be the same.
        PlayerStatic.UpdateModel(RecordJson.Read<PlayerModel>("""{"spells":null,"armors":null,"singleLevels":null}"""));
        Assert.False(PlayerStatic.isBuyPet(1));
        Assert.Null(PlayerStatic.GetParamsSpell(1));
        Assert.Empty(PlayerStatic.GetAllSoftCoinsItem());
        Assert.Equal(0, PlayerStatic.GetExpParam(2));
        Assert.Equal(0, PlayerStatic.GetSingleGameProgressParam(3).level);
    }

    /// <summary>
    /// Prerequisites are alternatives: with prev 3 and 4, owning either one is enough, while owning
    /// 5 is not. An empty prev passes for a player who owns nothing.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], true)]     // no prerequisite even owning nothing
    [InlineData(new[] { 3, 4 }, new[] { 4 }, true)] // one of them is enough
    [InlineData(new[] { 3, 4 }, new[] { 3 }, true)]
    [InlineData(new[] { 3, 4 }, new[] { 5 }, false)]
    [InlineData(new[] { 3 }, new int[0], false)]
    public void IsPrevBuyed_needs_one_owned_prerequisite(int[] prev, int[] owned, bool expected)
    {
        // The same ids are given as spells and as armors, so one expected value holds for both
        // overloads.
        PlayerStatic.UpdateModel(Player(spells: owned, armors: owned));

        Assert.Equal(expected, PlayerStatic.IsPrevBuyed(new SpellPetParams { prev = prev }));
        Assert.Equal(expected, PlayerStatic.IsPrevBuyed(new ArmorParams { prev = prev }));
    }

    [Fact]
    public void Spells_and_armors_are_owned_separately()
    {
        // Id 7 is owned only as an armor, so a query that looked into the wrong list would give a
        // different answer below.
        PlayerStatic.UpdateModel(Player(spells: [1, 2], armors: [7]));

        Assert.Equal(42, PlayerStatic.ID);
        Assert.True(PlayerStatic.isBuyPet(2));
        Assert.False(PlayerStatic.isBuyPet(7));
        Assert.True(PlayerStatic.isBuySkin(7));
        Assert.Equal(2, PlayerStatic.GetArmorLevelParam(7)!.level);
        Assert.Null(PlayerStatic.GetSpellLevelParam(7));
    }

    [Fact]
    public void Single_player_defaults_are_new_records_that_are_not_stored()
    {
        PlayerStatic.config = new ConfigData { singleZone = [new PlayerLevelParam { id = 1, level = 0 }, new PlayerLevelParam { id = 2, level = 3 }] };
        // Zone 1 asks for level 0 but the player has reached 3 there, so the two queries cannot be
        // mixed up unnoticed.
        PlayerStatic.UpdateModel(new PlayerModel { singleLevels = [new SingleGameProgressParams { id = 1, level = 3 }] });

        Assert.Equal(3, PlayerStatic.GetSingleGameParam(2).level);
        Assert.Equal(3, PlayerStatic.GetSingleGameProgressParam(1).level);

        // Id 9 is in neither list. Both defaults carry the id that was asked for, with level 150
        // for the requirement and 0 for the progress.
        var locked = PlayerStatic.GetSingleGameParam(9);
        var unplayed = PlayerStatic.GetSingleGameProgressParam(9);
        Assert.Equal((9, 150), (locked.id, locked.level));
        Assert.Equal((9, 0), (unplayed.id, unplayed.level));
        // Each call builds a new default, so a caller that changes one does not affect the next
        // answer.
        Assert.NotSame(locked, PlayerStatic.GetSingleGameParam(9));
        Assert.NotSame(unplayed, PlayerStatic.GetSingleGameProgressParam(9));
        // The lists keep their two entries and one entry, so asking for an unknown id does not add
        // it to the catalogue or to the player.
        Assert.Equal(2, PlayerStatic.config.singleZone.Count);
        Assert.Single(PlayerStatic.player!.singleLevels!);
    }

    [Fact]
    public void Catalogue_queries_take_the_first_match_in_catalogue_order()
    {
        // Several ids and levels are repeated with different values on purpose, so that each query
        // shows which of the rows it picks.
        PlayerStatic.config = RecordJson.Read<ConfigData>("""
            {"spells":[{"id":1,"name":"a"},{"id":1,"name":"b"}],
             "upgradeSpells":[{"id":1,"level":1,"Damage":10},{"id":2,"level":1},{"id":1,"level":2},{"id":1,"level":1,"Damage":99}],
             "upgradeArmor":[{"id":5,"level":1,"Hp":4},{"id":5,"level":1,"Hp":8}],
             "premiumItems":[{"id":"gold","hardPrice":0,"coinSoft":500},{"id":"Gems","hardPrice":10},{"id":"gems","hardPrice":20}],
             "levelExp":[{"level":2,"exp":100},{"level":3,"exp":250}],
             "receipts":[{"id":4,"CraftTime":30}]}
            """);

        Assert.Equal("a", PlayerStatic.GetParamsSpell(1)!.name);
        // The entries of id 1 keep catalogue order, levels 1, 2 and 1 again; they are neither
        // sorted nor made unique, and the row of id 2 is left out.
        Assert.Equal([1, 2, 1], PlayerStatic.GetUpgradeSpellParams(1).Select(u => u.level));
        // Each call returns a new list, so a caller may change its copy without touching the
        // catalogue.
        Assert.NotSame(PlayerStatic.GetUpgradeSpellParams(1), PlayerStatic.GetUpgradeSpellParams(1));
        // Two rows match id 1 and level 1, and the first, with Damage 10, is taken before the one
        // with 99.
        Assert.Equal(10, PlayerStatic.GetExactUpgradeSpellParams(1, 1)!.Damage);
        // Both id and level have to match: id 2 has only level 1, and there is no fallback to the
        // nearest level.
        Assert.Null(PlayerStatic.GetExactUpgradeSpellParams(2, 2));
        Assert.Equal(4, PlayerStatic.GetExactUpgradeArmorParams(5, 1)!.Hp);
        // This overload searches the list it is given and not the catalogue. With the first row
        // skipped, the same level 1 now finds Hp 8 instead of 4.
        Assert.Equal(8, PlayerStatic.GetExactUpgradeArmorParams(PlayerStatic.GetUpgradeArmorParams(5).Skip(1).ToList(), 1)!.Hp);
        Assert.Equal(20, PlayerStatic.GetPremiumItem("gems")!.hardPrice); // ordinal, case-sensitive
        Assert.Null(PlayerStatic.GetPremiumItem(null));
        Assert.Equal(["Gems", "gems"], PlayerStatic.GetAllSoftCoinsItem().Select(p => p.id)); // by hardPrice, not coinSoft
        Assert.Equal(250, PlayerStatic.GetExpParam(3));
        // The levels listed end at 3, so level 4 gives 0; a caller must not read 0 as a real
        // amount of experience.
        Assert.Equal(0, PlayerStatic.GetExpParam(4));
        Assert.Equal(30, PlayerStatic.GetParamsRecipe(4)!.CraftTime);
    }

    [Fact]
    public void A_payload_of_the_wrong_type_is_rejected_and_the_store_keeps_its_player()
    {
        var before = RecordJson.Read<PlayerModel>("""{"id":5,"CoinSoft":100}""");
        PlayerStatic.UpdateModel(before);

        // The argument is evaluated first, so parsing throws before UpdateModel is entered, and
        // the store cannot end up with half of a record.
        Assert.Throws<RecordParseException>(() =>
            PlayerStatic.UpdateModel(RecordJson.Read<PlayerModel>("""{"id":6,"CoinSoft":"lots"}""")));

        Assert.Same(before, PlayerStatic.player);
        Assert.Equal(5, PlayerStatic.ID);
    }

    [Fact]
    public void Battle_update_without_a_battle_changes_nothing_and_publishes_nothing()
    {
        // The channel is watched as well as the store, because a publish without a battle would
        // send listeners to a null PlayerStatic.battle.
        int published = 0;
        EventManager.UpdateUnit.Subscribe(_ => published++);

        PlayerStatic.UpdateBattle(new BattleInfo { u0 = new UnitModel(), u1 = new UnitModel(), t = 5 });

        Assert.Null(PlayerStatic.battle);
        Assert.Equal(0, published);
    }

    [Fact]
    public void Battle_update_publishes_unit_0_then_unit_1_and_keeps_the_other_fields()
    {
        var battle = RecordJson.Read<BattleModel>("""
            {"r":"room","id":77,"u0":{"pId":1,"hp":100},"u1":{"pId":2,"hp":100},"m":3,"s":"Battle_2","z":"arena_1","t":90,"tp":3}
            """);
        // The full record goes in before the subscription below, so only the later, partial update
        // is collected.
        PlayerStatic.UpdateBattle(battle);
        var update = RecordJson.Read<BattleInfo>("""{"i":1,"m":9,"u0":{"pId":1,"hp":80},"u1":{"pId":2,"hp":60},"t":85}""");
        var seen = new List<(long pId, int hp, int u1HpAtThatMoment)>();
        // The handler reads unit 1 from the store while it is being called, which shows how far
        // the update has got at each publish.
        EventManager.UpdateUnit.Subscribe(u => seen.Add((u.pId, u.hp, PlayerStatic.battle!.u1!.hp)));

        PlayerStatic.UpdateBattle(update);

        // Unit 1 is still the old record while unit 0 is announced.
        Assert.Equal([(1L, 80, 100), (2L, 60, 60)], seen);
        Assert.Same(battle, PlayerStatic.battle);
        // The stored battle takes over the unit objects of the update themselves, while the battle
        // object stays the same, so references to the battle remain valid but references to its
        // old units go stale.
        Assert.Same(update.u0, battle.u0);
        Assert.Same(update.u1, battle.u1);
        Assert.Equal(85, battle.t);
        // Besides the units, only t is taken over: m stays 3 although the update carries 9.
        Assert.Equal(("room", 77L, "Battle_2", "arena_1", 3, 3), (battle.r, battle.id, battle.s, battle.z, battle.m, battle.tp));
    }

    /// <summary>
    /// A unit that is absent and one that is explicitly null are treated alike, whichever of the
    /// two units it is.
    /// </summary>
    [Theory]
    [InlineData("""{"u1":{"pId":2,"hp":60},"t":85}""")]
    [InlineData("""{"u0":{"pId":1,"hp":80},"u1":null,"t":85}""")]
    public void Battle_update_missing_a_unit_is_rejected_and_the_stored_battle_stays(string json)
    {
        var u0 = new UnitModel { pId = 1, hp = 100 };
        var u1 = new UnitModel { pId = 2, hp = 100 };
        var battle = new BattleModel { u0 = u0, u1 = u1, t = 90 };
        PlayerStatic.UpdateBattle(battle);
        int published = 0;
        EventManager.UpdateUnit.Subscribe(_ => published++);

        // Both units are checked before anything is written. In the second row u0 and t are
        // usable, yet neither is applied and nothing is published.
        Assert.Throws<ArgumentException>(() => PlayerStatic.UpdateBattle(RecordJson.Read<BattleInfo>(json)));

        Assert.Equal(0, published);
        Assert.Same(u0, battle.u0);
        Assert.Same(u1, battle.u1);
        Assert.Equal(90, battle.t);
    }

    /// <summary>
    /// Each path starts at height 1 and depth -200. Only the end height varies, and Battle_13 alone
    /// climbs, from 1 to 278.
    /// </summary>
    [Theory]
    [InlineData("Battle_0", -170f, -13.26f, 1f)]
    [InlineData("Battle_1", 270f, 453.5f, 1f)]
    [InlineData("Battle_2", 1379f, 1569f, 1f)]
    [InlineData("Battle_3", 2362f, 2542f, 1f)]
    [InlineData("Battle_4", 2638f, 2818f, 1f)]
    [InlineData("Battle_5", 5f, 50f, 1f)]
    [InlineData("Battle_8", 797f, 977f, 1f)]
    [InlineData("Battle_9", 1020f, 1113.5f, 1f)]
    [InlineData("Battle_10", 265.6f, 445f, 1f)]
    [InlineData("Battle_12", 1184.4f, 1264f, 1f)]
    [InlineData("Battle_13", 3032f, 3212f, 278f)]
    public void Camera_path_of_each_battle_scene(string scene, float fromX, float toX, float toY)
    {
        var path = PlayerStatic.mapPositions[scene];
        Assert.Equal(new System.Numerics.Vector3(fromX, 1, -200), path.fromPos);
        Assert.Equal(new System.Numerics.Vector3(toX, toY, -200), path.toPos);
    }

    [Fact]
    public void Camera_paths_cover_eleven_scenes_keyed_by_their_id()
    {
        var paths = PlayerStatic.mapPositions;

        // The rows above name eleven different scenes, so a count of eleven means that no path
        // exists without its numbers being checked there.
        Assert.Equal(11, paths.Count);
        // The id inside an entry repeats its dictionary key, so both have to be changed together
        // when a scene is renamed.
        Assert.All(paths, kv => Assert.Equal(kv.Key, kv.Value.id));
        // The scene numbers have gaps, so a name built from a running number may have no path, and
        // the indexer would throw for it.
        Assert.DoesNotContain("Battle_6", paths.Keys);
        Assert.DoesNotContain("Battle_11", paths.Keys);
        Assert.Equal(new System.Numerics.Vector3(-170, 1, -200), paths["Battle_0"].fromPos);
        Assert.Equal(new System.Numerics.Vector3(-13.26f, 1, -200), paths["Battle_0"].toPos);
        Assert.Equal(new System.Numerics.Vector3(3212, 278, -200), paths["Battle_13"].toPos);
        Assert.All(paths.Values.Where(m => m.id != "Battle_13"), m => Assert.Equal(1, m.toPos.Y));
    }

    [Fact]
    public async Task Login_identifiers_read_from_another_thread_see_the_latest_values()
    {
        // After a reset the device id is an empty string while the push token is null, so a reader
        // has to allow for a missing token but not for a missing id.
        Assert.Equal(2, PlayerStatic.clientVersion);
        Assert.Equal("", PlayerStatic.deviceID);
        Assert.Null(PlayerStatic.PushToken);

        PlayerStatic.deviceID = "device-1";
        PlayerStatic.PushToken = "push-1";
        // Task.Run reads on a thread-pool thread, after both values were written on the test's own
        // thread.
        var read = await Task.Run(() => (PlayerStatic.deviceID, PlayerStatic.PushToken));
        Assert.Equal(("device-1", "push-1"), read);

        // Assigning null is accepted and turned into an empty string.
        PlayerStatic.deviceID = null!;
        Assert.Equal("", PlayerStatic.deviceID); // never absent at login
    }
}
