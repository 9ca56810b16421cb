namespace Fernhaul.Engine;

/// <summary>The clock of one runtime: frame time, the global time scale and the fixed physics step.</summary>
public sealed class TimeState
{
    private float _scale = 1f;

    /// <summary>Global time scale; 0 stops physics steps, scheduled calls and second waits.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    /// <summary>The fixed physics step in seconds.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>The longest frame time taken into account; longer frames (a scene load) are cut to it.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>The most physics steps a frame may run; further debt is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Last frame's duration times the scale.</summary>
    public float FrameDeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since start: the sum of scaled frame times.</summary>
    public double GameTime { get; private set; }

    public double UnscaledTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Physics steps run since start.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while physics-step callbacks and the simulation run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frame time as game code sees it: the fixed step inside physics steps, else the scaled frame time.</summary>
    public float DeltaTime => InPhysicsStep ? FixedStep : FrameDeltaTime;

    internal float Accumulator;

    internal void BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0) unscaledDt = 0;
        unscaledDt = Math.Min(unscaledDt, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        UnscaledTime += unscaledDt;
        FrameDeltaTime = unscaledDt * _scale;
        GameTime += FrameDeltaTime;
    }
}

/// <summary>The current runtime's clock, for game code.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;

    /// <summary>The fixed step inside physics steps, otherwise the last frame's scaled duration.</summary>
    public static float DeltaTime => S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedStep; set => S.FixedStep = value; }
    public static float TimeScale { get => S.Scale; set => S.Scale = value; }
    public static double GameTime => S.GameTime;
    public static double UnscaledTime => S.UnscaledTime;
    public static long FrameCount => S.FrameCount;
}
