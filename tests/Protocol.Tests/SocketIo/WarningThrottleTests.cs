/*
 * Drives WarningThrottle with hand-made millisecond times, so no test waits on a real clock. Take
 * says whether to write a line now and how many warnings it stands for, and TakeCounted hands over
 * those still held back.
 */
using MageDuel.Protocol.SocketIo;

namespace MageDuel.Protocol.Tests.SocketIo;

public sealed class WarningThrottleTests
{
    [Fact]
    public void The_first_few_are_written_in_full_then_a_count_once_a_minute_and_the_rest_at_the_end()
    {
        var throttle = new WarningThrottle(inFull: 3, intervalMs: 60_000);
        var lines = new List<(long At, int Counted)>();

        // A warning every second for three and a half minutes.
        for (long t = 0; t <= 210_000; t += 1000)
        {
            if (throttle.Take(t, out int counted))
                lines.Add((t, counted));
        }

        // The minute runs from the last written line: 2000 + 60,000 = 62,000. That line counts the
        // warnings from 3000 to 62,000, its own included, which makes 60.
        Assert.Equal(new (long, int)[] { (0, 0), (1000, 0), (2000, 0), (62_000, 60), (122_000, 60), (182_000, 60) }, lines);
        // The warnings from 183,000 to 210,000 are still untold, which makes 28; taking the count
        // resets it to zero.
        Assert.Equal(28, throttle.TakeCounted());
        Assert.Equal(0, throttle.TakeCounted());
    }

    [Fact]
    public void A_warning_after_a_quiet_minute_is_told_at_once()
    {
        var throttle = new WarningThrottle(inFull: 1, intervalMs: 60_000);
        Assert.True(throttle.Take(0, out _));
        Assert.False(throttle.Take(30_000, out _));

        Assert.True(throttle.Take(600_000, out int counted));
        // The two are the warning held back at 30,000 and the present one.
        Assert.Equal(2, counted);
        Assert.False(throttle.Take(600_001, out _));
    }
}
