using Zorvik;

namespace Veldmark.LogClient;

/// <summary>The clock the log client's own checks read.</summary>
public static class Utilite
{
    /// <summary>Tests move this clock by hand; null reads the real one.</summary>
    internal static Func<int>? ClockOverride;

    /// <summary>Whole seconds since 1970-01-01 UTC, truncated.</summary>
    public static int ClientTimeInSeconds => ClockOverride?.Invoke() ?? Util.GetUnixTime();
}
