using System.Collections.Concurrent;

namespace TestSupport;

/// <summary>
/// The one thread that window tests draw on. The native window outlives its backends, and its GL
/// context stays with the thread that created it; a test on another thread would find no context.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<(Action Body, TaskCompletionSource Done)> s_work = new();

    static WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var (body, done) in s_work.GetConsumingEnumerable())
            {
                try
                {
                    body();
                    done.SetResult();
                }
                catch (Exception e) { done.SetException(e); }
            }
        }) { IsBackground = true, Name = "window tests" };
        thread.Start();
    }

    /// <summary>Runs the body on the window thread and waits; its failure is the caller's.</summary>
    public static void Run(Action body)
    {
        var done = new TaskCompletionSource();
        s_work.Add((body, done));
        done.Task.GetAwaiter().GetResult();
    }

    public static T Run<T>(Func<T> body)
    {
        T result = default;
        Run(() => { result = body(); });
        return result;
    }
}
