using System.Net;

namespace MageDuel.Server.Telemetry;

/// <summary>Operator settings of the telemetry receiver, section "Telemetry".</summary>
public sealed class TelemetryOptions
{
    public const string Section = "Telemetry";

    public bool Enabled { get; set; } = true;

    /// <summary>Address to listen on; loopback by default, like the game endpoint. "0.0.0.0" or "::" for every interface.</summary>
    public string Address { get; set; } = "127.0.0.1";

    /// <summary>UDP port; 0 takes a free one (see <see cref="TelemetryMetrics.LocalPort"/>).</summary>
    public int Port { get; set; } = 4042;

    /// <summary>Longer datagrams are dropped unread.</summary>
    public int MaxRecordBytes { get; set; } = 64 * 1024;

    /// <summary>Records each sender address may have accepted per second on average, and at once.</summary>
    public double RecordsPerSecond { get; set; } = 20;
    public int RecordBurst { get; set; } = 50;

    /// <summary>How many senders are tracked at once; new ones beyond that are refused until old ones go idle.</summary>
    public int MaxSenders { get; set; } = 10_000;

    /// <summary>Size at which the records file is rotated, and how many rotated files are kept.</summary>
    public long MaxFileBytes { get; set; } = 16L * 1024 * 1024;
    public int MaxFiles { get; set; } = 5;

    /// <summary>Folder under the server's data folder that holds the records files.</summary>
    public string Folder { get; set; } = "telemetry";

    public string? Validate()
    {
        if (Port is < 0 or > 65535) return $"Telemetry:Port must be between 0 and 65535, not {Port}.";
        if (!IPAddress.TryParse(Address, out _)) return $"Telemetry:Address must be an IP address, not '{Address}'.";
        if (MaxRecordBytes is < 64 or > 64 * 1024) return $"Telemetry:MaxRecordBytes must be between 64 and 65536, not {MaxRecordBytes}.";
        if (!(RecordsPerSecond > 0) || RecordBurst < 1) return "Telemetry:RecordsPerSecond and Telemetry:RecordBurst must be positive.";
        if (MaxSenders < 1) return "Telemetry:MaxSenders must be positive.";
        if (MaxFileBytes < 1024) return $"Telemetry:MaxFileBytes must be at least 1024, not {MaxFileBytes}.";
        if (MaxFiles < 1) return "Telemetry:MaxFiles must be at least 1.";
        if (string.IsNullOrWhiteSpace(Folder) || Path.IsPathRooted(Folder) || Folder.Split('/', '\\').Contains(".."))
            return $"Telemetry:Folder must be a folder inside the data folder, not '{Folder}'.";
        return null;
    }
}
