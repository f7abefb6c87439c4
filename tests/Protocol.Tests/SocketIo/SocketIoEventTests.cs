using System.Text;
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Protocol.Tests.SocketIo;

/// <summary>The in-place reading of plain events agrees with the strict parser, and leaves everything else to it.</summary>
public class SocketIoEventTests
{
    [Theory]
    [InlineData("42[\"bullet\",{\"id\":\"abc\",\"x\":1.5}]", "bullet", "{\"id\":\"abc\",\"x\":1.5}")]
    [InlineData("42[\"battle_leave\",null]", "battle_leave", "null")]
    [InlineData("42[\"findArena\"]", "findArena", "")]
    [InlineData("42[\"n\",[1,[2,{}]]] ", "n", "[1,[2,{}]]")]
    [InlineData("42[ \"имя\" , \"текст\" ]", "имя", "\"текст\"")]
    [InlineData("42[\"n\",-12.5e3]", "n", "-12.5e3")]
    public void A_plain_event_is_read_in_place_as_the_parser_reads_it(string text, string name, string payload)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var parsed = SocketIoFrame.Parse(bytes);

        Assert.True(SocketIoEvent.TryRead(bytes, out var ev));
        Assert.Equal((name, payload), (Encoding.UTF8.GetString(ev.Name), Encoding.UTF8.GetString(ev.Payload)));
        Assert.Equal(parsed.EventName, name);
        Assert.Equal(parsed.Payload?.GetRawText() ?? (payload == "" ? "" : "null"), payload);
    }

    [Theory]
    [InlineData("42/admin,[\"n\",1]")]        // another namespace
    [InlineData("421[\"n\",1]")]              // an acknowledgement id
    [InlineData("42[\"b\\u0075llet\",1]")]    // an escaped name: the parser unescapes it
    [InlineData("42[\"n\",1,2]")]             // three elements
    [InlineData("42[\"n\",{\"a\":1}")]        // not closed
    [InlineData("42[\"n\",{\"a\":1}]x")]      // data after the array
    [InlineData("42[1,2]")]
    [InlineData("42[]")]
    [InlineData("42[\"n\",tru]")]
    [InlineData("42[\"bullet\",{\"id\":\"\\ud800\"}]")] // a lone surrogate: the parser names it
    [InlineData("2")]
    [InlineData("40")]
    public void Anything_else_is_left_to_the_parser(string text) =>
        Assert.False(SocketIoEvent.TryRead(Encoding.UTF8.GetBytes(text), out _));

    [Fact]
    public void Bytes_that_are_not_utf8_are_left_to_the_parser()
    {
        byte[] bytes = [.. "42[\"n\",\""u8, 0xC3, 0x28, .. "\"]"u8];

        Assert.False(SocketIoEvent.TryRead(bytes, out _));
        Assert.False(SocketIoFrame.TryParse(bytes, out _, out _));
    }
}
