using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using MageDuel.Protocol.Records;
using MageDuel.Server.Tests.Economy;
using MageDuel.Server.Tests.Process;

namespace MageDuel.Desktop.Tests;

/// <summary>One line an autoplay wrote for a battle that reached its result.</summary>
internal sealed record BattleLine(int Number, int Of, bool Victory, string Opponent, int Coins, int Experience, int CraftCoins);

/// <summary>
/// The standalone server and autoplay clients as real processes, each client with a data folder
/// of its own, and what is needed to read their lines and the records they played for.
/// </summary>
internal static partial class AutoPlayRuns
{
    /// <summary>A battle between two autoplay clients ends by a knock-out well within this.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(8);

    public static ServerProcess StartServer(string dir, params string[] settings) =>
        ServerProcess.Start(["--urls", "http://127.0.0.1:0", "--data", Path.Combine(dir, "server"), "--Telemetry:Port", "0", .. settings]);

    /// <summary>Runs an autoplay client of its own data folder against <paramref name="server"/> to its end.</summary>
    public static DesktopProgram.Result Play(ServerProcess server, string data, bool window, params string[] options)
    {
        string[] args = ["--autoplay", "--server", server.BaseAddress.ToString(), "--data", data, .. options];
        if (!window) args = ["--headless", .. args];
        return DesktopProgram.RunFor(Limit, new Dictionary<string, string?>(), args);
    }

    public static List<BattleLine> Battles(DesktopProgram.Result run) =>
        run.Output.Split('\n').Select(l => Line().Match(l.TrimEnd('\r'))).Where(m => m.Success).Select(m => new BattleLine(
            N(m.Groups[1]), N(m.Groups[2]), m.Groups[3].Value == "victory", m.Groups[4].Value,
            N(m.Groups[5]), N(m.Groups[6]), m.Groups[7].Success ? N(m.Groups[7]) : 0)).ToList();

    private static int N(Group g) => int.Parse(g.Value, CultureInfo.InvariantCulture);

    /// <summary>The record the server keeps for the player of <paramref name="data"/>, read by logging in with its device id.</summary>
    public static async Task<PlayerModel> RecordOf(ServerProcess server, string data)
    {
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "settings.json")));
        string device = settings.RootElement.GetProperty("device_id").GetString()!;
        await using var client = await GameClient.ConnectAsync(server.SocketIo);
        return await client.LoginAsync(device);
    }

    public static string Describe(DesktopProgram.Result run) => $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}";

    [GeneratedRegex(@"^battle (\d+)/(\d+): (victory|defeat) against (.+) in \d\d:\d\d, \+(\d+) coins, \+(\d+) experience(?:, \+(\d+) crafting coins)?$")]
    private static partial Regex Line();
}
