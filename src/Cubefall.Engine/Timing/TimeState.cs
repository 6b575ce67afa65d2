namespace Cubefall.Engine.Timing;

/// <summary>Clock of one world: frame and fixed-step deltas, scaled and unscaled time, the global time scale.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Scaled delta of the current frame (the fixed step while fixed steps run).</summary>
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest scaled frame the fixed-step accumulator accepts, so a stall cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public double TimeAsDouble { get; internal set; }
    public float Time => (float)TimeAsDouble;
    public double UnscaledTimeAsDouble { get; internal set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public double FixedTimeAsDouble { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Global time scale; survives scene loads.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// Stops scaled time: while set, every frame has a scaled delta of zero, so fixed steps, scaled tweens and
    /// delayed calls, timed waits, delayed destruction and animation hold still; unscaled time keeps running.
    /// Kept apart from <see cref="TimeScale"/> so game code that changes the scale cannot lift a pause.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Frame-rate target requested by the game; -1 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
