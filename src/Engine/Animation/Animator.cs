namespace MageDuel.Engine.Animation;

/// <summary>
/// An animation controller reduced to what a drawn-in-code character needs: named boolean
/// parameters that game logic sets ("Attack", "Take Damage", "Die"), and a current
/// <see cref="AnimationState"/> the template's own state logic plays. The logic reads the
/// parameters each frame, enters a state with <see cref="Play(AnimationState)"/>, and resets a
/// parameter (a trigger) once its animation has played. The current state advances in
/// <c>Update</c> by the frame time times <see cref="Speed"/>. Unknown parameters read false.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);

    /// <summary>Multiplies the frame time the current state advances by (0 freezes it).</summary>
    public float Speed { get; set; } = 1f;

    public AnimationState? CurrentState { get; private set; }

    /// <summary>Name of the current state, or "" when none.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void ResetBool(string name) => _bools[name] = false;

    /// <summary>A trigger is a boolean that stays set until the logic that plays it resets it.</summary>
    public void SetTrigger(string name) => SetBool(name, true);

    public void ResetTrigger(string name) => ResetBool(name);

    /// <summary>Reads a trigger and resets it in one step, for logic that reacts the moment it is set.</summary>
    public bool ConsumeTrigger(string name)
    {
        if (!GetBool(name)) return false;
        ResetBool(name);
        return true;
    }

    /// <summary>Every parameter set so far and its value.</summary>
    public IReadOnlyDictionary<string, bool> Parameters => _bools;

    /// <summary>Enters <paramref name="state"/> from its start (also when it is already the current one).</summary>
    public void Play(AnimationState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        CurrentState = state;
        state.Restart();
    }

    /// <summary>Whether the current state is the one named.</summary>
    public bool IsPlaying(string stateName) => CurrentState?.Name == stateName;

    protected internal override void Update() => CurrentState?.Advance(Time.DeltaTime * Speed);
}
