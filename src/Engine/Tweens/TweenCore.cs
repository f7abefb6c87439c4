using System.Numerics;

namespace MageDuel.Engine.Tweens;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle. <see cref="Version"/> grows each time the
/// core goes back to the pool, so a handle kept after its tween ended can no longer reach the
/// core's next use.
/// </summary>
internal sealed class TweenCore
{
    internal int Version;
    internal bool Done;
    internal bool Started;
    internal TweenProperty Property;
    internal object? Target;
    internal GameObject? Owner;
    internal Vector4 From;
    internal Vector4 To;
    internal Func<float>? Getter;
    internal Action<float>? Setter;
    internal float Duration;
    internal float Delay;
    internal float Elapsed;
    internal Ease Ease;
    internal Action? Complete;
    internal TweenCore? Predecessor;
    internal int PredecessorVersion;
    /// <summary>The runner's frame in which the tween must not advance (it was released mid-pass).</summary>
    internal long HoldFrame = -1;

    internal void Reset()
    {
        Version++;
        Done = false;
        Started = false;
        Property = TweenProperty.Custom;
        Target = null;
        Owner = null;
        From = To = default;
        Getter = null;
        Setter = null;
        Duration = Delay = Elapsed = 0;
        Ease = default;
        Complete = null;
        Predecessor = null;
        PredecessorVersion = 0;
        HoldFrame = -1;
    }
}
