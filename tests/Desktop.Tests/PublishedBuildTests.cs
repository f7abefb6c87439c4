using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using MageDuel.Client.Localization;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Tests.Economy;
using MageDuel.Tests.Signals;

namespace MageDuel.Desktop.Tests;

/// <summary>
/// The players' build, published as the README says into a folder of its own, with its own
/// intermediate files, so that it collides neither with the tests' build of the same tree nor
/// with another run of these tests beside it.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("mageduel-published-");

    public PublishedGame()
    {
        string root = DesktopProgram.RepositoryRoot
            ?? throw new InvalidOperationException("MageDuel.slnx was not found above " + AppContext.BaseDirectory);
        string output = Path.Combine(_dir.FullName, "game");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        // No build nodes stay behind: they would hold this run's output pipes open.
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "Desktop"), "-c", "Release", "-o", output,
                     "--artifacts-path", Path.Combine(_dir.FullName, "build"), "-nologo", "-v", "quiet", "-nodeReuse:false" })
            psi.ArgumentList.Add(a);
        var publish = DesktopProgram.RunToEnd(psi, TimeSpan.FromMinutes(10), "dotnet publish");
        if (publish.ExitCode != 0)
            throw new InvalidOperationException($"dotnet publish failed ({publish.ExitCode}):\n{publish.Output}{publish.Errors}");
        Program = Path.Combine(output, OperatingSystem.IsWindows() ? "MageDuel.exe" : "MageDuel");
    }

    /// <summary>The published program, started as a player starts it (no dotnet in front).</summary>
    public string Program { get; }

    /// <summary>A fresh folder for one run's data.</summary>
    public string NewDataFolder(string name) => Path.Combine(_dir.FullName, name);

    public void Dispose() => _dir.Delete(recursive: true);
}

/// <summary>
/// The trimmed, precompiled build players get plays and serves what the lobby asks for: what it
/// reaches only by reflection (configuration binding, JSON, the embedded server's endpoints and
/// services) would fail there alone, never in the ordinary build the other tests run.
/// </summary>
public sealed partial class PublishedBuildTests(PublishedGame game) : IClassFixture<PublishedGame>
{
    [Fact]
    public void An_autoplay_on_a_fresh_data_folder_plays_a_battle_to_its_result()
    {
        string data = game.NewDataFolder("battle");
        // The server's settings from the environment, as an operator gives them: the bot answers
        // at once and the clock ends the battle soon, so the battle's length shows they were bound.
        var psi = Start(data, "--autoplay", "--battles", "1");
        psi.Environment["Battles__BotWaitSeconds"] = "1";
        psi.Environment["Battles__DurationSeconds"] = "30";
        var run = DesktopProgram.RunToEnd(psi, AutoPlayRuns.Limit, "The published game");

        Assert.True(run.ExitCode == 0, AutoPlayRuns.Describe(run));
        var line = Assert.Single(AutoPlayRuns.Battles(run));
        Assert.Equal((1, 1), (line.Number, line.Of));
        Assert.True(line.Coins > 0 && line.Experience > 0, line.ToString());
        var length = BattleSeconds().Match(run.Output);
        Assert.True(length.Success && int.Parse(length.Groups[1].Value, CultureInfo.InvariantCulture) <= 30, run.Output);
        string log = File.ReadAllText(Path.Combine(data, "logs", "mageduel.log"));
        Assert.Contains("OnEvent: battle_start", log);
        AssertNoFault(run.Output + run.Errors, log);
    }

    [TerminateSignalFact]
    public async Task The_embedded_server_answers_the_lobby_the_forge_the_shop_and_the_platform()
    {
        string data = game.NewDataFolder("lobby");
        Directory.CreateDirectory(data);
        // A player's settings file and a settings window's choices, both read at the start.
        File.WriteAllText(Path.Combine(data, "mageduel.json"), """{ "Client": { "Log": { "Debug": true } } }""");
        File.WriteAllText(Path.Combine(data, "settings.json"), $$"""{ "locale": "{{LocalizationManager.RussianFile}}", "FrameRate": 60 }""");
        using var p = Process.Start(Start(data, "--skip-comic"))!;
        var output = new ConcurrentQueue<string>();
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var loggedIn = new ManualResetEventSlim();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            output.Enqueue(e.Data);
            if (EmbeddedAddress().Match(e.Data) is { Success: true } m) address.TrySetResult(new Uri(m.Groups[1].Value));
            if (e.Data.Contains("OnEvent: start", StringComparison.Ordinal)) loggedIn.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            // A game that stopped fails at once rather than at the limit.
            var limit = Stopwatch.StartNew();
            while (!loggedIn.Wait(TimeSpan.FromMilliseconds(200)) && !p.HasExited && limit.Elapsed < TimeSpan.FromMinutes(1)) { }
            Assert.True(loggedIn.IsSet, $"the game did not log in ({(p.HasExited ? "exit " + p.ExitCode : "still running")}):\n" + string.Join("\n", output));
            var server = await address.Task;

            await using (var client = await GameClient.ConnectAsync(new Uri(server, "socket.io/?EIO=4&transport=websocket")))
            {
                var p0 = await client.LoginAsync("published-build-player");

                // The shop: a pack for hard coins.
                await client.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
                var shop = await client.PlayerAsync();
                Assert.Equal((p0.CoinHard - 10, p0.CoinSoft + 1000), (shop.CoinHard, shop.CoinSoft));
                // The pets: the first one upgraded and taken into battle.
                await client.EmitAsync("item_upgrade", """{"t":"spell","i":1,"l":1}""");
                var pet = await client.PlayerAsync();
                Assert.Equal(p0.spells!.Single(s => s.id == 1).level + 1, pet.spells!.Single(s => s.id == 1).level);
                await client.EmitAsync("item_select", """{"t":"spell","i":1,"l":1}""");
                Assert.Equal(1, (await client.PlayerAsync()).curSpell);
                // The robes: the one a new player has put on.
                await client.EmitAsync("item_select", """{"t":"armor","i":1,"l":1}""");
                var robe = await client.PlayerAsync();
                Assert.Equal(1, robe.curArmor);
                // The forge.
                await client.EmitAsync("craft_start", """{"i":1}""");
                Assert.Equal(1, (await client.PlayerAsync()).CraftId);
                // The rewarded advert and a new name.
                await client.EmitAsync("freegems", """{"s":"rewarded_video"}""");
                Assert.Equal(robe.CoinHard + 2, (await client.PlayerAsync()).CoinHard);
                await client.EmitAsync("newname", """{"s":"Published"}""");
                Assert.Equal("Published", (await client.PlayerAsync()).Nickname);
            }

            using var web = new HttpClient { BaseAddress = new UriBuilder(server) { Scheme = "http" }.Uri, Timeout = TimeSpan.FromSeconds(30) };
            using (var health = JsonDocument.Parse(await web.GetStringAsync(new Uri("/health", UriKind.Relative))))
                Assert.Equal("Healthy", health.RootElement.GetProperty("status").GetString());
            using (var metrics = JsonDocument.Parse(await web.GetStringAsync(new Uri("/metrics.json", UriKind.Relative))))
                // The game's own login and the eight messages above.
                Assert.True(metrics.RootElement.GetProperty("messagesIn").GetInt64() >= 9, metrics.RootElement.ToString());
            Assert.Contains("mageduel_", await web.GetStringAsync(new Uri("/metrics", UriKind.Relative)), StringComparison.Ordinal);
            // The tournament platform's sign-in, and its refusal of a broken form.
            using var signIn = await web.PostAsync(new Uri("/game/api/login", UriKind.Relative), Form(
                ("gameId", "net.mageduel.duel.MD7K2Q9X4T"), ("version", "2"), ("device", "published-build-player"), ("social", "none"),
                ("push", "push"), ("sid", "42"), ("name", "Published")));
            Assert.True(signIn.IsSuccessStatusCode, await signIn.Content.ReadAsStringAsync());
            using (var reply = JsonDocument.Parse(await signIn.Content.ReadAsStringAsync()))
                Assert.False(string.IsNullOrEmpty(RecordJson.Read<ApiLoginModel>(reply.RootElement).platform_token), reply.RootElement.ToString());
            using var broken = await web.PostAsync(new Uri("/game/api/login", UriKind.Relative), Form(("sid", "x")));
            Assert.Equal(HttpStatusCode.BadRequest, broken.StatusCode);
            Assert.Contains("malformed", await broken.Content.ReadAsStringAsync(), StringComparison.Ordinal);

            Assert.Equal(0, StopSignals.Send(p.Id, StopSignals.Terminate));
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "still running after SIGTERM:\n" + string.Join("\n", output.TakeLast(10)));
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }

        string log = File.ReadAllText(Path.Combine(data, "logs", "mageduel.log"));
        // The debug lines of the settings file: every server event with its payload.
        Assert.Contains("[DEBUG] OnEvent: start : {", log);
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        Assert.Equal((LocalizationManager.RussianFile, 60), (settings.RootElement.GetProperty("locale").GetString(), settings.RootElement.GetProperty("FrameRate").GetInt32()));
        Assert.False(string.IsNullOrEmpty(settings.RootElement.GetProperty("device_id").GetString()));
        AssertNoFault(string.Join("\n", output), log);
    }

    private ProcessStartInfo Start(string data, params string[] args)
    {
        var psi = new ProcessStartInfo(game.Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["--headless", "--data", data, .. args]) psi.ArgumentList.Add(a);
        return psi;
    }

    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));

    /// <summary>A fault of either side: the game's log levels, the server's console logger, the runtime's last words.</summary>
    private static void AssertNoFault(string output, string log)
    {
        foreach (var (where, text) in new[] { ("output", output), ("log", log) })
        {
            var fault = Fault().Match(text);
            Assert.False(fault.Success, $"a fault in the {where}: {(fault.Success ? text[Math.Max(0, fault.Index - 200)..Math.Min(text.Length, fault.Index + 1500)] : "")}");
        }
    }

    [GeneratedRegex(@"\[(ERROR|EXCEPTION|WARN)\]|^\s*(fail|crit|warn): |Unhandled exception", RegexOptions.Multiline)]
    private static partial Regex Fault();

    [GeneratedRegex(@"^battle 1/1: \w+ against .+ in 00:(\d\d),", RegexOptions.Multiline)]
    private static partial Regex BattleSeconds();

    [GeneratedRegex(@"Embedded game server on (ws://[^\s,]+)")]
    private static partial Regex EmbeddedAddress();
}
