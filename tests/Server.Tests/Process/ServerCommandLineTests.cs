/*
 * Runs the server program with various arguments and checks its exit code and what it prints.
 * Command lines that should end at once go through ServerProcess.Run, which waits for the exit and
 * returns output and errors separately. The last test needs living servers and uses
 * ServerProcess.Start, which returns once an HTTP address was reported. Exit code 2 stands for
 * arguments that are not understood, and 1 for settings that are understood but unacceptable.
 */
using System.Text.RegularExpressions;

namespace MageDuel.Server.Tests.Process;

/// <summary>The standalone server's command line and start-up, as real processes.</summary>
public sealed class ServerCommandLineTests : IDisposable
{
    /// <summary>
    /// Created up front, unlike a bare path, and removed after each test because xUnit builds one
    /// instance per test.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("mageduel-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void Help_lists_the_options_and_every_setting_with_its_value_and_exits_0()
    {
        var run = ServerProcess.Run("--help");

        Assert.Equal(0, run.ExitCode);
        foreach (var expected in new[] { "--urls URLS", "--data DIR", "'data' in the folder it is started from", "Server:DataDir", "SocketIo:PingIntervalMs", "Economy:StartSoftCoins" })
            Assert.Contains(expected, run.Output);
        // No setting is passed, so the values shown next to the names are the defaults.
        Assert.Matches(@"Battles:DurationSeconds\s+120", run.Output);
        Assert.Matches(@"Telemetry:Port\s+4042", run.Output);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The cases cover an unknown switch, a misspelt setting in key=value form, a switch at the end
    /// without its value, a switch followed by another switch (--data is not taken as the value of
    /// --urls), and a loose word.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--bogus'", "--bogus", "--urls", "http://127.0.0.1:0")]
    [InlineData("Unknown option '--Batles:DurationSeconds'", "--Batles:DurationSeconds=5")]
    [InlineData("--data needs a value", "--urls", "http://127.0.0.1:0", "--data")]
    [InlineData("--urls needs a value", "--urls", "--data", "x")]
    [InlineData("Unexpected argument 'stray'", "--urls", "http://127.0.0.1:0", "stray")]
    public void A_command_line_it_does_not_know_is_refused_with_exit_2_before_anything_listens(string message, params string[] args)
    {
        var run = ServerProcess.Run(args);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Errors);
        // The message has to point the operator to the help as well as name the mistake.
        Assert.Contains("--help", run.Errors);
        Assert.DoesNotContain("listening", run.Output);
    }

    [Fact]
    public void A_setting_out_of_its_range_stops_the_start_with_a_message_and_exit_1()
    {
        var run = ServerProcess.Run("--urls", "http://127.0.0.1:0", "--Server:DataDir", _data, "--Telemetry:Port=70000");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Telemetry:Port must be between 0 and 65535", run.Errors);
        // Stack trace lines begin this way, so their absence shows that the operator gets a plain
        // message and not an exception dump.
        Assert.DoesNotContain("   at ", run.Errors);
    }

    /// <summary>
    /// Each case supplies just enough for the check it targets to be the one that reports. The
    /// first passes a key but no database, the second a database but no key, and the third has both
    /// with port 0.
    /// </summary>
    [Theory]
    [InlineData("Cluster:Postgres must name the shared database", "--Platform:BillKey=" + Key)]
    [InlineData("Cluster mode needs Platform:BillKey", "--Cluster:Postgres=Host=127.0.0.1;Database=x")]
    [InlineData("Cluster:SiloPort must be a port", "--Cluster:Postgres=Host=127.0.0.1", "--Platform:BillKey=" + Key, "--Cluster:SiloPort=0")]
    [InlineData("Server:Mode must be Embedded or Cluster", "--Server:Mode=Clustered")]
    public void A_cluster_node_missing_a_setting_of_its_own_names_it_and_exits_1(string message, params string[] args)
    {
        // The case's arguments come last, and a later value for the same key wins. That is how the
        // last case replaces Cluster with Clustered.
        var run = ServerProcess.Run(["--urls", "http://127.0.0.1:0", "--Server:DataDir", _data, "--Server:Mode=Cluster", .. args]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Errors);
        Assert.DoesNotContain("   at ", run.Errors);
    }

    private const string Key = "MDEyMzQ1Njc4OWFiY2RlZjAxMjM0NTY3ODlhYmNkZWY=";

    // Two servers on one machine: the second cannot have the telemetry port, says so, and serves.
    [Fact]
    public async Task A_second_server_warns_that_the_telemetry_port_is_taken_and_both_serve()
    {
        string firstData = Path.Combine(_data, "first");
        // Telemetry port 0 gives the first server a free port, which is then read from its log and
        // handed to the second so that the clash is certain.
        using var first = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--data", firstData, "--Telemetry:Port", "0");
        // Start waits only for the HTTP address, so the telemetry line may arrive later and has to
        // be waited for.
        var bound = first.WaitForLine(l => l.Contains("Telemetry receiver listening on udp", StringComparison.Ordinal));
        string port = Regex.Match(bound, @"127\.0\.0\.1:(\d+)").Groups[1].Value;

        using var second = ServerProcess.Start("--urls", "http://127.0.0.1:0", "--data", Path.Combine(_data, "second"), "--Telemetry:Port", port);

        var warning = second.WaitForLine(l => l.Contains($"Telemetry port udp 127.0.0.1:{port} is taken", StringComparison.Ordinal));
        Assert.Contains("runs on without receiving telemetry", warning);
        Assert.Contains(first.Output, l => l.Contains($"data in {firstData}", StringComparison.Ordinal));
        using var http = new HttpClient();
        foreach (var server in new[] { first, second })
            Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(new Uri(server.BaseAddress, "health"))).StatusCode);
    }
}
