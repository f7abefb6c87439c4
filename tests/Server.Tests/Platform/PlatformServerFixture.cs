/*
 * Runs a real server inside the test process, so that platform tests can call its HTTP API. xUnit
 * awaits InitializeAsync before the tests that use the fixture and DisposeAsync after them, so
 * Server is usable only in between. Tests share that one server, its database and the Http client,
 * and therefore need different sids if they are not to see each other's players. SignInAsync goes
 * through PostAsync, which builds its address with Api.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using MageDuel.Server.Game;
using MageDuel.Server.Platform;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace MageDuel.Server.Tests.Platform;

/// <summary>
/// The reference server with the economy and the tournament platform, on a free loopback port and a
/// temp data folder: a tournament running now (room "room-now", first win pays 50 coins and 2 gems)
/// and one that starts tomorrow.
/// </summary>
public sealed class PlatformServerFixture : IAsyncLifetime
{
    public const string GameId = "net.mageduel.duel.MD7K2Q9X4T";
    public const string Room = "room-now";

    /// <summary>
    /// The random suffix keeps fixtures that run at the same time from sharing a database.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "mageduel-platform-" + Guid.NewGuid().ToString("N"));
    public RunningServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    public async Task InitializeAsync()
    {
        // The clock is read once, so both tournaments are placed around the same instant. The
        // running one spans one hour either side of it, which leaves the tests an hour before it
        // closes.
        var now = DateTimeOffset.UtcNow;
        var settings = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = DataDir,
            ["Platform:UpdateTimeSeconds"] = "30",
            ["Platform:Tournaments:0:Id"] = "weekly",
            ["Platform:Tournaments:0:Title"] = "Weekly <Duel>",
            ["Platform:Tournaments:0:RoomId"] = Room,
            ["Platform:Tournaments:0:Start"] = now.AddHours(-1).ToString("O"),
            ["Platform:Tournaments:0:End"] = now.AddHours(1).ToString("O"),
            ["Platform:Tournaments:0:WinPrizeSoft"] = "50",
            ["Platform:Tournaments:0:WinPrizeHard"] = "2",
            ["Platform:Tournaments:1:Id"] = "later",
            ["Platform:Tournaments:1:RoomId"] = "room-later",
            ["Platform:Tournaments:1:Start"] = now.AddDays(1).ToString("O"),
            ["Platform:Tournaments:1:End"] = now.AddDays(2).ToString("O"),
        };
        var config = new ConfigurationBuilder().AddInMemoryCollection(settings).Build();
        Server = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0"], (services, _) =>
        {
            services.AddGameEconomy(config);
            services.AddTournamentPlatform(config);
        }, app => app.MapTournamentPlatform());
    }

    public async Task DisposeAsync()
    {
        // The order matters: the server stops first, then the pooled SQLite connections are closed
        // because they keep the database files open, and only then is the folder deleted. A folder
        // that still cannot be removed does not fail the run.
        Http.Dispose();
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The leading slash makes the path replace any path in BaseAddress instead of being appended
    /// to it.
    /// </summary>
    public Uri Api(string call) => new(Server.BaseAddress, "/game/api/" + call);

    /// <summary>Posts the fields as a urlencoded form, in the order given.</summary>
    public async Task<(HttpStatusCode Status, string Body)> PostAsync(string call, params (string Key, string Value)[] fields)
    {
        using var content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await Http.PostAsync(Api(call), content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Signs the account in and returns its platform token.</summary>
    public async Task<string> SignInAsync(long sid, string name = "Mira")
    {
        // A status other than 200 fails here, before the token is looked for in a body that may
        // not have one.
        var (status, body) = await PostAsync("login", ("gameId", GameId), ("version", "2"), ("device", "dev-1"), ("social", "none"),
            ("push", "none"), ("sid", sid.ToString(CultureInfo.InvariantCulture)), ("name", name));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(body).RootElement.GetProperty("platform_token").GetString()!;
    }
}
