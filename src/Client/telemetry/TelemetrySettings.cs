namespace Veldmark.LogClient;

/// <summary>
/// Where telemetry records go: in the host's services, filled from the desktop's configuration;
/// the loader hands them to <see cref="Udpclient"/> and <see cref="LogManager.Init"/> when it
/// starts telemetry. The default is a receiver on this machine, where the embedded reference
/// server listens.
/// </summary>
public sealed class TelemetrySettings
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 4042;

    private string _host = DefaultHost;
    private int _port = DefaultPort;

    /// <summary>Host name or address of the telemetry receiver, resolved at each socket start.</summary>
    public string Host
    {
        get => _host;
        set
        {
            if (string.IsNullOrWhiteSpace(value))
                throw new ArgumentException("The telemetry host must not be empty.", nameof(value));
            _host = value.Trim();
        }
    }

    /// <summary>UDP port of the receiver.</summary>
    public int Port
    {
        get => _port;
        set
        {
            if (value is < 1 or > 65535)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The telemetry port must be between 1 and 65535.");
            _port = value;
        }
    }
}
