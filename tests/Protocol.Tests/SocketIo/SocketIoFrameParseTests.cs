/*
 * Checks how SocketIoFrame.Parse splits a received frame into Engine.IO type, Socket.IO type,
 * namespace, acknowledgement id, event name and payload, and how it refuses a malformed one. Parse
 * reports a refusal by throwing SocketIoFormatException, while TryParse returns false with the
 * same message, and the tests tie the two together. The later tests cover hostile or broken JSON:
 * lone surrogates, deep nesting, and error texts that must give a position without quoting the
 * frame.
 */
using System.Text;
using System.Text.Json;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Protocol.Tests.SocketIo;

public class SocketIoFrameParseTests
{
    /// <summary>
    /// Among these rows only those starting with 4 carry a second type digit, so the Socket.IO type
    /// is null for the others. The last column is what remains after the digits: "2probe" is a ping
    /// with the data "probe".
    /// </summary>
    public static TheoryData<string, EngineIoPacketType, SocketIoPacketType?, string> Packets => new()
    {
        { "1", EngineIoPacketType.Close, null, "" },
        { "2", EngineIoPacketType.Ping, null, "" },
        { "2probe", EngineIoPacketType.Ping, null, "probe" },
        { "3", EngineIoPacketType.Pong, null, "" },
        { "5", EngineIoPacketType.Upgrade, null, "" },
        { "6", EngineIoPacketType.Noop, null, "" },
        { "40", EngineIoPacketType.Message, SocketIoPacketType.Connect, "" },
        { "41", EngineIoPacketType.Message, SocketIoPacketType.Disconnect, "" },
    };

    [Theory]
    [MemberData(nameof(Packets))]
    public void Control_packets_are_recognised(string text, EngineIoPacketType type, SocketIoPacketType? socketType, string data)
    {
        var frame = SocketIoFrame.Parse(text);

        Assert.Equal(type, frame.Type);
        Assert.Equal(socketType, frame.SocketType);
        Assert.Equal(data, frame.Data);
        Assert.Equal("/", frame.Namespace);
    }

    [Fact]
    public void Open_packet_gives_sid_and_timings()
    {
        var frame = SocketIoFrame.Parse("0{\"sid\":\"abc\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1048576}");

        Assert.Equal(EngineIoPacketType.Open, frame.Type);
        // Record equality compares Upgrades by that type's own equality, which for arrays and
        // lists means the same instance. The list is therefore replaced for this comparison and
        // its content checked separately below.
        Assert.Equal(new EngineIoOpen("abc", 25000, 20000, 1048576), frame.Open! with { Upgrades = [] });
        Assert.Empty(frame.Open!.Upgrades);
    }

    [Fact]
    public void Event_with_object_keeps_its_payload_readable_after_parsing()
    {
        var frame = SocketIoFrame.Parse("42[\"login\",{\"deviceID\":\"d1\",\"version\":2}]");

        Assert.True(frame.IsEvent);
        Assert.Equal("login", frame.EventName);
        Assert.Equal(2, frame.EventArgumentCount);
        Assert.Equal("d1", frame.Payload!.Value.GetProperty("deviceID").GetString());
        Assert.Equal(2, frame.Payload.Value.GetProperty("version").GetInt32());
    }

    /// <summary>
    /// The count includes the event name, so a lone name gives 1 and an explicit null gives 2.
    /// Payload is null in both cases, which leaves the count as the way to tell them apart. The
    /// last row shows that whitespace around the JSON tokens is accepted.
    /// </summary>
    [Theory]
    [InlineData("42[\"findArena\"]", 1)]
    [InlineData("42[\"findArena\",null]", 2)]
    [InlineData("42 [ \"findArena\" , null ] ", 2)]
    public void Event_without_fields_has_no_payload(string text, int count)
    {
        var frame = SocketIoFrame.Parse(text);

        Assert.Equal("findArena", frame.EventName);
        Assert.Equal(count, frame.EventArgumentCount);
        Assert.Null(frame.Payload);
    }

    /// <summary>
    /// After "42", the namespace runs from the slash to the comma, the digits 17 up to the bracket
    /// are the acknowledgement id, and the JSON array follows.
    /// </summary>
    [Fact]
    public void Event_in_a_namespace_with_ack_id_is_split_into_its_parts()
    {
        var frame = SocketIoFrame.Parse("42/admin,17[\"kick\",{\"id\":5}]");

        Assert.Equal("/admin", frame.Namespace);
        Assert.False(frame.IsDefaultNamespace);
        Assert.Equal(17, frame.AckId);
        Assert.Equal("kick", frame.EventName);
    }

    /// <summary>
    /// The comma ends the namespace even when nothing follows it, so "40/chat," is a complete
    /// connect without a payload.
    /// </summary>
    [Fact]
    public void Connect_with_auth_and_to_another_namespace()
    {
        var auth = SocketIoFrame.Parse("40{\"token\":\"t\"}");
        var other = SocketIoFrame.Parse("40/chat,");

        Assert.Equal("t", auth.Payload!.Value.GetProperty("token").GetString());
        Assert.Equal("/chat", other.Namespace);
        Assert.Null(other.Payload);
    }

    [Fact]
    public void Non_ascii_event_names_and_values_survive()
    {
        var frame = SocketIoFrame.Parse("42[\"rename\",{\"name\":\"Маг 法师\"}]");

        Assert.Equal("Маг 法师", frame.Payload!.Value.GetProperty("name").GetString());
    }

    /// <summary>
    /// The second column is a fragment of the expected message, so each row must fail for its own
    /// reason and not just fail. In "421234567890123456[\"a\"]" the 16 digits after "42" are taken
    /// as an acknowledgement id and refused for their length. Text after a complete array, as in
    /// "42[\"a\"]x", counts as invalid JSON and is not ignored.
    /// </summary>
    [Theory]
    [InlineData("", "Empty")]
    [InlineData("7", "Engine.IO packet type")]
    [InlineData("x", "Engine.IO packet type")]
    [InlineData("1junk", "no data")]
    [InlineData("6x", "no data")]
    [InlineData("0", "no JSON")]
    [InlineData("0[]", "JSON object")]
    [InlineData("0{\"pingInterval\":1}", "sid")]
    [InlineData("0{\"sid\":\"a\",\"pingInterval\":\"soon\"}", "pingInterval")]
    [InlineData("4", "no Socket.IO packet type")]
    [InlineData("49", "Socket.IO packet type")]
    [InlineData("451-[\"a\",{\"_placeholder\":true,\"num\":0}]", "Binary")]
    [InlineData("40[1]", "JSON object")]
    [InlineData("41x", "no data")]
    [InlineData("42", "no JSON array")]
    [InlineData("42[", "not valid JSON")]
    [InlineData("42{}", "JSON array")]
    [InlineData("42\"a\"", "JSON array")]
    [InlineData("42[]", "empty")]
    [InlineData("42[1]", "name must be a JSON string")]
    [InlineData("42[null,{}]", "name must be a JSON string")]
    [InlineData("42[\"a\",{},3]", "more than two")]
    [InlineData("42[\"a\",{]", "not valid JSON")]
    [InlineData("42[\"a\"]x", "not valid JSON")]
    [InlineData("42[\"a\"][\"b\"]", "not valid JSON")]
    [InlineData("421234567890123456[\"a\"]", "too long")]
    [InlineData("43[]", "no acknowledgement id")]
    public void Malformed_frames_are_rejected_with_a_reason(string text, string reason)
    {
        var ex = Assert.Throws<SocketIoFormatException>(() => SocketIoFrame.Parse(text));

        Assert.Contains(reason, ex.Message, StringComparison.OrdinalIgnoreCase);
        // TryParse must give the very message Parse throws, and a null frame, so callers may use
        // either without seeing a different verdict.
        Assert.False(SocketIoFrame.TryParse(text, out var frame, out var error));
        Assert.Null(frame);
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void Invalid_utf8_is_rejected_not_replaced()
    {
        // 0xC3 opens a two-byte sequence, but 0x28 is no continuation byte. A lenient decoder
        // would put U+FFFD in its place and let altered text through. The ping below, with 0xFF as
        // its data, shows that the check is not limited to JSON.
        byte[] bytes = [.. "42[\"a\",\""u8, 0xC3, 0x28, .. "\"]"u8];

        Assert.Throws<SocketIoFormatException>(() => SocketIoFrame.Parse(bytes));
        Assert.Throws<SocketIoFormatException>(() => SocketIoFrame.Parse([(byte)'2', 0xFF]));
    }

    [Fact]
    public void Deeply_nested_payload_is_rejected()
    {
        string deep = "42[\"a\"," + new string('[', 200) + new string(']', 200) + "]";

        Assert.Throws<SocketIoFormatException>(() => SocketIoFrame.Parse(deep));
    }

    [Fact]
    public void Parse_of_bytes_and_of_text_agree()
    {
        const string text = "42[\"bullet\",{\"id\":\"abcdefghijklmno\",\"x\":1.5}]";

        var a = SocketIoFrame.Parse(text);
        var b = SocketIoFrame.Parse(Encoding.UTF8.GetBytes(text));

        Assert.Equal(a.EventName, b.EventName);
        Assert.Equal(a.Payload!.Value.GetRawText(), b.Payload!.Value.GetRawText());
    }

    /// <summary>
    /// A JsonElement throws once its JsonDocument is disposed, so the payload must not depend on
    /// anything released when Parse returns. Eight parallel reads must each sum 1, 2 and 3 to 6.
    /// </summary>
    [Fact]
    public void Payload_outlives_the_parse_and_may_be_read_concurrently()
    {
        var frame = SocketIoFrame.Parse("42[\"a\",{\"v\":[1,2,3]}]");

        var sums = Enumerable.Range(0, 8).AsParallel()
            .Select(_ => frame.Payload!.Value.GetProperty("v").EnumerateArray().Sum(e => e.GetInt32()))
            .ToArray();

        Assert.All(sums, s => Assert.Equal(6, s));
        Assert.Equal(JsonValueKind.Object, frame.Payload!.Value.ValueKind);
    }

    [Theory]
    [InlineData(@"42[""\ud800"",{}]")]
    [InlineData(@"42[""shop_buysoft"",{""s"":""\ud800""}]")]
    [InlineData(@"42[""login"",{""device"":""\udfff""}]")]
    [InlineData(@"42[""dmg"",{""t"":1,""bid"":""ab\uDC00cd""}]")]
    [InlineData(@"42[""a"",{""\ud800"":1}]")]
    [InlineData(@"42[""a"",[[""x"",""\ud83d""]]]")]
    [InlineData(@"42[""a"",{""s"":""\ud83d\u0041""}]")]
    [InlineData(@"42[""a"",{""s"":""\ude00\ud83d""}]")]
    [InlineData(@"42[""a"",{""s"":""\ud83d"",""t"":""\ude00""}]")]
    [InlineData(@"421[""a"",{""s"":""\ud800""}]")]
    [InlineData(@"431[""\ud800""]")]
    [InlineData(@"0{""sid"":""\ud800""}")]
    public void A_lone_surrogate_escape_anywhere_is_a_malformed_frame(string text)
    {
        Assert.False(SocketIoFrame.TryParse(text, out var frame, out var error));

        Assert.Null(frame);
        Assert.Contains("lone surrogate", error);
    }

    [Theory]
    [InlineData(@"42[""a"",{""s"":""\ud83d\ude00""}]", "\U0001F600")]
    [InlineData(@"42[""a"",{""s"":""\uD83D\uDE00""}]", "\U0001F600")]
    [InlineData(@"42[""a"",{""s"":""\\ud800""}]", @"\ud800")]
    [InlineData(@"42[""a"",{""s"":""\u00e9\n\""""}]", "\u00e9\n\"")]
    public void Escapes_that_make_whole_characters_are_kept(string text, string expected)
    {
        var frame = SocketIoFrame.Parse(text);

        Assert.Equal(expected, frame.Payload!.Value.GetProperty("s").GetString());
    }

    /// <summary>
    /// Positions count from zero at the start of the whole frame, type digits included: in the
    /// third row the S of SECRETSID is byte 8. In the first row the n at byte 21 could begin
    /// "null", so the fault is at byte 22. For a frame that ends early the position is its length,
    /// 38 and 19 here. The message must not repeat frame text, since a login or purchase carries
    /// private values.
    /// </summary>
    [Theory]
    [InlineData("42[\"login\",{\"device\":nSECRETDEV-1,\"push\":\"SECRETPUSH\"}]", "unexpected data at byte 22")]
    [InlineData("42[\"apicoin\",{\"t\":\"12.SECRETBILL\",\"v\":", "ends early at byte 38")]
    [InlineData("0{\"sid\":SECRETSID}", "unexpected data at byte 8")]
    [InlineData("40{\"token\":\"SECRET\"", "ends early at byte 19")]
    public void A_json_fault_is_told_by_place_and_kind_without_the_frames_text(string text, string expected)
    {
        Assert.False(SocketIoFrame.TryParse(text, out _, out var error));

        Assert.True(error!.Contains(expected), error);
        Assert.DoesNotContain("SECRET", error);
    }

    [Fact]
    public void Nesting_past_the_limit_is_told_as_such()
    {
        // The 200 nested arrays lie well past the limit of 64, and the brackets balance, so depth
        // is the only fault to report.
        string deep = "42[\"a\"," + new string('[', 200) + new string(']', 200) + "]";

        Assert.False(SocketIoFrame.TryParse(deep, out _, out var error));

        Assert.Contains("nests deeper than 64 levels", error);
    }
}
