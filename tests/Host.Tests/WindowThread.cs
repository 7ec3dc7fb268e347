using System.Collections.Concurrent;

namespace Host.Tests;

/// <summary>
/// The one thread that window tests run on. The window lives as long as the process and its GL
/// context stays current on the thread that made it, while test methods run on whichever pool
/// thread is free; a later window test on another thread would find no context (textures and
/// fonts then fail to load).
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> s_work = new();

    static WindowThread()
    {
        var t = new Thread(Loop) { IsBackground = true, Name = "window tests" };
        t.Start();
    }

    private static void Loop()
    {
        foreach (var (work, done) in s_work.GetConsumingEnumerable())
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e) { done.SetException(e); }
        }
    }

    /// <summary>Runs the work on the window thread and waits for it; its failure is thrown here.</summary>
    public static void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_work.Add((work, done));
        done.Task.GetAwaiter().GetResult();
    }

    public static T Run<T>(Func<T> work)
    {
        T result = default;
        Run(() => { result = work(); });
        return result;
    }
}
