using System.IO.Compression;
using AssetBundles;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench.Assets;

/// <summary>
/// Every asset of the sample content loaded through the asset-bundle manager, stepping frames as
/// fast as they go and cleaning up after, against reading every bundle file and unzipping its
/// entries directly. The manager decodes what it loads (textures, templates) and opens regular
/// bundles through the versioned bundle cache, so the direct open-and-decode row shows how much
/// of the gap is the assets' own decoding.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class AssetManagerLoadBenchmarks
{
    private SampleContent _content;
    private GameLoop _loop;
    private string[] _assetPaths;
    private string[] _bundleFiles;
    private readonly List<AssetAsyncLoader> _loaders = new();

    [GlobalSetup]
    public void Setup()
    {
        _content = new SampleContent("TEST");
        _assetPaths = _content.Result.Assets.Keys.ToArray();
        _bundleFiles = _content.Result.Bundles.Select(b => Path.Combine(_content.Result.BundleFolder, b)).ToArray();
        // Frames go as fast as they can: none waits for a fetch to finish.
        _loop = GameLoop.CreateHeadless(_content.Folders);
        _loop.IoWait = TimeSpan.Zero;
        var mgr = AssetBundleMgr.Instance;
        Run(mgr.StartRoutine(mgr.Initialize()));
        Run(mgr.StartRoutine(mgr.InitAssetMap()));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _content.Dispose();
    }

    private void Run(Routine r)
    {
        if (!_loop.RunUntil(() => r.IsDone, 100_000)) throw new InvalidOperationException("routine did not end");
    }

    [Benchmark(Baseline = true)]
    public long ReadAndUnzipDirectly()
    {
        long total = 0;
        foreach (var file in _bundleFiles)
        {
            using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(file)), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                var data = new byte[entry.Length];
                using (var s = entry.Open()) s.ReadExactly(data);
                total += data.Length;
            }
        }
        return total;
    }

    /// <summary>Where the time goes without the manager: open each bundle file and decode every asset.</summary>
    [Benchmark]
    public int OpenAndDecodeDirectly()
    {
        int loaded = 0;
        foreach (var file in _bundleFiles)
        {
            var bundle = Bundle.LoadFromFile(file);
            loaded += bundle.LoadAllAssets().Length;
            bundle.Unload(false);
        }
        return loaded;
    }

    [Benchmark]
    public int LoadEveryAssetThroughTheManager()
    {
        var mgr = AssetBundleMgr.Instance;
        _loaders.Clear();
        foreach (var path in _assetPaths) _loaders.Add(mgr.LoadAssetAsync(path, null));
        if (!_loop.RunUntil(() => _loaders.TrueForAll(l => l.isDone), 100_000)) throw new InvalidOperationException("assets did not load");
        int loaded = 0;
        foreach (var l in _loaders)
        {
            if (l.asset != null) loaded++;
            l.Dispose();
        }
        Run(mgr.StartRoutine(mgr.Cleanup()));
        return loaded;
    }
}
