/*
 * Turns a projectile or a whole battle state into one outgoing event frame. Both public methods
 * follow the same path: rent a frame, open the event to get its JSON writer, write the payload,
 * close the event with that same writer and hand the frame to the caller. The private overloads
 * write the nested values and call each other by argument type, so a unit or projectile looks the
 * same wherever it appears. The only shared state is the set of read-only member names, so calls
 * on different threads each work on their own frame. The sequence of write calls is the member
 * order on the wire.
 */
using System.Numerics;
using System.Text.Json;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Records;
using MageDuel.Server.Endpoint;

namespace MageDuel.Server.Battles;

/// <summary>
/// The frames a battle sends many times a second, written straight into pooled frames: a
/// projectile relay and "battle_update". The bytes are exactly those the records' own JSON mapping
/// writes (members in declaration order, the vectors as {"x":..,"y":..}), without the serializer's
/// per-call state; a test holds the two side by side, so a field added to a record shows up here.
/// </summary>
internal static class BattleFrames
{
    /// <summary>
    /// Each name is escaped and encoded once at type load, and the writer then copies the ready
    /// bytes. The text must match the record's member exactly, case included: "pId" and "ppid"
    /// differ in more than their first letters.
    /// </summary>
    private static readonly JsonEncodedText Time = JsonEncodedText.Encode("time");
    private static readonly JsonEncodedText Id = JsonEncodedText.Encode("id");
    private static readonly JsonEncodedText W = JsonEncodedText.Encode("w");
    private static readonly JsonEncodedText Oid = JsonEncodedText.Encode("oid");
    private static readonly JsonEncodedText Pos = JsonEncodedText.Encode("pos");
    private static readonly JsonEncodedText X = JsonEncodedText.Encode("x");
    private static readonly JsonEncodedText Y = JsonEncodedText.Encode("y");
    private static readonly JsonEncodedText I = JsonEncodedText.Encode("i");
    private static readonly JsonEncodedText M = JsonEncodedText.Encode("m");
    private static readonly JsonEncodedText U0 = JsonEncodedText.Encode("u0");
    private static readonly JsonEncodedText U1 = JsonEncodedText.Encode("u1");
    private static readonly JsonEncodedText B = JsonEncodedText.Encode("b");
    private static readonly JsonEncodedText T = JsonEncodedText.Encode("t");
    private static readonly JsonEncodedText Nm = JsonEncodedText.Encode("nm");
    private static readonly JsonEncodedText PId = JsonEncodedText.Encode("pId");
    private static readonly JsonEncodedText Sk = JsonEncodedText.Encode("sk");
    private static readonly JsonEncodedText Hp = JsonEncodedText.Encode("hp");
    private static readonly JsonEncodedText Wpn = JsonEncodedText.Encode("wpn");
    private static readonly JsonEncodedText Mana = JsonEncodedText.Encode("mana");
    private static readonly JsonEncodedText Mm = JsonEncodedText.Encode("mm");
    private static readonly JsonEncodedText ManaRegen = JsonEncodedText.Encode("manaRegen");
    private static readonly JsonEncodedText Dmg = JsonEncodedText.Encode("dmg");
    private static readonly JsonEncodedText Mnc = JsonEncodedText.Encode("mnc");
    private static readonly JsonEncodedText PPid = JsonEncodedText.Encode("ppid");
    private static readonly JsonEncodedText Psk = JsonEncodedText.Encode("psk");
    private static readonly JsonEncodedText Php = JsonEncodedText.Encode("php");
    private static readonly JsonEncodedText Phpm = JsonEncodedText.Encode("phpm");
    private static readonly JsonEncodedText Ppos = JsonEncodedText.Encode("ppos");
    private static readonly JsonEncodedText H = JsonEncodedText.Encode("h");

    /// <summary>"bullet_new", "bullet", "bullet_bounce" or "bullet_die" with the projectile.</summary>
    public static OutboundFrame Projectile(string eventName, UnitProjectile shot)
    {
        // Nothing here gives the frame back to the pool; it passes to the caller with the event
        // already closed.
        var frame = OutboundFrame.Rent();
        var writer = frame.BeginEvent(eventName);
        Write(writer, shot);
        frame.EndEvent(writer);
        return frame;
    }

    public static OutboundFrame Update(BattleInfo info)
    {
        var frame = OutboundFrame.Rent();
        var writer = frame.BeginEvent(ServerEvents.BattleUpdate);
        writer.WriteStartObject();
        writer.WriteNumber(I, info.i);
        writer.WriteNumber(M, info.m);
        writer.WritePropertyName(U0);
        // A unit is written without a name of its own, so the property name has to come just
        // before it; a null unit then still completes the pair, as "u0":null.
        Write(writer, info.u0);
        writer.WritePropertyName(U1);
        Write(writer, info.u1);
        writer.WritePropertyName(B);
        // Null and empty stay distinct: a null list gives "b":null, an empty one "b":[].
        if (info.b is null)
        {
            writer.WriteNullValue();
        }
        else
        {
            writer.WriteStartArray();
            foreach (var shot in info.b)
                Write(writer, shot);
            writer.WriteEndArray();
        }
        writer.WriteNumber(T, info.t);
        writer.WriteEndObject();
        // The event is closed only after the payload's outer brace, so the JSON value inside it is
        // complete.
        frame.EndEvent(writer);
        return frame;
    }

    /// <summary>
    /// Starts its object without a name, which lets it serve both as an event's whole payload and
    /// as an element of the "b" array, where a null entry becomes null and keeps its place.
    /// </summary>
    private static void Write(Utf8JsonWriter writer, UnitProjectile? shot)
    {
        if (shot is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        writer.WriteNumber(Time, shot.time);
        WriteString(writer, Id, shot.id);
        WriteString(writer, W, shot.w);
        writer.WriteNumber(Oid, shot.oid);
        Write(writer, Pos, shot.pos);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Members with no value are still written, so the set and order of keys are the same for every
    /// unit that is not null.
    /// </summary>
    private static void Write(Utf8JsonWriter writer, UnitModel? unit)
    {
        if (unit is null)
        {
            writer.WriteNullValue();
            return;
        }
        writer.WriteStartObject();
        WriteString(writer, Nm, unit.nm);
        writer.WriteNumber(PId, unit.pId);
        WriteString(writer, Sk, unit.sk);
        writer.WriteNumber(Hp, unit.hp);
        writer.WriteNumber(Wpn, unit.wpn);
        writer.WriteNumber(Mana, unit.mana);
        writer.WriteNumber(Mm, unit.mm);
        writer.WriteNumber(ManaRegen, unit.manaRegen);
        writer.WriteNumber(Dmg, unit.dmg);
        writer.WriteNumber(Mnc, unit.mnc);
        Write(writer, Pos, unit.pos);
        writer.WriteNumber(PPid, unit.ppid);
        WriteString(writer, Psk, unit.psk);
        writer.WriteNumber(Php, unit.php);
        writer.WriteNumber(Phpm, unit.phpm);
        Write(writer, Ppos, unit.ppos);
        writer.WriteBoolean(H, unit.h);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Writes name and object in one step: (1.5, -2) under "pos" gives "pos":{"x":1.5,"y":-2}. The
    /// writer throws on NaN or infinity, which JSON numbers cannot express.
    /// </summary>
    private static void Write(Utf8JsonWriter writer, JsonEncodedText name, Vector2 v)
    {
        writer.WriteStartObject(name);
        writer.WriteNumber(X, v.X);
        writer.WriteNumber(Y, v.Y);
        writer.WriteEndObject();
    }

    /// <summary>
    /// Null gives "sk":null and an empty text "sk":"", so the key is never dropped. The value is
    /// escaped by the writer on each call, unlike the names.
    /// </summary>
    private static void WriteString(Utf8JsonWriter writer, JsonEncodedText name, string? value)
    {
        if (value is null)
            writer.WriteNull(name);
        else
            writer.WriteString(name, value);
    }
}
