/*
 * Drives the router directly, without a server or socket, using in-memory handlers that record
 * what reaches them. The router takes its handlers at construction and picks one by the event
 * names it lists. Events enter either as a string with a parsed element or as raw UTF-8 bytes, and
 * the tests check that both ways lead to the same handler in the form it accepts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Server.Routing;
using Microsoft.Extensions.Logging.Abstractions;

namespace MageDuel.Server.Tests.Endpoint;

public class GameRouterTests
{
    /// <summary>
    /// A session that discards whatever is sent to it, because these tests look only at what the
    /// handlers receive.
    /// </summary>
    private sealed class Session : IGameSession
    {
        public string SessionId => "s1";
        public long? PlayerId { get; set; }
        public IDictionary<string, object> Items { get; } = new Dictionary<string, object>();
        public void Send(string eventName, JsonNode? payload) { }
        public void Close(string reason) { }
    }

    private sealed class Recorder(params string[] events) : IGameHandler
    {
        public List<string> Seen { get; } = [];
        public int Disconnects { get; private set; }
        public bool FailOnDisconnect { get; init; }
        public IReadOnlyCollection<string> Events => events;
        /// <summary>
        /// Writes each event as "name:json", with "null" for a missing payload. A JSON null gives
        /// the same text, so the two cannot be told apart in Seen.
        /// </summary>
        public void Handle(IGameSession session, string eventName, JsonElement? payload) =>
            Seen.Add(eventName + ":" + (payload?.GetRawText() ?? "null"));
        /// <summary>
        /// Counts before throwing, so the test can see that a failing handler was called at all.
        /// </summary>
        public void OnDisconnected(IGameSession session)
        {
            Disconnects++;
            if (FailOnDisconnect)
                throw new InvalidOperationException("on purpose");
        }
    }

    [Fact]
    public void Events_go_to_the_handler_that_lists_them_and_unknown_ones_are_ignored()
    {
        var lobby = new Recorder("login", "buy");
        var battle = new Recorder("bullet");
        var router = new GameRouter([lobby, battle], NullLogger<GameRouter>.Instance);
        var session = new Session();

        router.OnEvent(session, "buy", JsonDocument.Parse("{\"id\":3}").RootElement);
        router.OnEvent(session, "bullet", null);
        // An unknown name must neither throw nor reach either recorder.
        router.OnEvent(session, "no_such_event", null);

        Assert.Equal(["buy:{\"id\":3}"], lobby.Seen);
        Assert.Equal(["bullet:null"], battle.Seen);
    }

    private sealed class RawRecorder(params string[] events) : IRawGameHandler
    {
        public List<string> Seen { get; } = [];
        public IReadOnlyCollection<string> Events => events;
        /// <summary>
        /// Throws to prove that the router turns elements into bytes for a raw handler instead of
        /// calling this overload.
        /// </summary>
        public void Handle(IGameSession session, string eventName, JsonElement? payload) => throw new InvalidOperationException("takes bytes");
        public void Handle(IGameSession session, string eventName, ReadOnlySpan<byte> payloadJson) =>
            Seen.Add(eventName + ":" + System.Text.Encoding.UTF8.GetString(payloadJson));
    }

    [Fact]
    public void Events_read_in_place_reach_a_bytes_handler_as_text_and_the_others_as_elements()
    {
        var lobby = new Recorder("buy");
        var battle = new RawRecorder("bullet");
        var router = new GameRouter([lobby, battle], NullLogger<GameRouter>.Instance);
        var session = new Session();

        // Bytes to a bytes handler: the payload text arrives unchanged.
        router.OnEvent(session, "bullet"u8, "{\"id\":\"x\"}"u8);
        // An element or a null sent to the same handler arrives as its JSON text, "[1]", or as an
        // empty span, hence "bullet:" with nothing after the colon.
        router.OnEvent(session, "bullet", JsonDocument.Parse("[1]").RootElement);
        router.OnEvent(session, "bullet", null);
        router.OnEvent(session, "buy"u8, "{\"id\":3}"u8);
        // For an element handler, the JSON text null and an empty span both end up as "buy:null".
        router.OnEvent(session, "buy"u8, "null"u8);
        router.OnEvent(session, "buy"u8, default);
        router.OnEvent(session, "no_such_event"u8, "1"u8);
        // A mere prefix of "bullet" must not match, so a lookup on bytes has to compare the whole
        // name.
        router.OnEvent(session, "bulle"u8, "1"u8);

        Assert.Equal(["bullet:{\"id\":\"x\"}", "bullet:[1]", "bullet:"], battle.Seen);
        Assert.Equal(["buy:{\"id\":3}", "buy:null", "buy:null"], lobby.Seen);
    }

    [Fact]
    public void Two_handlers_claiming_one_event_fail_at_construction()
    {
        // "login" is the second name of the second handler, so the check has to cover each listed
        // name and not just the first.
        var ex = Assert.Throws<InvalidOperationException>(() =>
            new GameRouter([new Recorder("login"), new Recorder("dmg", "login")], NullLogger<GameRouter>.Instance));

        Assert.Contains("\"login\"", ex.Message);
    }

    [Fact]
    public void Every_handler_hears_of_a_disconnect_even_after_one_fails()
    {
        var first = new Recorder("a") { FailOnDisconnect = true };
        var second = new Recorder("b");
        var router = new GameRouter([first, second], NullLogger<GameRouter>.Instance);

        // The failing handler is registered first, so the second is reached only if the router
        // catches the exception and goes on. Nothing may escape to this call either.
        router.OnDisconnected(new Session());

        Assert.Equal(1, first.Disconnects);
        Assert.Equal(1, second.Disconnects);
    }
}
