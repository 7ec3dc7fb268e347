/*
 * Maps three routes that let a client meet a normal answer, a very late one and a broken one.
 * /echo and /hang record each request in a shared queue that Requests exposes, while /cut records
 * nothing. Stop cancels the token that waiting /hang requests listen to.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// Plain HTTP peers for the HTTP helper: /echo answers the request body (and its content type),
/// /hang answers only when released or stopped, /cut announces a body and closes halfway.
/// </summary>
public sealed class EchoEndpoint
{
    private readonly CancellationTokenSource _stopping = new();
    private readonly ConcurrentQueue<(string Method, string ContentType, string Body)> _requests = new();

    /// <summary>
    /// A live view: requests that arrive later show up in it as well.
    /// </summary>
    public IReadOnlyCollection<(string Method, string ContentType, string Body)> Requests => _requests;

    /// <summary>
    /// The token stays cancelled, so a /hang request that comes later is answered at once.
    /// </summary>
    public void Stop() => _stopping.Cancel();

    public void Map(WebApplication app)
    {
        app.MapMethods("/echo", new[] { "GET", "POST" }, async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body);
            string body = await reader.ReadToEndAsync();
            _requests.Enqueue((ctx.Request.Method, ctx.Request.ContentType ?? "", body));
            return Results.Text(ctx.Request.Method == "GET" ? "get-ok" : body, "text/plain");
        });
        app.MapMethods("/hang", new[] { "GET", "POST" }, async (HttpContext ctx) =>
        {
            // Recorded before the wait, so the request is visible while it hangs. Its body is not
            // read and is stored as empty.
            _requests.Enqueue((ctx.Request.Method, ctx.Request.ContentType ?? "", ""));
            try
            {
                using var both = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token, ctx.RequestAborted);
                await Task.Delay(TimeSpan.FromMinutes(1), both.Token);
            }
            catch (OperationCanceledException) { }
            return Results.Text("late", "text/plain");
        });
        app.MapMethods("/cut", new[] { "GET", "POST" }, async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1000;
            await ctx.Response.Body.WriteAsync(new byte[100]);
            // Sends the headers and the 100 bytes before the abort, so the client sees a started
            // reply that lacks 900 bytes.
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
    }
}
