using System.Diagnostics;
using System.Text.Json;

namespace MageDuel.LoadDriver;

/// <summary>When the players of every clients' process send and when the window is measured, in <see cref="Stopwatch"/> ticks
/// (a monotonic clock that all processes of the machine share).</summary>
internal sealed record RunPlan(long StartAt, long MeasureFrom, long MeasureTo, long StopAt, int Rate, double FlightSeconds)
{
    public static Task WaitUntil(long timestamp)
    {
        long ticks = timestamp - Stopwatch.GetTimestamp();
        return ticks <= 0 ? Task.CompletedTask : Task.Delay(TimeSpan.FromSeconds(ticks / (double)Stopwatch.Frequency));
    }
}

/// <summary>What one clients' process reports when its run is over.</summary>
internal sealed record ClientsReport(
    int Players, long Sent, long Received, long Lost, long RelayedInWindow,
    long Misdelivered, long Duplicated, long OutOfOrder, long Late, long WrongEvent, long UpdatesInWindow, long Skipped, long BattlesEnded, long Errors,
    Dictionary<int, long> Latency, Dictionary<int, long> SendLag, double Cores, ProcessSample Process, string? Warning);

/// <summary>
/// Lines between the driver and its child processes: a child says "@verb json" on its standard
/// output (anything else it prints is passed on as it is), the driver answers with plain verbs on
/// the child's standard input.
/// </summary>
internal static class ControlLine
{
    public static void Say(string verb, object? body = null)
    {
        Console.Out.WriteLine("@" + verb + " " + JsonSerializer.Serialize(body));
        Console.Out.Flush();
    }

    public static bool TryRead(string line, out string verb, out string body)
    {
        verb = body = "";
        if (!line.StartsWith('@'))
            return false;
        int space = line.IndexOf(' ');
        verb = space < 0 ? line[1..] : line[1..space];
        body = space < 0 ? "null" : line[(space + 1)..];
        return true;
    }
}

/// <summary>
/// A process of simulated players: logs them all in, pairs them when the driver says so (one pair
/// after another, see <see cref="GamePlayer.SearchWithPartnerAsync"/>), runs the plan the driver
/// sends and reports what it saw. Reports are sent by a few dedicated threads, each walking its
/// share of the players once a millisecond, instead of a timer per player.
/// </summary>
internal static class GameClients
{
    private const int PlayersPerSender = 400;

    /// <param name="urls">The server's address, or its nodes' addresses: the two players of a pair
    /// then connect to two different nodes, so every battle has a player on a node it does not run on.</param>
    public static async Task<int> RunAsync(Uri[] urls, int pairs, int firstPair, string runId, ProcessProbe probe)
    {
        var stats = new GameStats();
        var players = new GamePlayer[pairs * 2];
        for (int i = 0; i < players.Length; i++)
            players[i] = new GamePlayer(urls[(firstPair + i / 2 + i % 2) % urls.Length], $"{runId}-{firstPair + i / 2}-{i % 2}", (firstPair * 2) + i, stats);
        for (int i = 0; i < players.Length; i += 2)
            (players[i].Partner, players[i + 1].Partner) = (players[i + 1], players[i]);

        using var abort = new CancellationTokenSource();
        var watch = Stopwatch.StartNew();
        using (var gate = new SemaphoreSlim(32))
        {
            await Task.WhenAll(players.Select(async p =>
            {
                await gate.WaitAsync(abort.Token);
                try { await p.LoginAsync(abort.Token); }
                finally { gate.Release(); }
            }));
        }
        ControlLine.Say("ready", new { players = players.Length, ms = watch.ElapsedMilliseconds });

        if (await Console.In.ReadLineAsync() != "pair")
            return 1;
        watch.Restart();
        for (int i = 0; i < players.Length; i += 2)
            await players[i].SearchWithPartnerAsync(abort.Token);
        ControlLine.Say("paired", new { pairs, ms = watch.ElapsedMilliseconds });

        var line = await Console.In.ReadLineAsync();
        if (line is null || !line.StartsWith("run ", StringComparison.Ordinal))
            return 1;
        var plan = JsonSerializer.Deserialize<RunPlan>(line[4..])!;
        var report = Run(players, plan, stats, probe);
        ControlLine.Say("result", await report);

        await Console.In.ReadLineAsync();
        await Task.WhenAll(players.Select(p => p.DisposeAsync().AsTask())).WaitAsync(TimeSpan.FromSeconds(60));
        return 0;
    }

    private static async Task<ClientsReport> Run(GamePlayer[] players, RunPlan plan, GameStats stats, ProcessProbe probe)
    {
        stats.WindowStart = plan.MeasureFrom;
        stats.WindowEnd = plan.MeasureTo;
        long period = Stopwatch.Frequency / plan.Rate;
        int flight = Math.Max(2, (int)Math.Round(plan.Rate * plan.FlightSeconds));
        string? warning = null;
        foreach (var p in players)
        {
            p.FlightReports = flight;
            // Each player starts at its own moment of the period, so they do not all send at once.
            p.NextDue = plan.StartAt + Random.Shared.NextInt64(period);
            var unit = p.Unit!;
            if (unit.mnc > unit.manaRegen * plan.FlightSeconds)
                warning = $"a cast costs {unit.mnc} mana and {unit.manaRegen}/s comes back: flights of {plan.FlightSeconds} s will run out of mana";
        }

        int senderCount = Math.Max(1, (players.Length + PlayersPerSender - 1) / PlayersPerSender);
        var senders = Enumerable.Range(0, senderCount)
            .Select(s => new Thread(() => SendLoop(players.Where((_, i) => i % senderCount == s).ToArray(), plan, period))
            {
                IsBackground = true,
                Name = "sender " + s,
            })
            .ToArray();

        await RunPlan.WaitUntil(plan.StartAt);
        foreach (var t in senders)
            t.Start();
        await RunPlan.WaitUntil(plan.MeasureFrom);
        var start = probe.Take(collect: false, resetPeaks: true);
        await RunPlan.WaitUntil(plan.MeasureTo);
        var end = probe.Take(collect: false, resetPeaks: false);
        foreach (var t in senders)
            t.Join();

        // Whatever is still on its way has a few seconds to arrive; what never does is lost.
        long drainUntil = Stopwatch.GetTimestamp() + 10 * Stopwatch.Frequency;
        while (players.Any(p => p.Received < p.Partner!.Sent) && Stopwatch.GetTimestamp() < drainUntil)
            await Task.Delay(50);

        return new ClientsReport(
            players.Length,
            players.Sum(p => p.Sent),
            players.Sum(p => p.Received),
            players.Sum(p => Math.Max(0, p.Partner!.Sent - p.Received) + p.Missing),
            stats.RelayedInWindow.Value,
            stats.Misdelivered.Value, stats.Duplicated.Value, stats.OutOfOrder.Value, stats.Late.Value, stats.WrongEvent.Value,
            stats.UpdatesInWindow.Value, stats.Skipped.Value, stats.BattlesEnded.Value, stats.Errors.Value,
            stats.Latency.ToSparse(), stats.SendLag.ToSparse(),
            (end.CpuSeconds - start.CpuSeconds) / end.SecondsSince(start), end, warning);
    }

    /// <summary>One sender thread: walks its players once a millisecond and sends what is due, until the plan's end.</summary>
    private static void SendLoop(GamePlayer[] mine, RunPlan plan, long period)
    {
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            if (now >= plan.StopAt)
                return;
            bool measuring = now >= plan.MeasureFrom && now < plan.MeasureTo;
            foreach (var p in mine)
                p.SendDue(now, period, measuring);
            Thread.Sleep(1);
        }
    }
}
