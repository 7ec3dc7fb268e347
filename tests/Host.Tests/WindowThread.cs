using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Host.Tests;

/// <summary>
/// One thread for every in-process window test: the window and its GL context outlive each backend
/// and are bound to the thread that made them, while test classes may run on different threads.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<Action> s_work = new();
    private static readonly Lazy<Thread> s_thread = new(() =>
    {
        var t = new Thread(() => { foreach (var a in s_work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "window tests" };
        t.Start();
        return t;
    });

    public static T Run<T>(Func<T> work)
    {
        _ = s_thread.Value;
        T result = default;
        ExceptionDispatchInfo failure = null;
        using var done = new ManualResetEventSlim();
        s_work.Add(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failure?.Throw();
        return result;
    }

    public static void Run(Action work) => Run(() => { work(); return 0; });
}
