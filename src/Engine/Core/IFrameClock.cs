using System.Diagnostics;

namespace MageDuel.Engine;

/// <summary>
/// Where the loop gets its frame time from. The real clock measures and paces frames; tests
/// use <see cref="FixedFrameClock"/>, which hands out the same frame time at once, so a
/// thousand frames take no wall time.
/// </summary>
public interface IFrameClock
{
    /// <summary>Blocks (if pacing) until the next frame is due, then returns its length in seconds.</summary>
    float WaitNextFrame(int targetFrameRate);
}

/// <summary>Measures real time and sleeps to hold the target frame rate.</summary>
public sealed class RealFrameClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _last;

    public float WaitNextFrame(int targetFrameRate)
    {
        double frame = targetFrameRate > 0 ? 1.0 / targetFrameRate : 0;
        double now = _watch.Elapsed.TotalSeconds;
        double due = _last + frame;
        if (now < due)
        {
            double sleep = due - now;
            if (sleep > 0.002) Thread.Sleep(TimeSpan.FromSeconds(sleep - 0.001));
            while (_watch.Elapsed.TotalSeconds < due) Thread.SpinWait(50);
            now = _watch.Elapsed.TotalSeconds;
        }
        float dt = _last == 0 ? (float)frame : (float)(now - _last);
        _last = now;
        return dt;
    }
}

/// <summary>A clock for tests and headless runs: every frame lasts exactly <see cref="FrameTime"/>, with no waiting.</summary>
public sealed class FixedFrameClock(float frameTime = 1f / 30f) : IFrameClock
{
    public float FrameTime { get; set; } = frameTime;

    public float WaitNextFrame(int targetFrameRate) => FrameTime;
}
