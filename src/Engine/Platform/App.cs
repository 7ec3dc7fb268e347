namespace Engine;

/// <summary>Facts about the running application: folders, device, platform, quitting.</summary>
public static class App
{
    private static AppFolders s_folders = DefaultFolders();

    public static AppFolders Folders
    {
        get => s_folders;
        set { s_folders = value ?? DefaultFolders(); s_folders.EnsureExist(); }
    }

    /// <summary>Read-only shipped content.</summary>
    public static string StreamingFolder => s_folders.Streaming;

    /// <summary>Writable data that survives restarts.</summary>
    public static string PersistentFolder => s_folders.Persistent;

    public static string TemporaryFolder => s_folders.Temporary;

    /// <summary>The project's data folder, where loose project sources sit beside the build.</summary>
    public static string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>This host never runs inside an editor.</summary>
    public static bool IsEditor => false;

    public static string Platform { get; set; } = "Android";

    public static string DeviceModel { get; set; } = Environment.MachineName;

    public static string DeviceId { get; set; } = "desktop-" + Environment.MachineName.ToLowerInvariant();

    public static string Version { get; set; } = "1.0.0";

    public static long UsedHeapBytes => GC.GetTotalMemory(false);

    public static bool IsQuitting { get; internal set; }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit() => IsQuitting = true;

    /// <summary>The frame rate a scene asks for; -1 leaves it to the platform.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    internal static void Reset()
    {
        IsQuitting = false;
        TargetFrameRate = -1;
    }

    private static AppFolders DefaultFolders()
    {
        string baseDir = AppContext.BaseDirectory;
        string data = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create), "gamehost");
        return new AppFolders(Path.Combine(baseDir, "StreamingAssets"), Path.Combine(data, "persistent"),
            Path.Combine(Path.GetTempPath(), "gamehost"));
    }
}
