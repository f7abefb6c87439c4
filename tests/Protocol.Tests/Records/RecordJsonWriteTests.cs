/*
 * Fixes the text that RecordJson produces, since the order and spelling of keys are part of the
 * format. Single records are compared with literal JSON or with the declared fields found by
 * reflection, and one battle goes through Write and Read and back. The final test covers the two
 * other outputs, an open Utf8JsonWriter and an object tree.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Protocol.Tests.Records;

public class RecordJsonWriteTests
{
    [Fact]
    public void Members_are_written_in_declaration_order_with_exact_names()
    {
        var p = new UnitProjectile { time = 3, id = "abc", w = "spell_2", oid = 9, pos = new Vector2(1.5f, -2) };

        Assert.Equal("""{"time":3,"id":"abc","w":"spell_2","oid":9,"pos":{"x":1.5,"y":-2}}""", RecordJson.Write(p));
    }

    [Fact]
    public void Player_keys_come_out_in_declaration_order()
    {
        var keys = new List<string>();
        using (var doc = JsonDocument.Parse(RecordJson.Write(new PlayerModel())))
            foreach (var prop in doc.RootElement.EnumerateObject())
                keys.Add(prop.Name);

        // GetFields promises no order, so the fields are sorted by metadata token, which follows
        // their declaration. Moving a field in PlayerModel changes both sides together; the first
        // and last names are pinned separately.
        var declared = typeof(PlayerModel).GetFields().OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(declared, keys);
        Assert.Equal("accID", keys[0]);
        Assert.Equal("singleLevels", keys[^1]);
    }

    [Fact]
    public void Enum_is_written_as_its_integer_and_texts_stay_readable()
    {
        var json = RecordJson.Write(new SpellPetParams { school = SpellSchool.light, name = "Ёж 火" });
        Assert.Contains("\"school\":4", json);
        Assert.Contains("\"name\":\"Ёж 火\"", json);
        Assert.Contains("\"prev\":[]", json);
    }

    [Fact]
    public void Battle_round_trips_through_writer_and_reader()
    {
        var battle = new BattleModel
        {
            r = "room", id = 77, s = "Battle_13", z = "arena_2", t = 45, tp = 2, m = 1,
            u0 = new UnitModel { nm = "Мира", pId = 1, hp = 80, mana = 3.25f, pos = new Vector2(-4, 0.5f), h = true },
            u1 = new UnitModel { nm = "Bot", pId = 2, ppos = new Vector2(4, 1) },
        };

        var back = RecordJson.Read<BattleModel>(RecordJson.Write(battle));

        // Comparing the two texts covers every written member at once, without relying on equality
        // between models.
        Assert.Equal(RecordJson.Write(battle), RecordJson.Write(back));
        Assert.Equal("Мира", back.u0!.nm);
        Assert.Equal(new Vector2(4, 1), back.u1!.ppos);
    }

    [Fact]
    public void Writing_into_a_frame_and_to_an_object_tree_keep_the_order()
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartArray();
            writer.WriteStringValue("dmg_event");
            RecordJson.Write(writer, new SimpleLongData { i = 5 });
            writer.WriteEndArray();
        }
        // Disposing the writer flushes it, so the buffer is read only after the using block. The
        // record lands inside the caller's open array.
        Assert.Equal("""["dmg_event",{"i":5}]""", Encoding.UTF8.GetString(buffer.ToArray()));

        var obj = RecordJson.ToObject(new BattleReward { win = true, c3 = 2 });
        // Members that were never set, such as e and c0, still appear in their declared places.
        Assert.Equal(["r", "win", "e", "cs", "c0", "c1", "c2", "c3", "t"], obj.Select(kv => kv.Key));
        Assert.True((bool)obj["win"]!);
    }
}
