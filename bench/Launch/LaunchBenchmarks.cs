using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bench.Assets;
using Engine;
using mirt;

namespace Bench.Launch;

/// <summary>
/// The whole launch of the sample content, from the first frame to the scripts' game start, on a
/// first run (with unpacking), against reading every shipped file once. Frames are one second of
/// stepped time each, so the pauses the launch prescribes pass in a frame and only the work is timed.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
[MemoryDiagnoser]
public class LaunchBenchmarks
{
    private SampleContent _content;
    private string[] _files;

    [GlobalSetup]
    public void Setup()
    {
        _content = new SampleContent("TEST");
        _files = Directory.GetFiles(_content.Folders.Streaming, "*", SearchOption.AllDirectories);
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    [IterationSetup]
    public void FreshPersistentFolder()
    {
        if (Directory.Exists(_content.Folders.Persistent)) Directory.Delete(_content.Folders.Persistent, true);
        Directory.CreateDirectory(_content.Folders.Persistent);
    }

    [Benchmark(Baseline = true)]
    public long ReadEveryShippedFile()
    {
        long total = 0;
        foreach (var f in _files) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark]
    public int LaunchToGameStart()
    {
        var saved = Log.Writer;
        Log.Writer = null;
        // The last lines only, for the message when a launch stops short; nothing is written.
        var last = new Queue<string>();
        Log.MessageHandler keep = (line, _, type) =>
        {
            lock (last)
            {
                last.Enqueue(type + ": " + line);
                if (last.Count > 30) last.Dequeue();
            }
        };
        Log.MessageLogged += keep;
        using var loop = GameLoop.CreateHeadless(_content.Folders, step: 1.0);
        // With a second a frame, a read that a loaded machine serves slowly would otherwise pass its
        // stall time-out in a few frames and the launch would go on without it.
        loop.IoWait = TimeSpan.FromSeconds(10);
        float stall = WebRequest.DefaultStallTimeoutSeconds;
        WebRequest.DefaultStallTimeoutSeconds = 3600;
        try
        {
            var launch = FirstScene.Build();
            int frames = 0;
            while (!(launch.Updater?.GameStarted ?? false))
            {
                if (++frames > 10_000)
                    lock (last) throw new InvalidOperationException("the launch did not reach the game:\n" + string.Join("\n", last));
                loop.Frame();
            }
            return frames;
        }
        finally
        {
            Log.MessageLogged -= keep;
            Log.Writer = saved;
            WebRequest.DefaultStallTimeoutSeconds = stall;
        }
    }
}
