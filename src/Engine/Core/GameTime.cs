namespace Engine;

/// <summary>Frame clock: scaled and unscaled time, deltas, fixed step, frame count.</summary>
public static class GameTime
{
    public static double Time { get; internal set; }
    public static double DeltaTime { get; internal set; }
    public static double UnscaledTime { get; internal set; }
    public static double UnscaledDeltaTime { get; internal set; }
    public static double FixedDeltaTime { get; set; } = 0.02;
    public static double FixedTime { get; internal set; }
    public static double TimeScale { get; set; } = 1.0;
    public static int FrameCount { get; internal set; }
    /// <summary>True while the fixed steps of a frame run (DeltaTime then reads the fixed step).</summary>
    public static bool InFixedStep { get; internal set; }

    static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    /// <summary>Real seconds since start-up, or the stepped clock when the loop runs deterministically.</summary>
    public static double RealtimeSinceStartup => World.Deterministic ? UnscaledTime : Clock.Elapsed.TotalSeconds;

    internal static void Reset()
    {
        Time = DeltaTime = UnscaledTime = UnscaledDeltaTime = FixedTime = 0;
        FixedDeltaTime = 0.02; TimeScale = 1; FrameCount = 0; InFixedStep = false;
    }
}
