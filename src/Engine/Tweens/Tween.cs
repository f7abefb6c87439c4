namespace MageDuel.Engine.Tweens;

/// <summary>
/// A handle to one value animation. It stays safe to use after the animation ended: every
/// operation then does nothing and <see cref="IsPlaying"/> is false. <c>default(Tween)</c> is
/// such an ended handle. Use it on the main loop only.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenRunner? _runner;
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenRunner runner, TweenCore core)
    {
        _runner = runner;
        _core = core;
        _version = core.Version;
    }

    /// <summary>An ended handle, for fields that have no animation yet.</summary>
    public static Tween None => default;

    internal TweenCore? Live => _core != null && _core.Version == _version && !_core.Done ? _core : null;

    /// <summary>True while the animation waits (delay, predecessor) or runs; false once completed or stopped.</summary>
    public bool IsPlaying => Live != null;

    /// <summary>Progress 0..1 of the running animation (before easing); 1 once it ended.</summary>
    public float Progress
    {
        get
        {
            var c = Live;
            if (c == null) return 1f;
            if (!c.Started || c.Duration <= 0) return 0f;
            return Math.Clamp((c.Elapsed - c.Delay) / c.Duration, 0f, 1f);
        }
    }

    public float Duration => Live?.Duration ?? 0f;

    public Tween SetEase(Ease ease)
    {
        var c = Live;
        if (c != null) c.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before starting; the start value is read when it starts.</summary>
    public Tween SetDelay(float seconds)
    {
        var c = Live;
        if (c != null && !c.Started) c.Delay = MathF.Max(0, seconds);
        return this;
    }

    /// <summary>
    /// Adds an action run once when the animation reaches its end (never when it is stopped or
    /// replaced). It runs on the main loop during the value-animation pass; an exception it
    /// throws is logged and the loop goes on.
    /// </summary>
    public Tween OnComplete(Action action)
    {
        var c = Live;
        if (c != null) c.Complete += action;
        return this;
    }

    /// <summary>
    /// Holds <paramref name="next"/> until this animation completes, then starts it from the
    /// values it finds at that moment. If this one is stopped, <paramref name="next"/> is stopped
    /// too. Returns <paramref name="next"/>, so chains read <c>a.Then(b).Then(c)</c>.
    /// </summary>
    public Tween Then(Tween next)
    {
        var c = Live;
        var n = next.Live;
        if (n == null || n == c) return next;
        if (n.Started) throw new InvalidOperationException("A tween that already runs cannot be chained after another one.");
        if (c == null)
        {
            // This one already ended: the follower has nothing to wait for.
            return next;
        }
        n.Predecessor = c;
        n.PredecessorVersion = c.Version;
        return next;
    }

    /// <summary>Ends the animation where it is, without its completion action.</summary>
    public void Stop()
    {
        var c = Live;
        if (c != null) _runner!.StopCore(c);
    }

    /// <summary>Jumps to the target and completes now (the completion action runs).</summary>
    public void Complete()
    {
        var c = Live;
        if (c != null) _runner!.CompleteCore(c);
    }

    public bool Equals(Tween other) => _core == other._core && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
