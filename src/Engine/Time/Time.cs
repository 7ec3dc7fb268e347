namespace Engine;

/// <summary>The frame's times, set by the frame loop at the start of every frame.</summary>
public static class Time
{
    /// <summary>Longest frame step that game time takes, so a stall does not jump the game far ahead.</summary>
    public const double MaximumDeltaTime = 1.0 / 3.0;

    internal static double GameTimeExact;
    internal static double UnscaledTimeExact;
    internal static double RealtimeExact;
    internal static double FixedTimeExact;

    public static float DeltaTime { get; internal set; }
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time in seconds at the start of the frame.</summary>
    public static float GameTime => (float)GameTimeExact;
    public static float UnscaledTime => (float)UnscaledTimeExact;

    /// <summary>Seconds on the loop's clock since start; moves during the frame too with a real clock.</summary>
    public static float RealtimeSinceStartup => (float)(GameLoop.Current?.ClockSeconds ?? RealtimeExact);

    public static float FixedTime => (float)FixedTimeExact;
    public static float FixedDeltaTime { get; set; } = 0.02f;

    private static float s_timeScale = 1f;
    public static float TimeScale
    {
        get => s_timeScale;
        // Scripts set it: a scale that is not a number would stop game time for good.
        set => s_timeScale = !float.IsFinite(value) ? s_timeScale : value < 0 ? 0 : value;
    }

    public static int FrameCount { get; internal set; }

    internal static void Reset()
    {
        GameTimeExact = UnscaledTimeExact = RealtimeExact = FixedTimeExact = 0;
        DeltaTime = UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        s_timeScale = 1f;
        FrameCount = 0;
    }
}
