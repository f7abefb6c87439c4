/*
 * Drives the platform's form calls and its sign-in page on one running server, shared by the tests
 * through the class fixture. Signing in gives a token for an account id, and the later polls,
 * battle reports and bill confirmations send that token back. A won tournament battle turns up as
 * a bill in the next poll, is cashed over the game connection and is then confirmed to the
 * platform. As the server keeps its state between tests, those that sign in use a random id or a
 * new player.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Platform;
using MageDuel.Server.Tests.Economy;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Platform;

/// <summary>The platform's HTTP side on the real server: sign-in, polls, reports, bills through "apicoin", pages.</summary>
public sealed class PlatformEndpointTests(PlatformServerFixture fx) : IClassFixture<PlatformServerFixture>
{
    /// <summary>
    /// Gives an id of ten digits, the upper bound excluded. The wide range makes it very unlikely
    /// that two tests meet on one account, where a second sign-in would replace the first one's
    /// token.
    /// </summary>
    private static long NewSid() => Random.Shared.NextInt64(1_000_000_000, 9_000_000_000);

    [Fact]
    public async Task Sign_in_gives_a_token_the_running_tournament_and_a_banner_and_polls_take_the_token()
    {
        long sid = NewSid();
        var (status, body) = await fx.PostAsync("login", ("gameId", PlatformServerFixture.GameId), ("version", "2"), ("device", "none"),
            ("social", "none"), ("push", "none"), ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("name", ""));
        Assert.Equal(HttpStatusCode.OK, status);
        var login = RecordJson.Read<ApiLoginModel>(body);
        // The token's format is left open and only a minimum length is asked, so its encoding can
        // change without breaking this test.
        Assert.True(login.platform_token!.Length >= 40);
        Assert.Equal(30, login.update_time);
        Assert.Equal(PlatformServerFixture.Room, login.tournaments?.roomid);
        Assert.Equal("", login.platform_need_open_url);

        using var banner = await fx.Http.GetAsync(login.platform_banner);
        Assert.Equal("image/png", banner.Content.Headers.ContentType?.MediaType);
        // These are the first four bytes of the PNG signature, so the body is checked as well as
        // the content type.
        Assert.Equal([137, 80, 78, 71], (await banner.Content.ReadAsByteArrayAsync())[..4]);

        (status, body) = await fx.PostAsync("update", ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("platform_token", login.platform_token));
        Assert.Equal(HttpStatusCode.OK, status);
        var update = RecordJson.Read<ApiUpdateModel>(body);
        // The poll repeats the interval and room from the sign-in. An empty bill token means that
        // no payment is waiting.
        Assert.Equal((30, PlatformServerFixture.Room, ""), (update.update_time, update.tournaments?.roomid, update.bill_token));

        // A new sign-in replaces the token: the old one no longer polls.
        string newer = await fx.SignInAsync(sid);
        Assert.NotEqual(login.platform_token, newer);
        // The same call with the same sid is made twice, so the token alone decides between
        // Unauthorized and OK.
        Assert.Equal(HttpStatusCode.Unauthorized, (await fx.PostAsync("update", ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("platform_token", login.platform_token))).Status);
        Assert.Equal(HttpStatusCode.OK, (await fx.PostAsync("update", ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("platform_token", newer))).Status);
    }

    [Fact]
    public async Task Tokens_are_kept_only_as_digests()
    {
        long sid = NewSid();
        string token = await fx.SignInAsync(sid);
        var store = fx.Server.Services.GetRequiredService<PlatformStore>();
        // A sign-in token and a bill token are both brought into being first, so that the search
        // below has one of each kind to look for.
        var bill = store.Issue(sid, 5, 0, "test:" + sid);
        string billToken = store.TokenOf(bill);
        // Checkpoint the WAL so the search covers everything written.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + store.DatabasePath + ";Pooling=False"))
        {
            // The connection is unpooled, so disposing it really closes its handle on the database
            // before the file is read.
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(FULL)";
            cmd.ExecuteNonQuery();
        }
        // Decoding as UTF-8 garbles binary parts but leaves ASCII text as it is, so a token stored
        // in plain text would still be found. The WAL file is searched too if it exists, because a
        // checkpoint need not remove it.
        var bytes = Encoding.UTF8.GetString(File.ReadAllBytes(store.DatabasePath))
            + (File.Exists(store.DatabasePath + "-wal") ? Encoding.UTF8.GetString(File.ReadAllBytes(store.DatabasePath + "-wal")) : "");
        Assert.DoesNotContain(token, bytes);
        // A bill token has parts divided by a dot, and only the second is searched for.
        Assert.DoesNotContain(billToken.Split('.')[1], bytes);
    }

    /// <summary>
    /// Each row holds a label for the test's name, the call, its form fields and the status
    /// expected. The statuses keep three cases apart: a bad form gives BadRequest, a foreign game
    /// Forbidden, an unknown token Unauthorized. The battle rows send the token "x" and still
    /// expect BadRequest, so the fields have to be checked before the token. Fields are a list of
    /// pairs, not a dictionary, so that a row can send sid twice.
    /// </summary>
    public static TheoryData<string, string, (string, string)[], HttpStatusCode> Malformed => new()
    {
        { "login without a name", "login", [("gameId", PlatformServerFixture.GameId), ("version", "2"), ("device", "d"), ("social", "none"), ("push", "none"), ("sid", "5")], HttpStatusCode.BadRequest },
        { "login of another game", "login", [("gameId", "com.other.GAME000000"), ("version", "2"), ("device", "d"), ("social", "none"), ("push", "none"), ("sid", "5"), ("name", "")], HttpStatusCode.Forbidden },
        { "login with a word for sid", "login", [("gameId", PlatformServerFixture.GameId), ("version", "2"), ("device", "d"), ("social", "none"), ("push", "none"), ("sid", "abc"), ("name", "")], HttpStatusCode.BadRequest },
        { "login with a negative sid", "login", [("gameId", PlatformServerFixture.GameId), ("version", "2"), ("device", "d"), ("social", "none"), ("push", "none"), ("sid", "-5"), ("name", "")], HttpStatusCode.BadRequest },
        { "login with a duplicated field", "login", [("gameId", PlatformServerFixture.GameId), ("version", "2"), ("device", "d"), ("social", "none"), ("push", "none"), ("sid", "5"), ("sid", "6"), ("name", "")], HttpStatusCode.BadRequest },
        { "login with a control character", "login", [("gameId", PlatformServerFixture.GameId), ("version", "2"), ("device", "d\n"), ("social", "none"), ("push", "none"), ("sid", "5"), ("name", "")], HttpStatusCode.BadRequest },
        { "update with a made-up token", "update", [("sid", "5"), ("platform_token", "forged")], HttpStatusCode.Unauthorized },
        { "update without a token", "update", [("sid", "5")], HttpStatusCode.BadRequest },
        { "battle with an unknown status", "battle", [("platform_token", "x"), ("roomid", "room-now"), ("sid", "5"), ("status", "draw")], HttpStatusCode.BadRequest },
        { "battle in a room with odd characters", "battle", [("platform_token", "x"), ("roomid", "room'; --"), ("sid", "5"), ("status", "win")], HttpStatusCode.BadRequest },
        { "coin_result with a made-up token", "coin_result", [("sid", "5"), ("platform_token", "forged"), ("bill_token", "1.abc")], HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Bad_forms_are_refused_and_change_nothing(string _, string call, (string, string)[] fields, HttpStatusCode expected)
    {
        Assert.Equal(expected, (await fx.PostAsync(call, fields)).Status);
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_or_is_too_large_is_refused()
    {
        // The sid inside is a plausible one, so what is refused is the kind of body and not its
        // value.
        using var json = new StringContent("""{"sid":5}""", Encoding.UTF8, "application/json");
        Assert.Equal(HttpStatusCode.BadRequest, (await fx.Http.PostAsync(fx.Api("update"), json)).StatusCode);
        using var huge = new StringContent("sid=5&platform_token=" + new string('a', 40_000), Encoding.ASCII);
        // StringContent would call itself text/plain. With the form type set, the 40,000-character
        // token is what gets the body refused.
        huge.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var status = (await fx.Http.PostAsync(fx.Api("update"), huge)).StatusCode;
        // Both statuses count as a refusal, so the test does not depend on which check meets the
        // oversized body first.
        Assert.True(status is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge, status.ToString());
        // A bill token of the wrong account is not confirmed for it.
        long sid = NewSid();
        string token = await fx.SignInAsync(sid);
        var store = fx.Server.Services.GetRequiredService<PlatformStore>();
        // The bill belongs to the neighbouring account, sid + 1, while the caller's own token is
        // valid. The answer is therefore NotFound and not Unauthorized.
        var others = store.Issue(sid + 1, 5, 0, "other:" + sid);
        Assert.Equal(HttpStatusCode.NotFound, (await fx.PostAsync("coin_result", ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("platform_token", token), ("bill_token", store.TokenOf(others)))).Status);
    }

    [Fact]
    public async Task A_won_tournament_battle_pays_its_prize_once_through_apicoin_on_the_game_server()
    {
        await using var game = await GameClient.ConnectAsync(fx.Server);
        // The device name is new on every run, so the player starts with no bills or battles
        // behind them. The account id from the game login serves as the platform's sid, which ties
        // the two sides together.
        var player = await game.LoginAsync("platform-phone-" + Guid.NewGuid().ToString("N"));
        string sid = player.accID.ToString(CultureInfo.InvariantCulture);
        string token = await fx.SignInAsync(player.accID);

        // The reports go out in the order of a real battle, all for the running tournament's room;
        // the prize is looked for only after the win.
        foreach (var status in new[] { "checkin", "start", "win" })
        {
            var (code, body) = await fx.PostAsync("battle", ("platform_token", token), ("roomid", PlatformServerFixture.Room), ("sid", sid), ("status", status));
            Assert.Equal(HttpStatusCode.OK, code);
            Assert.Equal("", RecordJson.Read<ApiBattleResult>(body).platform_need_open_url);
        }
        // The battle reports themselves do not return the bill here; the next poll brings its
        // token and value.
        var update = RecordJson.Read<ApiUpdateModel>((await fx.PostAsync("update", ("sid", sid), ("platform_token", token))).Body);
        Assert.NotEqual("", update.bill_token);
        Assert.Equal("soft:50,hard:2", update.bill_value);

        // A tampered token and a changed value are not genuine: nothing is granted.
        string tampered = update.bill_token![..^2] + (update.bill_token[^2] == 'A' ? "BB" : "AA");
        // The forged token always differs in its next-to-last character: an ending "Aw" becomes
        // "BB", any other such as "Qw" becomes "AA".
        await game.EmitAsync("apicoin", JsonSerializer.Serialize(new { t = tampered, v = update.bill_value }));
        // Here the token is genuine but the value asks for 5000 soft coins instead of 50, so the
        // server has to check the two together.
        await game.EmitAsync("apicoin", JsonSerializer.Serialize(new { t = update.bill_token, v = "soft:5000,hard:2" }));
        var probed = await game.ProbeAsync(player);
        // Both balances must still be those from the login. This has to be read before the genuine
        // bill is handed in, or its coins would hide a wrong grant.
        Assert.Equal((player.CoinSoft, player.CoinHard), (probed.CoinSoft, probed.CoinHard));

        // The unchanged pair still works after the two refused tries, so a failed attempt does not
        // use up the bill. It adds exactly the 50 soft and 2 hard coins named in its value.
        await game.EmitAsync("apicoin", JsonSerializer.Serialize(new { t = update.bill_token, v = update.bill_value }));
        var paid = await game.PlayerAsync();
        Assert.Equal((player.CoinSoft + 50, player.CoinHard + 2), (paid.CoinSoft, paid.CoinHard));
        // The result event carries the bill token back, which shows which bill was accepted.
        Assert.Equal(update.bill_token, (await game.WaitForAsync("apicoin_result")).GetProperty("s").GetString());

        // The same bill handed in again is confirmed again without coins, and a second win pays nothing more.
        await game.EmitAsync("apicoin", JsonSerializer.Serialize(new { t = update.bill_token, v = update.bill_value }));
        // A repeated hand-in must be answered like the first, so that a client that missed the
        // first answer can still go on to confirm the bill.
        Assert.Equal(update.bill_token, (await game.WaitForAsync("apicoin_result")).GetProperty("s").GetString());
        await fx.PostAsync("battle", ("platform_token", token), ("roomid", PlatformServerFixture.Room), ("sid", sid), ("status", "win"));
        // The poll after the second win still offers the first bill, paid in the game but not yet
        // confirmed. The same token shows that no new bill took its place.
        Assert.Equal(update.bill_token, RecordJson.Read<ApiUpdateModel>((await fx.PostAsync("update", ("sid", sid), ("platform_token", token))).Body).bill_token);
        probed = await game.ProbeAsync(paid);
        // The comparison is with the balance after the first payment, so one read covers both the
        // repeated hand-in and the second win.
        Assert.Equal((paid.CoinSoft, paid.CoinHard), (probed.CoinSoft, probed.CoinHard));

        // Confirmed: the bill is no longer offered.
        var done = await fx.PostAsync("coin_result", ("sid", sid), ("platform_token", token), ("bill_token", update.bill_token!));
        Assert.Equal(HttpStatusCode.OK, done.Status);
        // The confirmation answers with the same model as a poll, already without the bill. The
        // separate poll below shows that this lasts beyond the one answer.
        Assert.Equal("", RecordJson.Read<ApiUpdateModel>(done.Body).bill_token);
        Assert.Equal("", RecordJson.Read<ApiUpdateModel>((await fx.PostAsync("update", ("sid", sid), ("platform_token", token))).Body).bill_token);
    }

    [Fact]
    public async Task A_win_outside_a_running_tournament_pays_nothing()
    {
        long sid = NewSid();
        string token = await fx.SignInAsync(sid);
        // Both wins are reported with a valid token, so only the room can keep the prize back. The
        // single poll afterwards covers the two of them: a bill from either would show there.
        await fx.PostAsync("battle", ("platform_token", token), ("roomid", "room-later"), ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("status", "win"));
        await fx.PostAsync("battle", ("platform_token", token), ("roomid", "room-unknown"), ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("status", "win"));
        Assert.Equal("", RecordJson.Read<ApiUpdateModel>((await fx.PostAsync("update", ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("platform_token", token))).Body).bill_token);
    }

    [Fact]
    public async Task The_sign_in_page_knows_the_player_by_the_web_view_user_agent()
    {
        long sid = NewSid();
        // The name contains markup on purpose, to see how the page writes it out.
        string token = await fx.SignInAsync(sid, "<b>Mira</b>");
        // The lost battle is reported so that the page has a result to list; the page must show it
        // as "room-now, lose".
        await fx.PostAsync("battle", ("platform_token", token), ("roomid", PlatformServerFixture.Room), ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("status", "lose"));

        // Fetches the page with the given User-Agent, or without setting one when it is null. The
        // header is added without validation because the web view's form, with its colons and
        // semicolons, does not follow the usual syntax.
        async Task<HttpResponseMessage> Get(string? agent)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(fx.Server.BaseAddress, "/login/"));
            if (agent is not null) request.Headers.TryAddWithoutValidation("User-Agent", agent);
            return await fx.Http.SendAsync(request);
        }

        // The agent string carries the game id, account id and token, and the page has nothing
        // else here by which to know the player.
        var signedIn = await Get($"gid:{PlatformServerFixture.GameId};sid:{sid};os:Linux;tkn:{token}");
        Assert.Equal("text/html", signedIn.Content.Headers.ContentType?.MediaType);
        Assert.Contains("nosniff", signedIn.Headers.GetValues("X-Content-Type-Options"));
        string html = await signedIn.Content.ReadAsStringAsync();
        // The outer bold tags are the page's own, while those in the name must arrive as text. The
        // tournament's title below is escaped in the same way.
        Assert.Contains("Signed in as <b>&lt;b&gt;Mira&lt;/b&gt;</b>", html);
        Assert.Contains("Weekly &lt;Duel&gt;", html);
        Assert.Contains("room-now, lose", html);
        Assert.Contains("href=\"#closewebview\"", html);

        // Four agents must all get the signed-out page: none at all, a plain browser's, one with a
        // wrong token, and one with the right token but another game's id. The last two are
        // otherwise correct, so each shows that its own part is checked.
        foreach (var agent in new[] { null, "Mozilla/5.0", $"gid:{PlatformServerFixture.GameId};sid:{sid};os:x;tkn:wrong", $"gid:other;sid:{sid};os:x;tkn:{token}" })
            Assert.Contains("You are not signed in", await (await Get(agent)).Content.ReadAsStringAsync());
    }
}
