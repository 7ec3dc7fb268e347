using System.Collections;
using AssetBundles;
using Engine;
using Host.Tests.Core;
using nkorvu;

namespace Host.Tests.Assets;

/// <summary>
/// A headless world for the asset-bundle manager: its own folders, a log capture, and helpers to
/// ship bundles, a manifest and an asset map and to start the manager on them. Restores the
/// switches it touches.
/// </summary>
internal sealed class MgrWorld : IDisposable
{
    private readonly string _platformName = Setting.platformName;
    private readonly bool _isheshen = Setting.isheshen;
    private readonly List<FileGate> _gates = new();

    private readonly string _root;

    /// <param name="streaming">A built streaming folder to read from (left untouched); none gives an empty one.</param>
    public MgrWorld(string streaming = null)
    {
        var own = AppFolders.CreateTemporary("assetmgr-tests");
        _root = Path.GetDirectoryName(own.Streaming)!;
        Folders = streaming == null ? own : own with { Streaming = streaming };
        Loop = GameLoop.CreateHeadless(Folders);
        Log = new LogCapture();
        Logger.ResetForTests();
        if (streaming == null) Directory.CreateDirectory(Streaming(""));
    }

    public AppFolders Folders { get; }
    public GameLoop Loop { get; }
    public LogCapture Log { get; }
    public AssetBundleMgr Mgr => AssetBundleMgr.Instance;

    public string Streaming(string relative) => Path.Combine(Folders.Streaming, "AssetBundles", relative);
    public string Persistent(string relative) => Path.Combine(Folders.Persistent, "AssetBundles", relative);

    /// <summary>Ships a bundle of text assets (package paths) under its name.</summary>
    public void Ship(string bundleName, params string[] packagePaths) =>
        TestBundles.Write(Streaming(bundleName), TestBundles.Bundle(packagePaths));

    /// <summary>Ships a bundle whose fetch waits until the returned gate is released.</summary>
    public FileGate ShipGated(string bundleName, params string[] packagePaths)
    {
        var gate = TestBundles.Gate(Streaming(bundleName), TestBundles.Bundle(packagePaths));
        _gates.Add(gate);
        return gate;
    }

    public void ShipManifest(params (string name, string[] deps)[] bundles) =>
        TestBundles.Write(Streaming(AssetBundleConfig.DefaultAssetbundleName), TestBundles.ManifestBundle(bundles));

    public void ShipAssetMap(params (string bundle, string path)[] entries) =>
        TestBundles.Write(Streaming(TestBundles.MapBundleName),
            TestBundles.AssetMapBundle(string.Join("\n", entries.Select(e => e.bundle + "," + e.path)) + "\n"));

    /// <summary>Runs a routine on the manager until it ends.</summary>
    public void Run(IEnumerator routine, int maxFrames = 600)
    {
        var r = Mgr.StartRoutine(routine);
        Assert.True(Loop.RunUntil(() => r.IsDone, maxFrames), "routine did not end");
    }

    /// <summary>Initialize and InitAssetMap, as the launch and the update driver run them.</summary>
    public void Start()
    {
        Run(Mgr.Initialize());
        Run(Mgr.InitAssetMap());
    }

    public int Count(string bundle) => Mgr.GetReferenceCount(bundle);

    public bool Idle => Mgr.RunningRequestCount == 0 && Mgr.QueuedRequestCount == 0 && Mgr.BundleLoaderCount == 0 &&
                        Mgr.AssetLoaderCount == 0;

    public void RunUntilIdle(int maxFrames = 600) => Assert.True(Loop.RunUntil(() => Idle, maxFrames), "manager did not settle");

    public int ErrorsContaining(string part) => Log.Errors.Count(e => e.Contains(part));

    public void Dispose()
    {
        foreach (var g in _gates) g.Dispose();
        Log.Dispose();
        Loop.Dispose();
        Setting.platformName = _platformName;
        Setting.isheshen = _isheshen;
        Logger.ResetForTests();
        try { Directory.Delete(_root, true); }
        catch (IOException) { }
    }
}
