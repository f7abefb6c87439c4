using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace MageDuel.Client.Tests.Telemetry;

/// <summary>A UDP socket on a free loopback port that stands in for the telemetry receiver.</summary>
public sealed class TelemetryReceiverStub : IDisposable
{
    private readonly UdpClient _udp = new(new IPEndPoint(IPAddress.Loopback, 0));

    public int Port => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;

    /// <summary>The next datagram as text; fails after a generous wait.</summary>
    public string ReceiveText()
    {
        var task = _udp.ReceiveAsync();
        if (!task.Wait(TimeSpan.FromSeconds(10)))
            throw new TimeoutException("No telemetry datagram arrived.");
        return Encoding.UTF8.GetString(task.Result.Buffer);
    }

    public Received Receive() => Received.Parse(ReceiveText());

    public void Dispose() => _udp.Dispose();
}

/// <summary>One datagram: its raw text and its keys and string values in the order they came.</summary>
public sealed record Received(string Raw, IReadOnlyList<KeyValuePair<string, string>> Fields)
{
    public string this[string key] => Fields.Single(f => f.Key == key).Value;

    public IEnumerable<string> Keys => Fields.Select(f => f.Key);

    public static Received Parse(string raw)
    {
        using var doc = JsonDocument.Parse(raw);
        var fields = doc.RootElement.EnumerateObject().Select(p => new KeyValuePair<string, string>(p.Name, p.Value.GetString()!)).ToList();
        return new Received(raw, fields);
    }
}
