using System.Runtime.CompilerServices;
using MageDuel.Engine;

namespace MageDuel.Client.Tests;

/// <summary>Waits for what another thread does, and fails saying what never happened.</summary>
internal static class Wait
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <exception cref="TimeoutException"><paramref name="condition"/> still false after <paramref name="timeout"/>.</exception>
    public static void Until(Func<bool> condition, TimeSpan? timeout = null, [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var limit = timeout ?? Patience;
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"Waited {limit.TotalSeconds:0.#} s for {what}; it never held.");
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Runs frames of <paramref name="host"/> (1/30 s of game time each, a few real milliseconds
    /// apart) until <paramref name="condition"/> holds, for what arrives from another thread and
    /// is then handled on the main loop.
    /// </summary>
    /// <exception cref="TimeoutException"><paramref name="condition"/> still false after <paramref name="timeout"/> of real time.</exception>
    /// <param name="context">What else to say when it times out (the log so far, say).</param>
    public static void Stepping(GameHost host, Func<bool> condition, TimeSpan? timeout = null, Func<string>? context = null,
        [CallerArgumentExpression(nameof(condition))] string what = "")
    {
        var limit = timeout ?? Patience;
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                throw new TimeoutException($"Ran frames for {limit.TotalSeconds:0.#} s waiting for {what}; it never held.{(context == null ? "" : " " + context())}");
            host.Step(1f / 30f);
            Thread.Sleep(5);
        }
    }
}
