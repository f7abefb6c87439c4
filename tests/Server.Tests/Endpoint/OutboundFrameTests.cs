/*
 * Compares the bytes the server writes into pooled buffers with the text from the protocol's own
 * encoder, for JSON nodes and for a record passed directly. It also checks the reference count
 * that decides when a buffer may be reused.
 */
using System.Text;
using System.Text.Json.Nodes;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Protocol.SocketIo;
using MageDuel.Server.Endpoint;

namespace MageDuel.Server.Tests.Endpoint;

/// <summary>Frames the server writes into its pooled buffers read as the protocol's own encoder writes them.</summary>
public sealed class OutboundFrameTests
{
    [Fact]
    public void An_event_frame_is_the_protocols_encoding_of_the_same_payload()
    {
        // The nickname mixes Cyrillic, guillemets, a Chinese character, quotes and a newline, so
        // any difference in escaping or in multi-byte output shows up.
        var player = new PlayerModel { id = 100_001, Nickname = "Маг «Ёж» 龍 \"q\"\n", CoinSoft = 1000, spells = [new PlayerLevelParam { id = 3, level = 2 }] };
        JsonNode?[] payloads = [null, new JsonObject { ["battleType"] = 0, ["nested"] = new JsonArray(1.5, "два", null) }, RecordJson.ToObject(player)];

        foreach (var payload in payloads)
        {
            using var frame = OutboundFrame.Event("findArena", payload);
            Assert.Equal(SocketIoFrame.EncodeEvent("findArena", payload), Encoding.UTF8.GetString(frame.Span));
        }
        using var record = OutboundFrame.Event("player", player);
        Assert.Equal(SocketIoFrame.EncodeEvent("player", RecordJson.ToObject(player)), Encoding.UTF8.GetString(record.Span));
    }

    [Fact]
    public void A_frame_released_more_often_than_held_is_a_fault_not_a_reuse()
    {
        var frame = OutboundFrame.Event("x", null);
        // The count goes from 1 at creation to 2 here, then to 1 and 0 with the two disposals. A
        // further release or hold must throw, since the buffer may already belong to another
        // frame.
        frame.Retain();
        frame.Dispose();
        frame.Dispose();

        Assert.Throws<InvalidOperationException>(() => frame.Dispose());
        Assert.Throws<InvalidOperationException>(() => frame.Retain());
    }
}
