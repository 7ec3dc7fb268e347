/*
 * Gives a test an engine to run in: temporary folders, a headless loop over them and a log
 * capture, with helpers that write files and finish web requests. The mode flags and
 * Setting.platformName are static and outlive a world, so the constructor resets the flags, and
 * Dispose resets them again and puts the platform name back. A test must therefore dispose its
 * world before another one relies on those values.
 */
using Engine;
using Host.Tests.Core;
using nkorvu;

namespace Host.Tests.Assets;

/// <summary>A headless world with its own folders and a log capture, torn down on dispose.</summary>
internal sealed class AssetsWorld : IDisposable
{
    /// <summary>
    /// Read before the constructor body runs, so a test may set the platform name freely and
    /// Dispose still restores the earlier one.
    /// </summary>
    private readonly string _platformName = Setting.platformName;

    public AssetsWorld()
    {
        Folders = AppFolders.CreateTemporary("assets-tests");
        Loop = GameLoop.CreateHeadless(Folders);
        Log = new LogCapture();
        AssetBundles.AssetBundleConfig.ResetModeFlags();
    }

    public AppFolders Folders { get; }
    public GameLoop Loop { get; }
    public LogCapture Log { get; }

    public string Streaming(string relative) => Path.Combine(Folders.Streaming, "AssetBundles", relative);
    public string Persistent(string relative) => Path.Combine(Folders.Persistent, "AssetBundles", relative);

    public string WriteFile(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A finished web request for a file holding the text (null: a request for a missing file).</summary>
    public WebRequest Fetched(string text)
    {
        var path = Path.Combine(Folders.Temporary, Guid.NewGuid().ToString("N") + ".txt");
        if (text != null) File.WriteAllText(path, text);
        var www = WebRequest.Get(path);
        // The loop is run until the request is done; the assertion keeps a test from going on with
        // an unfinished one.
        Assert.True(Loop.RunUntil(() => www.IsDone, 600));
        return www;
    }

    public void Dispose()
    {
        Log.Dispose();
        Loop.Dispose();
        AssetBundles.AssetBundleConfig.ResetModeFlags();
        Setting.platformName = _platformName;
        // The folder above the streaming folder is removed with everything in it. A file still in
        // use must not fail a test that has passed, so an IOException is ignored.
        try { Directory.Delete(Path.GetDirectoryName(Folders.Streaming)!, true); }
        catch (IOException) { }
    }
}
