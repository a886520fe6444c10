namespace Overcity.Engine.Timing;

/// <summary>
/// The engine's clocks, in seconds. Game time is scaled by <see cref="TimeScale"/> (0 pauses game time and
/// physics); unscaled and real time are not. Inside a physics step <see cref="DeltaTime"/> reads as the fixed step.
/// </summary>
public sealed class Time
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;
    private float maximumDeltaTime = 1f / 3f;
    private double elapsed;
    private double fixedElapsed;
    private double unscaledElapsed;
    private double realtime;
    private double levelLoadTime;

    internal float FrameDelta { get; private set; }

    /// <summary>Game seconds of this frame (the fixed step inside a physics step).</summary>
    public float DeltaTime => InFixedTimeStep ? fixedDeltaTime : FrameDelta;

    /// <summary>Real seconds of this frame, capped like the game delta but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Length of one physics step in game seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be a positive number of seconds");
            }
            fixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame game time will account for (default 1/3 s); longer frames are cut.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set => maximumDeltaTime = Math.Max(value, fixedDeltaTime);
    }

    /// <summary>Scale of game time against real time; 0 pauses. Negative values are refused.</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive");
            }
            timeScale = value;
        }
    }

    /// <summary>Game seconds since start (inside a physics step: the time of that step).</summary>
    public float Elapsed => (float)(InFixedTimeStep ? fixedElapsed : elapsed);

    public double ElapsedAsDouble => InFixedTimeStep ? fixedElapsed : elapsed;

    /// <summary>Game time of the last physics step.</summary>
    public float FixedElapsed => (float)fixedElapsed;

    public float UnscaledElapsed => (float)unscaledElapsed;

    /// <summary>Real seconds since start, uncapped and unscaled.</summary>
    public float RealtimeSinceStartup => (float)realtime;

    public double RealtimeAsDouble => realtime;

    /// <summary>Game seconds since the last single scene load.</summary>
    public float TimeSinceLevelLoad => (float)(elapsed - levelLoadTime);

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public bool InFixedTimeStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (!(realDelta >= 0f) || !float.IsFinite(realDelta))
        {
            realDelta = 0f;
        }
        FrameCount++;
        realtime += realDelta;
        UnscaledDeltaTime = Math.Min(realDelta, maximumDeltaTime);
        unscaledElapsed += UnscaledDeltaTime;
        FrameDelta = UnscaledDeltaTime * timeScale;
        elapsed += FrameDelta;
    }

    internal bool TryBeginFixedStep(ref double owed)
    {
        // A little slack so 60 Hz frames over a 50 Hz step do not drift by rounding.
        if (owed + 1e-6 < fixedDeltaTime)
        {
            return false;
        }
        owed -= fixedDeltaTime;
        fixedElapsed += fixedDeltaTime;
        InFixedTimeStep = true;
        return true;
    }

    internal void EndFixedStep() => InFixedTimeStep = false;

    internal void MarkLevelLoad() => levelLoadTime = elapsed;
}
