namespace Engine;

/// <summary>The screen: size and the sleep time-out of the device.</summary>
public static class Screen
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    /// <summary>Seconds of inactivity before the screen dims; NeverSleep keeps it awake.</summary>
    public static int SleepTimeout { get; set; } = SystemSetting;

    public static int Width { get; internal set; } = 1280;
    public static int Height { get; internal set; } = 720;

    internal static void Reset()
    {
        SleepTimeout = SystemSetting;
    }
}
