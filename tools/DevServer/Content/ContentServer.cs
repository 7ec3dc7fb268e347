using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// Serves a content folder made by the content builder under /content/, with switches to fail a
/// named file once, answer an empty body, or cut a reply short.
/// </summary>
public sealed class ContentServer
{
    public const string Prefix = "/content/";

    private readonly ConcurrentDictionary<string, int> _failOnce = new();
    private readonly ConcurrentDictionary<string, bool> _empty = new();
    private readonly ConcurrentDictionary<string, bool> _cut = new();
    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>The folder served; null serves nothing (404).</summary>
    public string Folder { get; set; }

    /// <summary>Every requested file name, in order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>The next n requests of the file fail with HTTP 500.</summary>
    public void FailNext(string file, int times = 1) => _failOnce[file] = times;

    /// <summary>The file is answered with 200 and an empty body until cleared.</summary>
    public void AnswerEmpty(string file, bool on = true) { if (on) _empty[file] = true; else _empty.TryRemove(file, out _); }

    /// <summary>The file's reply announces its whole length but stops halfway.</summary>
    public void CutShort(string file, bool on = true) { if (on) _cut[file] = true; else _cut.TryRemove(file, out _); }

    public void Map(WebApplication app) => app.MapGet(Prefix + "{**file}", Serve);

    private async Task Serve(HttpContext ctx, string file)
    {
        file ??= "";
        _requests.Enqueue(file);
        if (_failOnce.TryGetValue(file, out int n) && n > 0)
        {
            _failOnce[file] = n - 1;
            ctx.Response.StatusCode = 500;
            return;
        }
        string path = Resolve(file);
        if (path == null || !File.Exists(path))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (_empty.ContainsKey(file))
        {
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentLength = 0;
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(path);
        ctx.Response.StatusCode = 200;
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = bytes.Length;
        if (_cut.ContainsKey(file))
        {
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await ctx.Response.Body.FlushAsync();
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
