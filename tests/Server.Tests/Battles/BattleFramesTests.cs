/*
 * Compares the frames BattleFrames writes by hand with those made by the general route,
 * RecordJson.ToObject followed by SocketIoFrame.EncodeEvent. That route supplies the expected
 * text, so a field added to a record but not to the hand-written frame shows up here once the test
 * data gives it a value that is written.
 */
using System.Numerics;
using System.Text;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Battles;

namespace MageDuel.Server.Tests.Battles;

/// <summary>The battle's hand-written frames say exactly what the records' own JSON mapping says.</summary>
public sealed class BattleFramesTests
{
    /// <summary>
    /// The values mix fractions, a tiny and a large coordinate, an id beyond 32 bits and a null
    /// string, because number format and null handling are where two writers could differ.
    /// </summary>
    private static UnitModel Unit(string? name, long id) => new()
    {
        nm = name, pId = id, sk = "mage_3", hp = 87, wpn = 4, mana = 12.345f, mm = 100, manaRegen = 1.5f, dmg = 9, mnc = 22,
        pos = new Vector2(-3.75f, 0.1f), ppid = id + 1_000_000_000_000, psk = null, php = 0, phpm = 40.5f,
        ppos = new Vector2(1e-3f, -1000f), h = id < 0,
    };

    private static UnitProjectile Shot(string id, float x) => new() { id = id, w = "spell_4", oid = -7, pos = new Vector2(x, 2.5f) };

    /// <summary>
    /// The rows cover non-ASCII text, characters that need escaping, negative zero, and lists and
    /// units that are empty or null.
    /// </summary>
    public static TheoryData<BattleInfo> Updates => new()
    {
        new BattleInfo { i = 1734567890123, u0 = Unit("Маг «Ёж» 龍", 100_001), u1 = Unit(null, -1734567890123), b = [], t = 120 },
        new BattleInfo { i = 5, m = 0, u0 = Unit("a\"b\\c", 7), u1 = null, b = [Shot("abcdefghijklmno", 1.1f), Shot("q", -0f)], t = 0 },
        new BattleInfo { i = 6, u0 = null, u1 = null, b = null },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void An_update_frame_is_the_record_as_the_mapping_writes_it(BattleInfo info)
    {
        using var frame = BattleFrames.Update(info);

        Assert.Equal(SocketIoFrame.EncodeEvent("battle_update", RecordJson.ToObject(info)), Encoding.UTF8.GetString(frame.Span));
    }

    [Theory]
    [InlineData("bullet_new", "abcdefghijklmno", 3.1415927f)]
    [InlineData("bullet_die", null, -999.99f)]
    public void A_relay_frame_is_the_projectile_as_the_mapping_writes_it(string eventName, string? id, float x)
    {
        // The null id is deliberate, and the ! only quiets the compiler: both writers must treat a
        // missing id alike.
        var shot = Shot(id!, x);
        shot.time = 42;
        using var frame = BattleFrames.Projectile(eventName, shot);

        Assert.Equal(SocketIoFrame.EncodeEvent(eventName, RecordJson.ToObject(shot)), Encoding.UTF8.GetString(frame.Span));
    }
}
