using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Receives error reports: the POST body is kept as it came.</summary>
public sealed class ReportEndpoint
{
    public const string Path = "/logs/default/report";

    private readonly ConcurrentQueue<string> _bodies = new();

    /// <summary>Every report body received, in order.</summary>
    public IReadOnlyCollection<string> Bodies => _bodies;

    /// <summary>When set, the endpoint answers 500 (the upload fails).</summary>
    public volatile bool Fail;

    private volatile TaskCompletionSource _hold;

    /// <summary>Replies wait until <see cref="ReleaseReplies"/>, so a test can keep an upload in flight.</summary>
    public void HoldReplies() => _hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void ReleaseReplies() => Interlocked.Exchange(ref _hold, null)?.TrySetResult();

    public event Action<string> Received;

    public void Map(WebApplication app) => app.MapPost(Path, async (HttpContext ctx) =>
    {
        using var reader = new StreamReader(ctx.Request.Body, System.Text.Encoding.UTF8);
        string body = await reader.ReadToEndAsync();
        _bodies.Enqueue(body);
        Received?.Invoke(body);
        var hold = _hold;
        if (hold != null) await hold.Task;
        if (Console.IsOutputRedirected == false) Console.WriteLine($"report ({body.Length} chars)");
        return Fail ? Results.StatusCode(500) : Results.Ok();
    });
}
