/*
 * Writes settings files into a temporary data folder, runs the real program headless for a few
 * frames and checks what it reports. A broken mageduel.json must stop the game with exit code 1,
 * while a broken settings.json is set aside and the game goes on. The last test binds a UDP socket
 * of its own to see that telemetry reaches the configured address.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using MageDuel.Protocol;

namespace MageDuel.Desktop.Tests;

/// <summary>The settings files mageduel.json and the player's settings.json, as the real program reads them.</summary>
public sealed class ConfigFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mageduel-config-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Puts the text in place as the client's configuration and returns the folder to pass as
    /// --data.
    /// </summary>
    private string DataWith(string config)
    {
        string data = Path.Combine(_dir, "player");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, ClientConfig.FileName), config);
        return data;
    }

    [Theory]
    [InlineData("{ \"Client\": { \"ServerUrl\": \"ws://host:5080\" }\n  oops }", "is not valid JSON at line 2, position 3")]
    [InlineData("{ \"Client\": { \"ServerUrl\": \"ws://host:5080\"", "is not valid JSON at line 1, position 44")]
    [InlineData("[ \"Client\" ]", "must hold one JSON object")]
    [InlineData("{ \"Client\": { \"TelemetryPort\": 70000 } }", "Client:TelemetryPort must be a UDP port number from 1 to 65535, not '70000'")]
    public void A_broken_settings_file_is_named_with_the_place_it_breaks_and_the_game_exits_1(string config, string message)
    {
        string data = DataWith(config);

        var run = DesktopProgram.Run("--headless", "--skip-comic", "--frames", "5", "--data", data);

        Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains(message, run.Errors);
        // A value out of range is reported by its setting's name, so the file path is required
        // only for the cases where the file's structure is wrong.
        if (!message.StartsWith("Client:", StringComparison.Ordinal)) Assert.Contains(Path.Combine(data, ClientConfig.FileName), run.Errors);
        // A line starting this way would be a stack trace; the player should see only the message.
        Assert.DoesNotContain("   at ", run.Errors);
    }

    [Fact]
    public void A_broken_player_settings_file_keeps_the_device_id_read_before_the_break_and_the_game_plays_on()
    {
        string data = Path.Combine(_dir, "player");
        Directory.CreateDirectory(data);
        string broken = "{\n  \"device_id\": \"0123456789abcdef0123456789abcdef\",\n  \"locale\": Locale_Ru.json\n}";
        File.WriteAllText(Path.Combine(data, "settings.json"), broken);

        var run = DesktopProgram.Run("--headless", "--skip-comic", "--frames", "5", "--data", data);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        Assert.Contains("is broken: not valid JSON at line 3, position 13", run.Output + run.Errors);
        Assert.Contains("Device " + IdentityTag.Of("0123456789abcdef0123456789abcdef"), run.Output);
        // The broken text must survive unchanged under the new name, while settings.json is
        // written again with the same device id.
        Assert.Equal(broken, File.ReadAllText(Path.Combine(data, "settings.json.broken")));
        Assert.Contains("0123456789abcdef0123456789abcdef", File.ReadAllText(Path.Combine(data, "settings.json")));
    }

    // The telemetry receiver's host and port are the settings', with the embedded server as with
    // one given on the command line (nothing listens there; only the records matter here).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Telemetry_goes_to_the_configured_host_and_port(bool embedded)
    {
        // Bound before the game starts, so a datagram sent during the run waits in the socket's
        // buffer until it is received below. Port 0 lets the system choose a free one.
        using var receiver = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)receiver.Client.LocalEndPoint!).Port;
        string data = DataWith($$"""{ "Client": { "TelemetryHost": "127.0.0.1", "TelemetryPort": {{port}} } }""");
        string[] args = embedded
            ? ["--headless", "--skip-comic", "--frames", "60", "--data", data]
            : ["--headless", "--skip-comic", "--frames", "60", "--data", data, "--server", "http://127.0.0.1:9"];

        var run = await Task.Run(() => DesktopProgram.Run(args));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Errors}");
        // UDP gives no sign that nothing was sent, so the time limit makes a missing record fail
        // the test instead of hanging it.
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var datagram = await receiver.ReceiveAsync(wait.Token);
        string record = Encoding.UTF8.GetString(datagram.Buffer);
        Assert.Contains("\"tp\":\"LogIn\"", record);
        // The address given as http is reported in its ws form, with a trailing slash.
        Assert.Contains(embedded ? "Embedded game server" : "Game server ws://127.0.0.1:9/", run.Output);
    }
}
