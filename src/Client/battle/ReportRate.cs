using MageDuel.Engine;

namespace MageDuel.Client.Battle;

/// <summary>
/// When a position goes to the server: on every second frame at the game's 30 frames a second,
/// and as often in time at any other frame rate (every fourth frame at 60), so the server's load
/// and the other client's glides between reports stay as they are.
/// </summary>
public static class ReportRate
{
    public const int PerSecond = 15;

    public static bool Due(GameTime time) => time.FrameCount % Math.Max(2, time.TargetFrameRate / PerSecond) == 0;
}
