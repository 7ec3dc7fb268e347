using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// A request for a file path, a file:// address or an http(s) address. It runs in the background and
/// its result becomes visible on the main thread at the start of a frame, so a routine can wait on it.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IWebResponse, IDisposable
{
    private static readonly HttpClient s_http = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.All })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static readonly object s_lock = new();
    private static readonly List<WebRequest> s_inFlight = new();
    private static readonly SemaphoreSlim s_finished = new(0);
    private static readonly WebRequestSystem s_system = new();

    private readonly CancellationTokenSource _cancel = new();
    private readonly Dictionary<string, string> _headers = new();
    private volatile bool _finishedInBackground;
    private long _received;
    private long _expected = -1;
    private byte[] _bytes;
    private string _error;
    private long _code;
    private bool _started;
    private long _activity;
    private long _seenActivity;
    private double _startedAt;
    private double _lastActivityAt;
    private volatile bool _timedOut;

    private WebRequest(string url, string method, byte[] body, string contentType)
    {
        Url = url ?? "";
        Method = method;
        Body = body;
        ContentType = contentType;
        StallTimeoutSeconds = DefaultStallTimeoutSeconds;
        FrameSystems.Register(s_system);
    }

    public string Url { get; }
    public string Method { get; }
    public byte[] Body { get; }
    public string ContentType { get; }

    /// <summary>Seconds of the game's unscaled clock before the request fails with a time-out; 0 means never.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// Seconds of the game's unscaled clock that the request may go without an answer or a new byte
    /// before it fails with a time-out; 0 means never. A slow transfer that keeps moving goes on.
    /// </summary>
    public float StallTimeoutSeconds { get; set; }

    /// <summary>The stall time-out every new request starts with (a setting; 0 turns it off).</summary>
    public static float DefaultStallTimeoutSeconds { get; set; } = 15f;

    public bool IsDone { get; private set; }

    /// <summary>The response body once done; null on failure.</summary>
    public byte[] Bytes => IsDone ? _bytes : null;

    public string Text => Bytes == null ? "" : System.Text.Encoding.UTF8.GetString(StripBom(_bytes));

    /// <summary>Null when the request succeeded; else what went wrong.</summary>
    public string Error => IsDone ? _error : null;

    public long ResponseCode => IsDone ? _code : 0;

    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long exp = Interlocked.Read(ref _expected);
            return exp > 0 ? Math.Clamp(Interlocked.Read(ref _received) / (float)exp, 0f, 0.99f) : 0f;
        }
    }

    public static WebRequest Get(string url) => new WebRequest(url, "GET", null, null).Start();

    public static WebRequest Post(string url, byte[] body, string contentType) =>
        new WebRequest(url, "POST", body ?? Array.Empty<byte>(), contentType).Start();

    /// <summary>Creates a request that starts on <see cref="Send"/>, so headers and time-out can be set first.</summary>
    public static WebRequest Create(string url, string method = "GET", byte[] body = null, string contentType = null) =>
        new(url, method, body, contentType);

    public WebRequest SetRequestHeader(string name, string value)
    {
        _headers[name] = value;
        return this;
    }

    public WebRequest Send() => Start();

    private WebRequest Start()
    {
        if (_started) return this;
        _started = true;
        _startedAt = _lastActivityAt = Time.UnscaledTimeExact;
        lock (s_lock) s_inFlight.Add(this);
        _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Stops the request; it completes with the error "Request aborted".</summary>
    public void Abort()
    {
        _abortedByUser = true;
        _cancel.Cancel();
    }

    public void Dispose()
    {
        if (!IsDone) Abort();
    }

    private async Task RunAsync()
    {
        try
        {
            if (IsHttp(Url)) await RunHttpAsync().ConfigureAwait(false);
            else await RunFileAsync().ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(_timedOut && !_abortedByUser ? "Request timeout" : "Request aborted");
        }
        catch (HttpRequestException e)
        {
            Fail(e.Message);
        }
        catch (IOException e)
        {
            Fail(e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            Fail(e.Message);
        }
        catch (Exception e)
        {
            Fail(e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            _finishedInBackground = true;
            s_finished.Release();
        }
    }

    private volatile bool _abortedByUser;

    private void Fail(string error)
    {
        _bytes = null;
        _error = string.IsNullOrEmpty(error) ? "Unknown error" : error;
    }

    private async Task RunFileAsync()
    {
        string path = ToFilePath(Url);
        if (Method != "GET") { Fail("Only GET is possible on files"); return; }
        if (!File.Exists(path)) { Fail($"Cannot connect to destination host: file not found {path}"); return; }
        var data = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
        _bytes = data;
        _code = 200;
    }

    private async Task RunHttpAsync()
    {
        using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
        if (Body != null)
        {
            msg.Content = new ByteArrayContent(Body);
            if (!string.IsNullOrEmpty(ContentType)) msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        }
        foreach (var (k, v) in _headers)
            if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);
        using var resp = await s_http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        _code = (long)resp.StatusCode;
        Interlocked.Increment(ref _activity);
        Interlocked.Exchange(ref _expected, resp.Content.Headers.ContentLength ?? -1);
        await using var stream = await resp.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buf = new byte[81920];
        int n;
        while ((n = await stream.ReadAsync(buf, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            ms.Write(buf, 0, n);
            Interlocked.Add(ref _received, n);
            Interlocked.Increment(ref _activity);
        }
        long expected = Interlocked.Read(ref _expected);
        if (expected >= 0 && ms.Length < expected)
        {
            Fail("Connection closed before the whole body arrived");
            return;
        }
        if (!resp.IsSuccessStatusCode)
        {
            Fail($"HTTP/1.1 {_code} {resp.ReasonPhrase}");
            return;
        }
        _bytes = ms.ToArray();
    }

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file a file path or file:// address names; null for a web address.</summary>
    internal static string LocalPath(string url) => string.IsNullOrEmpty(url) || IsHttp(url) ? null : ToFilePath(url);

    private static string ToFilePath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri)) return uri.LocalPath;
            return url[7..];
        }
        return url;
    }

    private static ReadOnlySpan<byte> StripBom(byte[] b) =>
        b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? b.AsSpan(3) : b;

    /// <summary>Called each frame while running: fails the request once one of its time-outs has passed.</summary>
    private void CheckTimeouts(double now)
    {
        if (_timedOut) return;
        long activity = Interlocked.Read(ref _activity);
        if (activity != _seenActivity)
        {
            _seenActivity = activity;
            _lastActivityAt = now;
        }
        bool whole = TimeoutSeconds > 0 && now - _startedAt >= TimeoutSeconds;
        bool stalled = StallTimeoutSeconds > 0 && now - _lastActivityAt >= StallTimeoutSeconds;
        if (!whole && !stalled) return;
        _timedOut = true;
        _cancel.Cancel();
    }

    /// <summary>Number of requests still running or not yet seen by a frame.</summary>
    public static int InFlight
    {
        get { lock (s_lock) return s_inFlight.Count; }
    }

    /// <summary>Blocks up to the timeout for a background request to finish, when any is running.</summary>
    public static void WaitForAnyIo(TimeSpan timeout)
    {
        lock (s_lock)
        {
            if (s_inFlight.Count == 0) return;
            foreach (var r in s_inFlight) if (r._finishedInBackground) return;
        }
        s_finished.Wait(timeout);
    }

    /// <summary>Makes finished requests visible at the start of a frame.</summary>
    private sealed class WebRequestSystem : IFrameSystem
    {
        public void BeforeUpdate()
        {
            lock (s_lock)
            {
                for (int i = s_inFlight.Count - 1; i >= 0; i--)
                {
                    var r = s_inFlight[i];
                    if (!r._finishedInBackground)
                    {
                        r.CheckTimeouts(Time.UnscaledTimeExact);
                        continue;
                    }
                    r.IsDone = true;
                    s_inFlight.RemoveAt(i);
                }
            }
        }

        public void Reset()
        {
            lock (s_lock)
            {
                foreach (var r in s_inFlight) r._cancel.Cancel();
                s_inFlight.Clear();
            }
        }
    }
}
