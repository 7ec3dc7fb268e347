using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The start-up service: takes the POST body "param=" + the column-encoded parameter text and answers
/// one JSON object of addresses and switches. Faults can be queued, one per request.
/// </summary>
public sealed class StartupService
{
    /// <summary>Paths the service answers on: one per built-in address, so tests can tell them apart.</summary>
    public static readonly string[] Paths = { "/startup1", "/startup2", "/startup3", "/startup_backup", "/startup" };

    private readonly ConcurrentQueue<StartupFault> _faults = new();
    private readonly ConcurrentQueue<(string Path, string Body, string Params)> _requests = new();
    private readonly CancellationTokenSource _stopping = new();

    /// <summary>Column count and start position of the request's encoding.</summary>
    public int SplitCount { get; set; }
    public int StartPos { get; set; }

    /// <summary>The reply's keys and values, as texts (the reply writes them as JSON strings).</summary>
    public ConcurrentDictionary<string, string> Reply { get; } = new();

    /// <summary>Every request: the path, the raw body and the decoded parameter text.</summary>
    public IReadOnlyCollection<(string Path, string Body, string Params)> Requests => _requests;

    public StartupService(int splitCount, int startPos)
    {
        SplitCount = splitCount;
        StartPos = startPos;
    }

    /// <summary>Queues faults; each request takes the next one, then the service answers normally.</summary>
    public void QueueFaults(params StartupFault[] faults)
    {
        foreach (var f in faults) _faults.Enqueue(f);
    }

    /// <summary>Replaces the reply with the keys of a JSON object file.</summary>
    public void LoadReply(string jsonFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(jsonFile));
        Reply.Clear();
        foreach (var p in doc.RootElement.EnumerateObject())
            Reply[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText();
    }

    public void Map(WebApplication app)
    {
        // Passed as a Delegate so the minimal API runs the returned result: a plain
        // HttpContext-to-Task lambda would bind as a request delegate and drop it.
        foreach (var path in Paths)
            app.MapPost(path, (Delegate)(Func<HttpContext, Task<IResult>>)(ctx => Answer(path, ctx)));
    }

    public void Stop() => _stopping.Cancel();

    /// <summary>The decoded parameter text of a request body, or "" when the body is not of that form.</summary>
    private string DecodeParam(string body)
    {
        if (!body.StartsWith("param=", StringComparison.Ordinal)) return "";
        string encoded = body["param=".Length..];
        if (encoded.Length <= SplitCount + StartPos) return "";
        try { return StringHelper.DecodeString(encoded, SplitCount, StartPos); }
        catch (IndexOutOfRangeException) { return ""; }
    }

    private async Task<IResult> Answer(string path, HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body);
        string body = await reader.ReadToEndAsync();
        string param = DecodeParam(body);
        _requests.Enqueue((path, body, param));
        if (!_faults.TryDequeue(out var fault)) fault = StartupFault.None;
        switch (fault)
        {
            case StartupFault.Fail:
                return Results.StatusCode(500);
            case StartupFault.Timeout:
                await Hold(ctx);
                return Results.StatusCode(504);
            case StartupFault.Stall:
                byte[] reply = ReplyBytes();
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength = reply.Length;
                await ctx.Response.Body.WriteAsync(reply.AsMemory(0, Math.Min(8, reply.Length)));
                await ctx.Response.Body.FlushAsync();
                await Hold(ctx);
                ctx.Abort();
                return Results.Empty;
            case StartupFault.Empty:
                return Results.Text("", "application/json");
            case StartupFault.Malformed:
                return Results.Text("{\"need_download_lua\": \"1\", ", "application/json");
        }
        return Results.Bytes(ReplyBytes(), "application/json");
    }

    /// <summary>Holds the request for a minute, until the client gives up or the server stops.</summary>
    private async Task Hold(HttpContext ctx)
    {
        using var held = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, ctx.RequestAborted);
        try { await Task.Delay(TimeSpan.FromMinutes(1), held.Token); }
        catch (OperationCanceledException) { }
    }

    private byte[] ReplyBytes()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var (k, v) in Reply.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
