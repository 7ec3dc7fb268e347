/*
 * Setup builds the sample content for one package and reduces it to source and destination name
 * pairs, which the three benchmarks all walk. Sources resolve against the streaming folder and
 * destinations against the persistent one. The two copying benchmarks run straight through, while
 * the unpacking one starts routines on a component and steps the game loop until they end.
 * Destinations are not cleared here, so a subclass that wants an empty folder does it through
 * PersistentFolder.
 */
using AssetBundles;
using BenchmarkDotNet.Attributes;
using Engine;
using nkorvu;

namespace Bench.Assets;

/// <summary>
/// First-run unpacking of every shipped bundle (at most 15 at once, as the update driver runs it)
/// against a plain copy of the same files, and against a copy that is as safe as the unpacking: into a
/// temporary file beside the target, then renamed over it, so a kill never leaves half a bundle.
/// </summary>
public abstract class FirstRunUnpackRuns
{
    private const int MaxAtOnce = 15;

    private SampleContent _content;
    private GameLoop _loop;
    private (string src, string dest)[] _pairs;
    private Behaviour _runner;

    protected string PersistentFolder { get; private set; }

    [Params("TEST", "KorvuS1")]
    public string Package;

    private sealed class Runner : Behaviour { }

    [GlobalSetup]
    public void Setup()
    {
        _content = new SampleContent(Package);
        PersistentFolder = _content.Folders.Persistent;
        Setting.platformName = Package;
        // When the build lists enciphered files, the dictionary value is the name to read and the
        // key the name to write; otherwise a bundle keeps one name on both sides.
        _pairs = _content.Result.Enciphered.Count > 0
            ? _content.Result.Enciphered.Select(kv => (kv.Value, kv.Key)).ToArray()
            : _content.Result.Bundles.Select(b => (b, b)).ToArray();
        _loop = GameLoop.CreateHeadless(_content.Folders);
        _runner = new SceneObject("unpack").AddComponent<Runner>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Dispose();
        _content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int PlainFileCopy()
    {
        foreach (var (src, dest) in _pairs)
        {
            var to = AssetBundleUtility.GetPersistentDataPath(dest);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(AssetBundleUtility.GetStreamingAssetsFilePath(src), to, true);
        }
        return _pairs.Length;
    }

    [Benchmark]
    public int CopyToTemporaryThenRename()
    {
        foreach (var (src, dest) in _pairs)
        {
            var to = AssetBundleUtility.GetPersistentDataPath(dest);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // The temporary file sits in the target's own folder, so the move is a rename within
            // one volume and not a second copy.
            File.Copy(AssetBundleUtility.GetStreamingAssetsFilePath(src), to + ".tmp", true);
            File.Move(to + ".tmp", to, true);
        }
        return _pairs.Length;
    }

    [Benchmark]
    public int UnpackWithWWWFile()
    {
        var kind = PlatformConfig.GetABCompressType(Package);
        var running = new List<WWWFile>();
        int next = 0, failures = 0;
        while (next < _pairs.Length || running.Count > 0)
        {
            // Finished files leave first, so their places are refilled in the same pass. With 20
            // pairs, 15 start at once and the other five follow as places come free.
            running.RemoveAll(f => f.IsOver());
            while (running.Count < MaxAtOnce && next < _pairs.Length)
            {
                var file = new WWWFile(kind, _pairs[next].src, _pairs[next].dest);
                next++;
                running.Add(file);
                _runner.StartRoutine(file.Load(_ => failures++));
            }
            // The routines advance with the loop's frames, so without this step the wait would
            // spin with nothing progressing.
            if (running.Count > 0) _loop.Frame();
        }
        if (failures > 0) throw new InvalidOperationException("unpacking failed");
        return _pairs.Length;
    }
}
