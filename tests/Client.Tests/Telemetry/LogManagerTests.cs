/*
 * Checks the client's log reporting by letting it send real UDP datagrams to a socket on loopback
 * and reading them back as JSON records. The constructor points static hooks of Utilite and
 * Udpclient at this instance: the clock, the output, the name resolver and the port. A test
 * usually calls Start, which runs Init and takes the start record off the wire, then triggers
 * sends or log calls and reads the results in order. Where nothing more may have been sent,
 * ReceiveUpToMarker sends a last record and returns what came before it. Because the hooks are
 * static, the class sits in a collection whose tests run one after another.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using Veldmark.LogClient;

namespace MageDuel.Client.Tests.Telemetry;

[Collection(ClientStaticStateCollection.Name)]
public sealed class LogManagerTests : IDisposable
{
    /// <summary>
    /// Used as the record type of the closing datagram, so it must differ from the types under
    /// test, such as "Error" and "LogIn".
    /// </summary>
    private const string Marker = "marker";
    private readonly TelemetryReceiverStub _receiver = new();
    private readonly TestClient _client = new();
    private readonly StringWriter _stdout = new();
    /// <summary>
    /// Kept apart from _stdout, so a test can tell a line in the application log from one that
    /// Udpclient wrote to its own output.
    /// </summary>
    private readonly StringWriter _appLog = new();
    private int _now = 1_900_000_000;
    private int _resolutions;

    public LogManagerTests()
    {
        Host.Log.AddSink(_appLog);
        // The lambda reads the field at each call, so adding to _now moves the client's clock at
        // once and no test has to wait for real time.
        Utilite.ClockOverride = () => _now;
        Udpclient.OutputOverride = _stdout;
        // Counts the lookup and then really does it, so _resolutions tells how often the client
        // asked for an address.
        Udpclient.Resolver = host =>
        {
            Interlocked.Increment(ref _resolutions);
            return Dns.GetHostAddresses(host);
        };
        // The stub's port is picked by the system for each instance, so it has to be set before
        // the first record is sent.
        Udpclient.port = _receiver.Port;
    }

    public void Dispose()
    {
        _client.Dispose();
        _receiver.Dispose();
    }

    private GameHost Host => _client.Host;

    /// <summary>Init as the loader calls it, with its start record already taken off the wire.</summary>
    private Received Start()
    {
        // The empty host argument keeps the address already set; a test that passes a name here
        // replaces it. The record has to be received at once, or the next Receive in the test
        // would return it instead of the one under test.
        LogManager.Init("3320", "", false, "", Host);
        return _receiver.Receive();
    }

    /// <summary>
    /// Sends a marker and returns every datagram before it, so "nothing else was sent" is checked
    /// without waiting on a clock: loopback delivers one socket's datagrams in order.
    /// </summary>
    private List<Received> ReceiveUpToMarker()
    {
        LogManager.SendCustomLogMessage(Marker, "", "");
        var got = new List<Received>();
        // The marker is taken off the wire but not returned, so the queue is empty afterwards.
        // With "Error" and "marker" waiting, the result holds one record. If the marker does not
        // arrive, Receive throws after its ten seconds and the loop ends.
        for (var r = _receiver.Receive(); r["tp"] != Marker; r = _receiver.Receive())
            got.Add(r);
        return got;
    }

    /// <summary>
    /// Undoes only the quotes, which is enough to make the nested JSON parse; other entities, such
    /// as &amp;amp;, stay as they are.
    /// </summary>
    private static string Unescape(string s) => s.Replace("&quot;", "\"");

    [Fact]
    public void Init_sends_one_compact_start_record_with_the_keys_in_order_and_hooks_the_log()
    {
        var start = Start();

        // Keys come in wire order, so this comparison fails on a changed order as well as on a
        // missing or extra key.
        Assert.Equal(["pid", "uid", "sid", "ti", "tp", "c", "v"], start.Keys);
        Assert.Equal("3320", start["pid"]);
        Assert.Equal("", start["uid"]);
        Assert.Matches("^[a-z]{50}$", start["sid"]);
        Assert.Equal(LogManager.GetSessionID(), start["sid"]);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}-\d{2}-\d{2}-\d{2}$", start["ti"]);
        Assert.Equal(("LogIn", "Init"), (start["tp"], start["c"]));
        Assert.DoesNotContain("\n", start.Raw);
        Assert.StartsWith("{\"pid\":\"3320\",\"uid\":\"\",\"sid\":\"", start.Raw);

        // The start record's value is JSON text that went through escaping once more.
        Assert.StartsWith("{&quot;pl&quot;:&quot;", start["v"]);
        // The outer JSON is already decoded here, so a bare quote would mean that the inner text
        // had only JSON's own escaping and not the entity one.
        Assert.DoesNotContain("\"", start["v"]);
        var info = Received.Parse(Unescape(start["v"]));
        Assert.Equal(["pl", "os", "dm", "gd", "c"], info.Keys);
        // The platform as the platform layer names it, the same name the web view's user agent carries.
        Assert.Equal(Host.Device.Platform, info["pl"]);
        if (OperatingSystem.IsLinux()) Assert.Equal("Linux", info["pl"]);
        Assert.Equal(Host.Device.DeviceModel, info["dm"]);
        Assert.Equal(Host.Device.GraphicsDeviceName, info["gd"]);
        Assert.Equal("", info["c"]);
        Assert.Contains("LogManager inited!", _appLog.ToString());
        Assert.Equal(1, _resolutions);
    }

    [Fact]
    public void Nothing_is_sent_before_Init()
    {
        // Both calls come before Init. Had they been queued instead of dropped, they would show up
        // either in place of the start record or before the marker.
        LogManager.SendCustomError("too early");
        Host.Log.Error("also too early");
        var start = Start();
        Assert.Equal("LogIn", start["tp"]);
        Assert.Empty(ReceiveUpToMarker());
    }

    [Fact]
    public void SetUserID_escapes_the_user_and_keeps_the_session_unless_one_is_given()
    {
        var init = Start();

        LogManager.SetUserID("o'neil & co", "");
        var user = _receiver.Receive();
        // The user id is escaped once, so & becomes &amp;. Values in the "v" field go through
        // escaping twice and would read &amp;amp; instead.
        Assert.Equal("o&apos;neil &amp; co", user["uid"]);
        Assert.Equal(init["sid"], user["sid"]);
        Assert.Equal(("LogIn", "Init"), (user["tp"], user["c"]));
        Assert.Equal("", Received.Parse(Unescape(user["v"]))["c"]);

        // The same start record again in the same second still goes out: it names the user.
        LogManager.SetUserID("device-7", "given-session");
        var second = _receiver.Receive();
        Assert.Equal(("device-7", "given-session"), (second["uid"], second["sid"]));
        Assert.Equal("given-session", LogManager.GetSessionID());
    }

    /// <summary>
    /// Each row holds a label, the send, and the expected type, command and value. The lambdas run
    /// inside the test, after Start, not when the table is built. Values are escaped twice: "a
    /// &amp; b" becomes "a &amp;amp; b" and then "a &amp;amp;amp; b". The command of SendError is
    /// escaped once, and SendUserRequest turns square brackets in its command into spaces, so "bug
    /// [ui]" becomes "bug  ui ".
    /// </summary>
    public static TheoryData<string, Action, string, string, string> Sends => new()
    {
        { "custom error", () => LogManager.SendCustomError("a & b"), "Error", "Custom", "a &amp;amp; b" },
        { "error", () => LogManager.SendError("cond <x>", "at A"), "Error", "cond &lt;x&gt;", "at A" },
        { "banner", () => LogManager.SendAdsBanner("net<1>"), "Ads", "Banner", "net&amp;lt;1&amp;gt;" },
        { "offer wall", () => LogManager.SendAdsOfferWall("net's", "5"), "Ads", "OfferWall", "{&quot;pl&quot;:&quot;net&amp;apos;s&quot;,&quot;rv&quot;:&quot;5&quot;}" },
        { "user request", () => LogManager.SendUserRequest("bug [ui]", "it's"), "UserRequest", "bug  ui ", "it&amp;apos;s" },
    };

    [Theory]
    [MemberData(nameof(Sends))]
    public void Each_send_carries_its_type_command_and_value_escaped_as_the_receiver_expects(string why, Action send, string tp, string c, string v)
    {
        // The label only tells the cases apart in the test results; the discard marks the
        // parameter as used.
        _ = why;
        Start();
        send();
        var r = _receiver.Receive();
        Assert.Equal((tp, c, v), (r["tp"], r["c"], r["v"]));
    }

    [Fact]
    public void An_error_logged_twice_is_reported_once_and_warnings_and_plain_lines_never()
    {
        Start();
        // One call site in a loop gives both errors the same text and the same place. Two separate
        // origins would count as two errors, as the exception test below shows.
        for (int i = 0; i < 2; i++)
            Host.Log.Error("a & b");
        Host.Log.Warning("only a warning");
        Host.Log.Log("just a line");

        var sent = ReceiveUpToMarker();

        var error = Assert.Single(sent);
        Assert.Equal("Error", error["tp"]);
        // An error that comes through the log hook has its text escaped by the hook and again by
        // the send, hence &amp;amp; here, while a direct SendError escapes its command once.
        Assert.Equal("a &amp;amp; b", error["c"]);
        Assert.Contains(nameof(An_error_logged_twice_is_reported_once_and_warnings_and_plain_lines_never), error["v"]);
    }

    [Fact]
    public void A_run_reports_so_many_distinct_errors_and_no_more()
    {
        Start();
        // Taken off the wire as they come, so that no datagram is lost to a full socket buffer.
        for (int i = 0; i < LogManager.MaxReportedErrors; i++)
        {
            Host.Log.Error("error " + i);
            Assert.Equal("error " + i, _receiver.Receive()["c"]);
        }

        // The text is new, so its absence comes from the limit and not from the check for repeats.
        // The marker still arrives, which shows that the limit does not stop direct sends.
        Host.Log.Error("one error too many");

        Assert.Empty(ReceiveUpToMarker());
    }

    [Fact]
    public void An_error_logged_on_another_thread_is_not_reported()
    {
        Start();
        var seen = new List<LogMessage>();
        // A second listener proves that the log does deliver the other thread's error, so its
        // absence on the wire is the reporter's choice.
        Host.Log.MessageReceived += seen.Add;
        var other = new Thread(() => Host.Log.Error("connection refused"));
        other.Start();
        // The error must be logged before the frame is stepped, or it could be delivered after "on
        // the loop" and break the order checked below.
        other.Join();
        Host.StepFrames(1); // the log hands it to the main loop here
        Host.Log.Error("on the loop");

        var sent = ReceiveUpToMarker();

        Assert.Equal(["connection refused", "on the loop"], seen.Where(m => m.Type == LogType.Error).Select(m => m.Text));
        Assert.Equal("on the loop", Assert.Single(sent)["c"]);
    }

    [Fact]
    public void Exceptions_carry_their_stack_and_the_same_text_from_another_place_is_reported_again()
    {
        Start();
        // One caught exception logged twice has the same text and stack both times, so it counts
        // once. The third has the same text but another stack, which makes two records in all.
        var first = Caught(ThrowHere);
        Host.Log.Exception(first);
        Host.Log.Exception(first);
        Host.Log.Exception(Caught(ThrowThere));

        var sent = ReceiveUpToMarker();

        Assert.Equal(2, sent.Count);
        Assert.All(sent, r => Assert.Equal("InvalidOperationException: boom", r["c"]));
        Assert.Contains(nameof(ThrowHere), sent[0]["v"]);
        Assert.Contains(nameof(ThrowThere), sent[1]["v"]);
        // Escaped twice on the way: the hook, then the send.
        Assert.DoesNotContain("\n", sent[0]["v"]);
    }

    private static void ThrowHere() => throw new InvalidOperationException("boom");

    private static void ThrowThere() => throw new InvalidOperationException("boom");

    /// <summary>
    /// An exception gets its stack trace only by being thrown, so it is thrown and caught rather
    /// than just created. The last line stands outside the try, so an action that returns normally
    /// fails the test.
    /// </summary>
    private static Exception Caught(Action a)
    {
        try { a(); }
        catch (Exception e) { return e; }
        throw new InvalidOperationException("did not throw");
    }

    [Fact]
    public void A_second_Init_does_not_report_an_error_twice()
    {
        Start();
        // Start also takes the second start record away, so what remains before the marker can
        // only come from the logged error.
        Start();
        Host.Log.Error("once");
        Assert.Single(ReceiveUpToMarker());
    }

    [Fact]
    public void Records_within_eleven_seconds_share_one_resolution_and_a_quiet_spell_resolves_again()
    {
        Start();
        _now += 5;
        LogManager.SendCustomError("five seconds later");
        Assert.Equal("five seconds later", _receiver.Receive()["v"]);
        Assert.Equal(1, _resolutions);

        // This is 20 seconds after the last record and 25 after the start, so it is past eleven by
        // either count, while the 5 seconds above stay below it.
        _now += 20;
        LogManager.SendCustomError("twenty seconds later");
        Assert.Equal("twenty seconds later", _receiver.Receive()["v"]);
        Assert.Equal(2, _resolutions);
    }

    [Fact]
    public void An_unresolvable_host_loses_each_record_politely_and_is_tried_again_at_the_next_send()
    {
        Udpclient.Resolver = _ => { Interlocked.Increment(ref _resolutions); throw new SocketException((int)SocketError.HostNotFound); };

        // Calls Init directly, because Start would wait for a datagram that cannot be sent here.
        LogManager.Init("3320", "", false, "telemetry.invalid", Host);
        LogManager.SendCustomError("lost too");
        Host.Log.Error("and this");
        Host.Step(1f / 30f);

        // One lookup each for the start record, the custom error and the logged error. A failed
        // lookup is therefore not remembered, and the complaint about it does not cause a fourth
        // record.
        Assert.Equal(3, _resolutions);
        Assert.Equal(3, Regex.Count(_stdout.ToString(), "cannot be resolved"));
        // Written beside the application log, never into it, where the error would come straight back.
        Assert.DoesNotContain("cannot be resolved", _appLog.ToString());

        // Once the name resolves, the next record goes out.
        Udpclient.Resolver = _ => [IPAddress.Loopback];
        LogManager.SendCustomError("back");
        Assert.Equal("back", _receiver.Receive()["v"]);
    }

    [Fact]
    public void A_host_without_addresses_and_a_record_too_big_for_a_datagram_are_lost_without_an_exception()
    {
        Start();
        // A UDP datagram over IPv4 carries at most 65,507 bytes of data, so 70,000 characters
        // cannot fit.
        LogManager.SendCustomError(new string('x', 70_000));
        Assert.Contains("was lost", _stdout.ToString());

        // The resolver still finds an address for this call and returns an empty list for the next
        // one. The null endpoint at the end shows that an address found earlier does not stay in
        // use.
        Udpclient.startUdp();
        Udpclient.Resolver = _ => [];
        Udpclient.startUdp();
        LogManager.SendCustomError("nowhere to go");
        Assert.Contains("has no address", _stdout.ToString());
        Assert.Null(Udpclient.ipEndPoint);
    }

    [Fact]
    public void A_given_host_replaces_the_setting_and_InitServerSide_starts_no_session()
    {
        LogManager.InitServerSide("9", "", "localhost");
        Assert.Equal("localhost", Udpclient.serverHostUri);
        Assert.Equal("", LogManager.GetSessionID());

        // "localhost" may answer ::1 first; the record still reaches the IPv4 receiver.
        LogManager.SendCustomError("from the server side");
        var r = _receiver.Receive();
        Assert.Equal(("9", ""), (r["pid"], r["sid"]));
        // InitServerSide is given no game host, so it has no log to listen to and this error must
        // not reach the wire.
        Host.Log.Error("not hooked");
        Assert.Empty(ReceiveUpToMarker());
    }

    /// <summary>
    /// Each case has one bad value beside a good one, so the refusal can only come from that value.
    /// Ports 0 and 65536 lie just outside the range 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("", 4042)]
    [InlineData("  ", 4042)]
    [InlineData("127.0.0.1", 0)]
    [InlineData("127.0.0.1", 65536)]
    public void Settings_refuse_an_empty_host_or_a_port_out_of_range(string host, int port)
    {
        Assert.ThrowsAny<ArgumentException>(() => new TelemetrySettings { Host = host, Port = port });
    }

    [Fact]
    public void The_default_receiver_is_on_this_machine_at_4042()
    {
        var s = new TelemetrySettings();
        Assert.Equal(("127.0.0.1", 4042), (s.Host, s.Port));
    }
}
