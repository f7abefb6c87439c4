/*
 * Pins the exact text SocketIoFrame writes for outgoing packets: the leading type digits, the JSON
 * array of an event, the key order and the escaping. Expected frames are spelled out literally, so
 * a change of spacing, number format or escaping fails here even if the result would still be
 * valid JSON. One test holds the UTF-8 encoder to the text encoder, and another feeds encoded
 * frames to the parser, so writing and reading cannot drift apart unnoticed.
 */
using System.Text;
using System.Text.Json.Nodes;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Protocol.Tests.SocketIo;

public class SocketIoFrameEncodeTests
{
    [Fact]
    public void Event_keeps_keys_in_the_order_they_were_added()
    {
        // The order zeta, alpha, mid is neither alphabetical nor its reverse, so an encoder that
        // sorted its keys would fail.
        var data = new JsonObject { ["zeta"] = 1, ["alpha"] = "a" };
        data["mid"] = new JsonObject { ["y"] = 2.5, ["x"] = -1 };

        Assert.Equal("42[\"dmg\",{\"zeta\":1,\"alpha\":\"a\",\"mid\":{\"y\":2.5,\"x\":-1}}]", SocketIoFrame.EncodeEvent("dmg", data));
    }

    [Theory]
    [InlineData(null, "42[\"findArena\",null]")]
    [InlineData("{}", "42[\"findArena\",{}]")]
    [InlineData("{\"b\":1,\"a\":2}", "42[\"findArena\",{\"b\":1,\"a\":2}]")]
    public void Event_from_json_text(string? json, string expected)
    {
        Assert.Equal(expected, SocketIoFrame.EncodeEvent("findArena", json));
    }

    /// <summary>
    /// The cast picks the JsonNode overload, because null also fits the string overload that the
    /// theory above covers.
    /// </summary>
    [Fact]
    public void Event_without_fields_is_written_with_null()
    {
        Assert.Equal("42[\"battle_leave\",null]", SocketIoFrame.EncodeEvent("battle_leave", (JsonNode?)null));
    }

    [Fact]
    public void Names_and_texts_are_escaped_but_not_turned_into_unicode_escapes()
    {
        var data = new JsonObject { ["name"] = "Маг \"法师\"\n" };

        string frame = SocketIoFrame.EncodeEvent("re\"name", data);

        Assert.Equal("42[\"re\\\"name\",{\"name\":\"Маг \\\"法师\\\"\\n\"}]", frame);
        // The event name needs the same escaping when the payload arrives as text, or a quote in
        // it would end the JSON string early.
        Assert.Equal("42[\"re\\\"name\",null]", SocketIoFrame.EncodeEvent("re\"name", (string?)null));
    }

    [Fact]
    public void Utf8_and_text_encodings_are_the_same_frame()
    {
        var data = new JsonObject { ["name"] = "法师", ["n"] = 3 };

        Assert.Equal(SocketIoFrame.EncodeEvent("x", data), Encoding.UTF8.GetString(SocketIoFrame.EncodeEventUtf8("x", data)));
    }

    [Fact]
    public void Encoded_frames_parse_back()
    {
        var data = new JsonObject { ["id"] = "abc", ["pos"] = new JsonObject { ["x"] = 1, ["y"] = 2 } };

        var ev = SocketIoFrame.Parse(SocketIoFrame.EncodeEvent("bullet", data));
        var open = SocketIoFrame.Parse(SocketIoFrame.EncodeOpen(new EngineIoOpen("s1", 25000, 20000, 1048576)));
        var connect = SocketIoFrame.Parse(SocketIoFrame.EncodeConnect("k9"));
        var refused = SocketIoFrame.Parse(SocketIoFrame.EncodeConnectError("/chat", "Invalid namespace"));

        Assert.Equal("bullet", ev.EventName);
        Assert.Equal(2, ev.Payload!.Value.GetProperty("pos").GetProperty("y").GetInt32());
        Assert.Equal("s1", open.Open!.Sid);
        Assert.Equal(25000, open.Open.PingInterval);
        Assert.Equal(SocketIoPacketType.Connect, connect.SocketType);
        Assert.Equal("k9", connect.Payload!.Value.GetProperty("sid").GetString());
        Assert.Equal(SocketIoPacketType.ConnectError, refused.SocketType);
        Assert.Equal("/chat", refused.Namespace);
    }

    [Fact]
    public void Open_packet_is_the_standard_shape()
    {
        Assert.Equal("0{\"sid\":\"s1\",\"upgrades\":[],\"pingInterval\":25000,\"pingTimeout\":20000,\"maxPayload\":1048576}",
            SocketIoFrame.EncodeOpen(new EngineIoOpen("s1", 25000, 20000, 1048576)));
        Assert.Equal("40{\"sid\":\"k9\"}", SocketIoFrame.EncodeConnect("k9"));
        Assert.Equal("3probe", SocketIoFrame.EncodePong("probe"));
    }
}
