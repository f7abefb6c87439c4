using System.Diagnostics.CodeAnalysis;
namespace MageDuel.Client.Core;

/// <summary>One pending deferred action, due at a point of the game clock.</summary>
public sealed class DelayedEvent
{
    private readonly Func<float> _clock;

    public readonly Action? action;
    public readonly bool isLoop;
    public readonly int cooldown;

    /// <summary>Game-clock seconds at which the action is due.</summary>
    public float timeToGo;

    /// <param name="_clock">The game clock in seconds; that of the client's registry, <see cref="EventManager.DelayEvent"/>, when omitted.</param>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public DelayedEvent(Action? _action, int _cooldown, bool _isLoop, Func<float>? _clock = null)
    {
        this._clock = _clock ?? EventManager.DelayEvent.Clock;
        action = _action;
        cooldown = _cooldown;
        isLoop = _isLoop;
        timeToGo = this._clock() + cooldown / 1000f;
    }

    /// <summary>
    /// Runs the action when it is due. True means a one-shot entry is done; a looping entry re-arms
    /// from now and stays (even when its action throws, so a failing loop does not fire every frame).
    /// </summary>
    public bool Invoke()
    {
        if (timeToGo > _clock())
            return false;
        if (!isLoop)
        {
            action?.Invoke();
            return true;
        }
        try
        {
            action?.Invoke();
        }
        finally
        {
            timeToGo = _clock() + cooldown / 1000f;
        }
        return false;
    }
}
