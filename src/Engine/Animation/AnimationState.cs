namespace MageDuel.Engine.Animation;

/// <summary>
/// One clip of a template's own drawing code ("Idle", "Attack", "Die"): its length and whether
/// it loops, and how far it has played. The template's code advances it and reads
/// <see cref="NormalizedTime"/> to pick its pose.
/// </summary>
public sealed class AnimationState
{
    public AnimationState(string name, float length, bool loop = false)
    {
        Name = name;
        Length = MathF.Max(0.0001f, length);
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds one play takes.</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>Seconds since the state was entered.</summary>
    public float Time { get; set; }

    /// <summary>Plays elapsed: 0..1 over the first play; looping states wrap, others stop at 1.</summary>
    public float NormalizedTime => Loop ? Time / Length % 1f : MathF.Min(1f, Time / Length);

    /// <summary>Plays completed so far (a looping state keeps counting).</summary>
    public int CompletedLoops => (int)(Time / Length);

    /// <summary>A non-looping state has played to its end.</summary>
    public bool IsFinished => !Loop && Time >= Length;

    public void Advance(float dt) => Time += MathF.Max(0, dt);

    public void Restart() => Time = 0;

    public override string ToString() => $"{Name} {NormalizedTime:0.00}";
}
