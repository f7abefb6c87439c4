/*
 * Pins down how RecordJson.Read turns JSON into records: which defaults stand in for absent keys,
 * how keys are matched, and which input is refused. Most tests read a short literal and compare
 * fields, so a changed default in a record class shows up here. Absent and unknown keys are
 * tolerated, but a value of the wrong type is never converted; it raises RecordParseException. The
 * last test checks that the element, node and UTF-8 overloads follow the same rules as the string
 * one.
 */
using System.Numerics;
using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Protocol.Tests.Records;

public class RecordJsonReadTests
{
    [Fact]
    public void Absent_player_keys_keep_constructor_defaults_and_lists_are_empty_not_null()
    {
        // Only id is supplied, so every other value checked below comes from the record itself and
        // not from the text.
        var p = RecordJson.Read<PlayerModel>("""{"id":7}""");

        Assert.Equal(7, p.id);
        Assert.Equal("mage_0", p.mage);
        Assert.Equal("pet", p.pet);
        Assert.Equal(1, p.level);
        Assert.Equal(1, p.curSpell);
        Assert.Equal(1, p.curArmor);
        Assert.NotNull(p.spells);
        Assert.Empty(p.spells);
        Assert.NotNull(p.armors);
        Assert.Empty(p.armors);
        Assert.NotNull(p.singleLevels);
        Assert.Empty(p.singleLevels);
        Assert.Null(p.Nickname);
        Assert.Null(p.curArmorParam);
    }

    [Fact]
    public void Catalogue_entries_without_levelOpen_prev_levelMax_need_level_11_have_no_prerequisite_and_one_level()
    {
        var cfg = RecordJson.Read<ConfigData>("""{"spells":[{"id":3}],"armors":[{"id":4}]}""");

        var spell = Assert.Single(cfg.spells!);
        Assert.Equal((11, 1, 1, SpellSchool.mage), (spell.levelOpen, spell.levelMax, spell.level, spell.school));
        Assert.Empty(spell.prev!);
        var armor = Assert.Single(cfg.armors!);
        Assert.Equal((11, 1, 1, SpellSchool.mage), (armor.levelOpen, armor.levelMax, armor.level, armor.school));
        Assert.Empty(armor.prev!);
        // Lists missing from ConfigData stay null, unlike those of PlayerModel, which start empty.
        // Code that reads a partial catalogue has to allow for null here.
        Assert.Null(cfg.receipts);
        Assert.Null(cfg.singleZone);
    }

    [Fact]
    public void Small_records_take_their_stated_defaults()
    {
        var info = RecordJson.Read<BattleInfo>("{}");
        Assert.Equal(1, info.m);
        Assert.NotNull(info.b);
        Assert.Empty(info.b);

        var pack = RecordJson.Read<PremiumItem>("""{"hardPrice":5}""");
        Assert.Equal("", pack.id);
        Assert.Equal("", pack.title);

        var login = RecordJson.Read<ApiLoginModel>("{}");
        Assert.Equal(("", 5000, "", ""), (login.platform_token, login.update_time, login.platform_banner, login.platform_need_open_url));
        // The texts default to empty strings, but this member stays null when its key is absent.
        Assert.Null(login.tournaments);

        var update = RecordJson.Read<ApiUpdateModel>("{}");
        Assert.Equal(("", "", 5000), (update.bill_token, update.bill_value, update.update_time));
        Assert.Equal("", RecordJson.Read<ApiBattleResult>("{}").platform_need_open_url);
    }

    [Fact]
    public void Keys_are_case_sensitive_and_unknown_keys_are_ignored()
    {
        // Only the exact spelling counts: CoinSoft is 9, not 5, and "LEVEL" leaves level at its
        // default of 1. The unknown "extra" must be skipped whole, nested values included, for
        // reading to carry on at the next key.
        var p = RecordJson.Read<PlayerModel>("""{"coinsoft":5,"CoinSoft":9,"extra":{"deep":[1,2,{"x":1}]},"LEVEL":4}""");
        Assert.Equal(9, p.CoinSoft);
        Assert.Equal(1, p.level);

        // The spell row spells the price in lower camel case, the armor row in Pascal case.
        var cfg = RecordJson.Read<ConfigData>(
            """{"spells":[{"priceInSoftCoins":10,"PriceInSoftCoins":99}],"armors":[{"priceInSoftCoins":99,"PriceInSoftCoins":20}]}""");
        Assert.Equal(10, cfg.spells![0].priceInSoftCoins);
        Assert.Equal(20, cfg.armors![0].PriceInSoftCoins);
    }

    [Fact]
    public void Nested_records_enums_arrays_and_vectors_are_read()
    {
        // In "ppos" y comes before x and there is an extra w, so vector parts must be found by
        // name and not by position. The second unit has no "pos" at all and must end up at zero.
        var battle = RecordJson.Read<BattleModel>("""
            {"r":"room","id":12,"s":"Battle_3","z":"arena_1","t":90,"tp":3,
             "u0":{"nm":"Ann","pId":5,"hp":100,"mana":2.5,"pos":{"x":-3.5,"y":1},"ppos":{"y":2,"x":-4,"w":9},"h":true},
             "u1":{"pId":6}}
            """);
        Assert.Equal(("room", 12L, "Battle_3", "arena_1", 90, 3), (battle.r, battle.id, battle.s, battle.z, battle.t, battle.tp));
        Assert.Equal(new Vector2(-3.5f, 1), battle.u0!.pos);
        Assert.Equal(new Vector2(-4, 2), battle.u0.ppos);
        Assert.Equal(2.5f, battle.u0.mana);
        Assert.True(battle.u0.h);
        Assert.Equal(Vector2.Zero, battle.u1!.pos);

        // Enums arrive as integers, here 3 for shadow.
        var spell = RecordJson.Read<SpellPetParams>("""{"school":3,"prev":[3,4]}""");
        Assert.Equal(SpellSchool.shadow, spell.school);
        Assert.Equal([3, 4], spell.prev!);

        var map = RecordJson.Read<MapModel>("""{"id":"Battle_13","toPos":{"x":3212,"y":278,"z":-200}}""");
        Assert.Equal(new Vector3(3212, 278, -200), map.toPos);
    }

    /// <summary>
    /// Each row breaks one rule for PlayerModel. Reading must fail outright, with no rounding of
    /// 1.5, no wrapping of 99999999999 (an int ends at 2147483647) and no null result for the text
    /// null.
    /// </summary>
    public static TheoryData<string> WrongPayloads => new()
    {
        """{"CoinSoft":"5"}""",          // string for int
        """{"CoinSoft":1.5}""",          // fraction for int
        """{"CoinSoft":99999999999}""",  // beyond int
        """{"CoinSoft":null}""",         // null for int
        """{"Nickname":5}""",            // number for string
        """{"spells":{"id":1}}""",       // object for list
        """{"spells":[1]}""",            // number for record
        """{"curArmorParam":[]}""",      // array for record
        """{"CoinSoft":5""",             // unterminated
        """{CoinSoft:5}""",              // unquoted key
        """{"CoinSoft":5,}""",           // trailing comma
        """[]""",                        // not an object
        """null""",                      // no object at all
        "",                              // empty text
    };

    [Theory]
    [MemberData(nameof(WrongPayloads))]
    public void Wrong_types_and_malformed_text_raise_a_parse_error_naming_the_record(string json)
    {
        // Assert.Throws accepts only this exact type, so a JsonException escaping from
        // System.Text.Json would fail the test. The record named is the one asked for, even when
        // the bad value sits deeper, as in {"spells":[1]}.
        var e = Assert.Throws<RecordParseException>(() => RecordJson.Read<PlayerModel>(json));
        Assert.Equal(typeof(PlayerModel), e.RecordType);
        Assert.Contains("PlayerModel", e.Message);
    }

    /// <summary>
    /// A number does not pass for a boolean, and a boolean is not turned into the value that r
    /// holds.
    /// </summary>
    [Theory]
    [InlineData("""{"win":1}""")]
    [InlineData("""{"r":true}""")]
    public void Wrong_types_in_other_records_are_rejected_too(string json) =>
        Assert.Throws<RecordParseException>(() => RecordJson.Read<BattleReward>(json));

    /// <summary>
    /// An explicit null is an error, whereas a missing vector is simply zero, as the nested battle
    /// test shows. Numbers in quotes and arrays are not accepted as coordinates either.
    /// </summary>
    [Theory]
    [InlineData("""{"pos":{"x":"1"}}""")]
    [InlineData("""{"pos":[1,2]}""")]
    [InlineData("""{"pos":null}""")]
    public void Vectors_of_the_wrong_shape_are_rejected(string json) =>
        Assert.Throws<RecordParseException>(() => RecordJson.Read<UnitProjectile>(json));

    [Fact]
    public void Element_node_and_utf8_overloads_read_the_same_way()
    {
        const string json = """{"i":42,"x":"ignored"}""";
        using var doc = JsonDocument.Parse(json);
        // The element belongs to doc, so it must be read before doc is disposed; the using
        // declaration keeps it alive to the end of the test.
        Assert.Equal(42, RecordJson.Read<SimpleLongData>(doc.RootElement).i);
        Assert.Equal(42, RecordJson.Read<SimpleLongData>(System.Text.Json.Nodes.JsonNode.Parse(json)).i);
        Assert.Equal(42, RecordJson.Read<SimpleLongData>("""{"i":42}"""u8).i);

        using var bad = JsonDocument.Parse("""{"i":"x"}""");
        Assert.Throws<RecordParseException>(() => RecordJson.Read<SimpleLongData>(bad.RootElement));
        // The cast picks the node overload, since a bare null would not say which one is meant. A
        // null node is reported as a parse error, just like the text null.
        Assert.Throws<RecordParseException>(() => RecordJson.Read<SimpleLongData>((System.Text.Json.Nodes.JsonNode?)null));
    }
}
