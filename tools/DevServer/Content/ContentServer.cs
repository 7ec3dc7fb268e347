using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// Serves a content folder made by the content builder under /content/, with switches to fail a
/// named file, or answer it with one of the faults of <see cref="ContentFault"/>.
/// </summary>
public sealed class ContentServer
{
    public const string Prefix = "/content/";

    private readonly ConcurrentDictionary<string, int> _failOnce = new();
    private readonly ConcurrentDictionary<string, (ContentFault Fault, int N)> _faults = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>The folder served; null serves nothing (404).</summary>
    public string Folder { get; set; }

    /// <summary>Every requested file name, in order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>The next n requests of the file fail with HTTP 500.</summary>
    public void FailNext(string file, int times = 1) => _failOnce[file] = times;

    /// <summary>The file is answered with 200 and an empty body until cleared.</summary>
    public void AnswerEmpty(string file, bool on = true) => Switch(file, ContentFault.Empty, on);

    /// <summary>The file's reply announces its whole length but stops halfway.</summary>
    public void CutShort(string file, bool on = true) => Switch(file, ContentFault.CutShort, on);

    /// <summary>
    /// Answers the file with the fault until cleared (<see cref="ContentFault.None"/>). N is the bytes
    /// sent before a stall, or the length of the garbage.
    /// </summary>
    public void SetFault(string file, ContentFault fault, int n = 0)
    {
        if (fault == ContentFault.None) _faults.TryRemove(file, out _);
        else _faults[file] = (fault, n);
    }

    private void Switch(string file, ContentFault fault, bool on)
    {
        if (on) SetFault(file, fault);
        else if (_faults.TryGetValue(file, out var f) && f.Fault == fault) _faults.TryRemove(file, out _);
    }

    /// <summary>Lets go of stalled replies, so the server can stop.</summary>
    public void Stop() => _stopping.Cancel();

    public void Map(WebApplication app) => app.MapGet(Prefix + "{**file}", Serve);

    private async Task Serve(HttpContext ctx, string file)
    {
        file ??= "";
        _requests.Enqueue(file);
        if (_failOnce.TryGetValue(file, out int left) && left > 0)
        {
            _failOnce[file] = left - 1;
            ctx.Response.StatusCode = 500;
            return;
        }
        string path = Resolve(file);
        if (path == null || !File.Exists(path))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        var (fault, n) = _faults.TryGetValue(file, out var f) ? f : (ContentFault.None, 0);
        if (fault == ContentFault.Empty)
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength = 0;
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(path);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        switch (fault)
        {
            case ContentFault.Garbage:
                bytes = new byte[n];
                new Random(n).NextBytes(bytes);
                break;
            case ContentFault.FlipBytes:
                bytes = (byte[])bytes.Clone();
                for (int i = bytes.Length / 3; i < bytes.Length; i += Math.Max(bytes.Length / 7, 1)) bytes[i] ^= 0x5A;
                break;
            case ContentFault.CutWithoutLength:
                // No length: the client cannot tell the shortened reply from a whole one.
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                return;
        }
        ctx.Response.ContentLength = bytes.Length;
        switch (fault)
        {
            case ContentFault.CutShort:
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            case ContentFault.StallAfter:
                await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, Math.Min(n, bytes.Length)));
                await ctx.Response.Body.FlushAsync();
                using (var held = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, ctx.RequestAborted))
                {
                    try { await Task.Delay(Timeout.Infinite, held.Token); }
                    catch (OperationCanceledException) { }
                }
                ctx.Abort();
                return;
        }
        await ctx.Response.Body.WriteAsync(bytes);
    }

    /// <summary>The file's path inside the folder, or null for a name that would leave it.</summary>
    private string Resolve(string file)
    {
        if (Folder == null || file.Length == 0 || Path.IsPathRooted(file) || file.Contains('\\')) return null;
        string root = Path.GetFullPath(Folder);
        string full = Path.GetFullPath(Path.Combine(root, file));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
