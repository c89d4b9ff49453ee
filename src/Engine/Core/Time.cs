using System.Diagnostics;

namespace Engine;

/// <summary>Source of real time. Injectable so that tests and the headless host are deterministic.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary fixed start.</summary>
    double RealSeconds { get; }

    /// <summary>Milliseconds counter that wraps at 32 bits.</summary>
    int TickCount { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double RealSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public int TickCount => Environment.TickCount;
}

/// <summary>A clock that moves only when told to.</summary>
public sealed class ManualClock : IClock
{
    private double _seconds;
    private long _ticks;

    public ManualClock(int startTickCount = 0) => _ticks = startTickCount;

    public double RealSeconds => _seconds;

    public int TickCount => unchecked((int)_ticks);

    public void Advance(double seconds)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        double before = _seconds;
        _seconds += seconds;
        _ticks += (long)(System.Math.Floor(_seconds * 1000.0) - System.Math.Floor(before * 1000.0));
    }
}

/// <summary>
/// Frame time. Scaled values follow <see cref="Scale"/>; unscaled and real values do not.
/// Inside a physics step <see cref="Delta"/> reads the fixed step.
/// </summary>
public static class Time
{
    private static IClock s_clock = new SystemClock();
    private static float s_scale = 1f;
    private static float s_fixedStep = 0.02f;
    private static float s_maximumDelta = 1f / 3f;

    /// <summary>Scaled seconds of this frame (the fixed step during physics steps, which are taken in scaled time).</summary>
    public static float Delta => InPhysicsStep ? s_fixedStep : ScaledDelta;

    /// <summary>Real seconds of this frame, unaffected by the scale.</summary>
    public static float UnscaledDelta { get; private set; }

    /// <summary>Scaled seconds between physics steps.</summary>
    public static float FixedStep
    {
        get => s_fixedStep;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value));
            s_fixedStep = value;
        }
    }

    /// <summary>Longest frame the scaled clock accepts; longer frames are clipped (a stall is not replayed).</summary>
    public static float MaximumDelta
    {
        get => s_maximumDelta;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value));
            s_maximumDelta = value;
        }
    }

    /// <summary>Speed of scaled time; 0 stops it. Negative values are refused.</summary>
    public static float Scale
    {
        get => s_scale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value));
            s_scale = value;
        }
    }

    /// <summary>Frames begun since start; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Scaled seconds since start, as of the beginning of this frame.</summary>
    public static float SinceStart => (float)TimeSinceStart;

    /// <summary>Unscaled frame seconds since start, as of the beginning of this frame.</summary>
    public static float UnscaledSinceStart => (float)UnscaledTimeSinceStart;

    /// <summary>Real seconds since the engine started, read from the clock right now.</summary>
    public static float RealSinceStart => (float)(s_clock.RealSeconds - s_realStart);

    /// <summary>Milliseconds counter of the clock, wrapping at 32 bits.</summary>
    public static int TickCount => s_clock.TickCount;

    /// <summary>Scaled time reached by the physics steps.</summary>
    public static float FixedSinceStart => (float)FixedTimeSinceStart;

    public static bool InPhysicsStep { get; internal set; }

    internal static float ScaledDelta { get; private set; }
    internal static double TimeSinceStart { get; private set; }
    internal static double UnscaledTimeSinceStart { get; private set; }
    internal static double FixedTimeSinceStart { get; set; }
    internal static double RealSeconds => s_clock.RealSeconds - s_realStart;

    private static double s_realStart;

    public static IClock Clock => s_clock;

    /// <summary>Replaces the clock and restarts every counter.</summary>
    internal static void Reset(IClock clock)
    {
        s_clock = clock;
        s_realStart = clock.RealSeconds;
        s_scale = 1f;
        s_fixedStep = 0.02f;
        s_maximumDelta = 1f / 3f;
        FrameCount = 0;
        UnscaledDelta = 0f;
        ScaledDelta = 0f;
        TimeSinceStart = 0;
        UnscaledTimeSinceStart = 0;
        FixedTimeSinceStart = 0;
        InPhysicsStep = false;
    }

    /// <summary>Starts a frame that lasted <paramref name="unscaledDelta"/> real seconds.</summary>
    internal static void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f)) unscaledDelta = 0f;
        float clipped = MathF.Min(unscaledDelta, s_maximumDelta);
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        ScaledDelta = clipped * s_scale;
        TimeSinceStart += ScaledDelta;
        UnscaledTimeSinceStart += unscaledDelta;
    }
}
