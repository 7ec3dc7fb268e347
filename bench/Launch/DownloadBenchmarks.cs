/*
 * Times fetching two content files from a local server, by a plain HTTP client and by the engine's
 * requests. Setup starts the server over the sample content's bundle folder, and that server stays
 * up across iterations. The two engine benchmarks share Download, which creates a fresh headless
 * loop on each call and differs between them by the check alone. Each benchmark returns the total
 * bytes received.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Bench.Assets;
using DevServer;
using Engine;
using mirt;
using nkorvu;

namespace Bench.Launch;

/// <summary>
/// The hot update's two downloads (asset map and Lua bundle) from the DevServer's content server:
/// fetched by the engine's requests on the frame loop and stored, with and without the check that
/// now comes before storing, against a plain HTTP fetch of the same two files.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    /// <summary>
    /// Each name serves both as the last part of the request address and as the file name in the
    /// persistent folder.
    /// </summary>
    private static readonly string[] Files = { BuildUtils.AssetsMapFileName, BuildUtils.LuaABFileName };

    private SampleContent _content;
    private DevServerHost _server;
    private HttpClient _http;

    [GlobalSetup]
    public void Setup()
    {
        _content = new SampleContent("TEST");
        _server = DevServerHost.StartAsync().GetAwaiter().GetResult();
        _server.Content.Folder = Path.Combine(_content.Folders.Streaming, "AssetBundles");
        _http = new HttpClient();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _http.Dispose();
        // Blocks because cleanup is synchronous. The server stops before the content is disposed,
        // since it serves files from that folder.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long PlainHttpFetch()
    {
        long total = 0;
        foreach (var f in Files) total += _http.GetByteArrayAsync(_server.ContentUrl + f).GetAwaiter().GetResult().Length;
        return total;
    }

    [Benchmark]
    public long FetchAndStore() => Download(check: false);

    [Benchmark]
    public long FetchCheckAndStore() => Download(check: true);

    private long Download(bool check)
    {
        var saved = Log.Writer;
        // Silences log output during the run. The finally block restores the writer even after a
        // failure, and it runs before the loop itself is disposed.
        Log.Writer = null;
        using var loop = GameLoop.CreateHeadless(_content.Folders);
        try
        {
            long total = 0;
            foreach (var f in Files)
            {
                var request = WebRequest.Get(_server.ContentUrl + f);
                // The request progresses as the loop runs frames, so this keeps stepping until it
                // is done; a false result means it did not finish.
                if (!loop.RunUntil(() => request.IsDone)) throw new InvalidOperationException("the download did not end");
                // Being done does not mean success: missing bytes mark a failed request, and its
                // error becomes the message.
                byte[] bytes = request.Bytes ?? throw new InvalidOperationException(request.Error);
                // A null problem means the bytes passed. Without the check flag, FindProblem is
                // not called at all.
                if (check && UpdateBundleCheck.FindProblem(f, bytes) != null) throw new InvalidOperationException(f + " did not pass");
                if (!GameUtility.SafeWriteAllBytes(Path.Combine(_content.Folders.Persistent, f), bytes))
                    throw new InvalidOperationException(f + " was not stored");
                total += bytes.Length;
                request.Dispose();
            }
            return total;
        }
        finally { Log.Writer = saved; }
    }
}
