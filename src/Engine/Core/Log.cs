using System.Diagnostics;

namespace Engine;

/// <summary>
/// The engine's log. Every line goes to the configured sinks (console by default) and to
/// <see cref="MessageLogged"/> with its type and stack text.
/// </summary>
public static class Log
{
    public delegate void MessageHandler(string line, string stack, LogType type);

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event MessageHandler MessageLogged;

    private static readonly object s_writeLock = new();
    private static TextWriter s_writer = Console.Out;
    private static int s_errorCount;

    /// <summary>Number of error, assert and exception lines since start (or the last reset).</summary>
    public static int ErrorCount => Volatile.Read(ref s_errorCount);

    public static void ResetErrorCount() => Interlocked.Exchange(ref s_errorCount, 0);

    /// <summary>Where lines are written; null silences the log.</summary>
    public static TextWriter Writer
    {
        get => s_writer;
        set { lock (s_writeLock) s_writer = value; }
    }

    public static void Info(string line) => Write(line, LogType.Log, null);
    public static void Warning(string line) => Write(line, LogType.Warning, null);
    public static void Error(string line) => Write(line, LogType.Error, null);
    public static void Assert(string line) => Write(line, LogType.Assert, null);

    public static void Exception(Exception e) =>
        Write($"{e.GetType().Name}: {e.Message}", LogType.Exception, e.StackTrace ?? "");

    public static void Write(string line, LogType type, string stack)
    {
        line ??= "";
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
            Interlocked.Increment(ref s_errorCount);
        stack ??= type == LogType.Log ? "" : new StackTrace(2, true).ToString();
        lock (s_writeLock)
        {
            var w = s_writer;
            if (w != null)
            {
                w.WriteLine(type == LogType.Log ? line : $"[{type}] {line}");
                w.Flush();
            }
        }
        MessageLogged?.Invoke(line, stack, type);
    }
}
