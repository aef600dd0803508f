namespace Engine;

/// <summary>The world's clock. Scaled time stops at time scale 0; unscaled and real time go on.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float timeScale = 1f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
    /// <summary>Scaled game seconds since start-up.</summary>
    public double GameTime { get; internal set; }
    /// <summary>Unscaled game seconds since start-up (advances with frames, not the wall clock).</summary>
    public double UnscaledTime { get; internal set; }
    /// <summary>Real seconds since start-up; in headless runs this follows the simulated frames.</summary>
    public double RealtimeSinceStartup { get; internal set; }
    public double FixedTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 60;
    public bool InFixedStep { get; internal set; }
}

/// <summary>Static clock facade over the current world (inside a fixed step DeltaTime is the fixed step).</summary>
public static class Time
{
    private static Clock C => World.Current.Time;

    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => C.FixedDeltaTime; set => C.FixedDeltaTime = value; }
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
    public static float GameTime => (float)(C.InFixedStep ? C.FixedTime : C.GameTime);
    public static float UnscaledTime => (float)C.UnscaledTime;
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;
    public static long FrameCount => C.FrameCount;
    public static int TargetFrameRate { get => C.TargetFrameRate; set => C.TargetFrameRate = value; }
}
