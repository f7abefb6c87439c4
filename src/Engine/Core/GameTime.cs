namespace MageDuel.Engine;

/// <summary>The clocks of one game host. Written by the loop only; read by everyone on the main loop.</summary>
public sealed class GameTime
{
    /// <summary>Game clock: seconds since the host started, advanced by each frame's time.</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds since the previous frame (inside FixedUpdate: the fixed step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>
    /// How fast the game clock runs against real time: 1 normally, near 0 for a hit-stop. It
    /// scales <see cref="Time"/>, <see cref="DeltaTime"/>, the fixed steps and the value
    /// animations; frames, <see cref="UnscaledTime"/> and <see cref="UnscaledDeltaTime"/> run on.
    /// </summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0, value) : 1;
    }

    private float _timeScale = 1;

    /// <summary>Real seconds since the host started: what an effect that must play through a hit-stop runs on.</summary>
    public float UnscaledTime { get; internal set; }

    /// <summary>Real seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Length of one physics step in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The game clock at the start of the fixed step being run.</summary>
    public float FixedTime { get; internal set; }

    /// <summary>The longest frame time the loop accepts; a longer pause (debugger, window drag) is clipped to this.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>How many fixed steps one frame may run to catch up before the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Frames per second the loop aims for.</summary>
    public int TargetFrameRate { get; set; } = 30;

    /// <summary>True while the loop is running fixed steps.</summary>
    public bool InFixedStep { get; internal set; }
}
