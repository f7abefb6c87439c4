/*
 * Checks that a purchase survives the end of the server process, whether it is asked to stop or
 * killed outright. Each of these tests buys something through a socket client, ends the process,
 * starts a second one on the same data folder and logs in with the same device name to compare the
 * player. One further test inspects the libraries a running server has loaded. ServerProcess runs
 * the program, and StopSignals delivers the signals.
 */
using MageDuel.Server.Tests.Economy;
using MageDuel.Tests.Signals;

namespace MageDuel.Server.Tests.Process;

/// <summary>The standalone server as its own process, stopped by a signal or killed without warning.</summary>
public sealed class KilledServerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the folder is shared by the two servers of one
    /// test but not between tests.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mageduel-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder also raises an IOException, so a test that returned before starting a
        // server cleans up quietly.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system pick free ports for HTTP and telemetry, so servers of parallel tests
    /// do not collide.
    /// </summary>
    private ServerProcess Start() =>
        ServerProcess.Start("--urls", "http://127.0.0.1:0", "--Server:DataDir", _data, "--Telemetry:Port", "0", "--Logging:LogLevel:Default", "Warning");

    [InterruptSignalFact]
    public Task Ctrl_C_ends_the_process_and_a_purchase_before_it_is_kept() => StopKeepsThePurchase(StopSignals.Interrupt);

    [TerminateSignalFact]
    public Task SIGTERM_ends_the_process_and_a_purchase_before_it_is_kept() => StopKeepsThePurchase(StopSignals.Terminate);

    // An operator's stop (systemd, docker, Ctrl+C) ends the process; it used to stop the host on
    // SIGTERM and then wait for ever.
    private async Task StopKeepsThePurchase(int signal)
    {
        long id;
        // The block ends the first server and its client before the second one opens the same data
        // folder.
        using (var first = Start())
        {
            await using var client = await GameClient.ConnectAsync(first.SocketIo);
            id = (await client.LoginAsync("phone-stopped")).id;
            await client.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
            // Reading the balance back before the signal shows that the purchase was applied while
            // the server still ran.
            Assert.Equal(2000, (await client.PlayerAsync()).CoinSoft);

            // kill returns 0 when the signal was delivered and -1 on failure.
            Assert.Equal(0, StopSignals.Send(first.Process.Id, signal));

            Assert.True(first.Process.WaitForExit(30_000), "still running after the signal");
            // A process that a signal ends directly reports 128 plus the signal number, 143 for
            // SIGTERM, so 0 shows that the server shut itself down.
            Assert.Equal(0, first.Process.ExitCode);
        }

        using var second = Start();
        await using var again = await GameClient.ConnectAsync(second.SocketIo);
        var p = await again.LoginAsync("phone-stopped");
        // The same id rules out a newly created player that merely happens to have the expected
        // balance.
        Assert.Equal((id, 2000), (p.id, p.CoinSoft));
    }

    [Fact]
    public async Task A_one_process_server_never_loads_the_cluster_libraries()
    {
        // The check reads /proc, which only Linux offers in this form; elsewhere the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var server = Start();
        await using var client = await GameClient.ConnectAsync(server.SocketIo);
        // Login, purchase and read are exercised first because assemblies load on first use; an
        // idle server would prove less.
        await client.LoginAsync("phone-alone");
        await client.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
        await client.PlayerAsync();

        // Every assembly the runtime has loaded is mapped from its file.
        var mapped = File.ReadAllLines($"/proc/{server.Process.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last()).ToHashSet();
        // Finding the server's own assembly shows that the list was read properly, so the absence
        // check below cannot pass on an empty one.
        Assert.Contains(mapped, f => f.EndsWith("/Server.dll", StringComparison.Ordinal));
        Assert.DoesNotContain(mapped, f => f.Contains("Orleans", StringComparison.Ordinal) || f.Contains("Npgsql", StringComparison.Ordinal)
            || f.Contains("Redis", StringComparison.Ordinal) || f.Contains("Server.Cluster", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_purchase_acknowledged_before_the_process_is_killed_is_there_after_a_restart()
    {
        long id;
        using (var first = Start())
        {
            await using var client = await GameClient.ConnectAsync(first.SocketIo);
            id = (await client.LoginAsync("phone-killed")).id;
            await client.EmitAsync("shop_buysoft", """{"s":"soft_pouch"}""");
            var acknowledged = await client.PlayerAsync();
            Assert.Equal(2000, acknowledged.CoinSoft);
            // Kill gives the process no chance to flush or close anything, so only what was
            // already written can be found afterwards.
            first.Process.Kill(entireProcessTree: true);
            first.Process.WaitForExit(10_000);
        }

        using var second = Start();
        await using var again = await GameClient.ConnectAsync(second.SocketIo);
        var p = await again.LoginAsync("phone-killed");
        Assert.Equal((id, 2000, 0), (p.id, p.CoinSoft, p.CoinHard));
    }
}
