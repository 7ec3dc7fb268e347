namespace Engine;

/// <summary>The screen: size, safe area and the sleep time-out of the device.</summary>
public static class Screen
{
    private static RectF? s_safeArea;

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Seconds of inactivity before the screen dims; NeverSleep keeps it awake.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    /// <summary>
    /// The part of the screen clear of notches and rounded corners, in pixels from the top left.
    /// A desktop window has none, so it is the whole screen unless a run sets one to try a phone's.
    /// </summary>
    public static RectF SafeArea
    {
        get => s_safeArea ?? new RectF(0, 0, Width, Height);
        set => s_safeArea = value;
    }

    /// <summary>Makes the safe area the whole screen again.</summary>
    public static void ClearSafeArea() => s_safeArea = null;

    internal static void Reset()
    {
        SleepTimeout = SystemSetting;
        s_safeArea = null;
    }
}
