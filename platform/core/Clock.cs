namespace Platform.Core;

/// <summary>The engine's clocks. Game time is scaled and stands still at time scale 0.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Scaled game time in seconds since start.</summary>
    public double Time { get; internal set; }
    /// <summary>Real seconds since start: the sum of the frames' real deltas (one frame period each in a fixed-step run).</summary>
    public double RealTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public double FixedTime { get; internal set; }
    public int FrameCount { get; internal set; }
    /// <summary>Longest frame the game simulates; longer real frames are slowed down.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;
    public bool InFixedStep { get; internal set; }

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}

/// <summary>Static view of the running engine's clock, for game code.</summary>
public static class Time
{
    private static Clock C => Engine.Here.Clock ?? Engine.NoEngine().Clock;

    /// <summary>Scaled game time in seconds.</summary>
    public static float Now => (float)C.Time;
    /// <summary>Real seconds since start.</summary>
    public static float Real => (float)C.RealTime;
    /// <summary>Scaled frame time; the fixed step inside fixed-step callbacks.</summary>
    public static float Delta
    {
        get
        {
            var c = C;
            return c.InFixedStep ? c.FixedDeltaTime : c.DeltaTime;
        }
    }
    public static float UnscaledDelta => C.UnscaledDeltaTime;
    public static float FixedDelta => C.FixedDeltaTime;
    public static int FrameCount => C.FrameCount;

    public static float Scale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
