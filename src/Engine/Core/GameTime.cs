namespace MageDuel.Engine;

/// <summary>The clocks of one game host. Written by the loop only; read by everyone on the main loop.</summary>
public sealed class GameTime
{
    /// <summary>Game clock: seconds since the host started, advanced by each frame's time.</summary>
    public float Time { get; internal set; }

    /// <summary>Seconds since the previous frame (inside FixedUpdate: the fixed step).</summary>
    public float DeltaTime { get; internal set; }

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
