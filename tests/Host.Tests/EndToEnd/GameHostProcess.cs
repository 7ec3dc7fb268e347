/*
 * Starts the built gamehost program through the dotnet command and returns its exit code with
 * everything it printed. StartInfo prepares the command line for both ways of running: RunAsync
 * waits for the end or kills at a timeout, while RunAndKillAsync watches the output and kills some
 * time after a chosen line. Both report -1 for a process they killed, so callers can tell that
 * from the program's own exit codes.
 */
using System.Diagnostics;

namespace Host.Tests.EndToEnd;

/// <summary>Runs the real gamehost program headless and collects its output.</summary>
public static class GameHostProcess
{
    /// <summary>The program of the same build configuration as the tests.</summary>
    public static string ProgramPath()
    {
        // For a test folder such as bin/Debug/net10.0 the parent's name is Debug, and the same
        // name is then used below the game's bin folder.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = testDir.Parent!.Name; // bin/<Configuration>/net10.0
        string repo = Path.GetDirectoryName(HostWorld.RepoContent())!;
        string path = Path.Combine(repo, "src", "Game", "bin", configuration, "net10.0", "gamehost.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("gamehost is not built", path);
        return path;
    }

    public sealed record Result(int ExitCode, string Output);

    public static Task<Result> RunAsync(TimeSpan timeout, params string[] args) => RunAsync(timeout, false, args);

    private static ProcessStartInfo StartInfo(bool windowed, string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program's path must come first, since dotnet takes what follows it as arguments for
        // the program. ArgumentList passes each entry whole, so paths with spaces need no quoting.
        info.ArgumentList.Add(ProgramPath());
        if (!windowed) info.ArgumentList.Add("--headless");
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Runs headless and kills the process the given time after it first prints a line containing
    /// the trigger (or when the timeout passes). The result's exit code is -1 when it was killed.
    /// </summary>
    public static async Task<Result> RunAndKillAsync(TimeSpan timeout, string trigger, TimeSpan delay, params string[] args)
    {
        using var process = new Process { StartInfo = StartInfo(false, args) };
        var output = new System.Text.StringBuilder();
        // Completed by the first line that contains the trigger, from whichever stream it comes.
        var seen = new TaskCompletionSource();
        void OnLine(object _, DataReceivedEventArgs e)
        {
            // A null line marks the end of a stream, not an empty line.
            if (e.Data == null) return;
            // The two streams raise their events on background threads, possibly at once, and
            // StringBuilder is not made for that.
            lock (output) output.AppendLine(e.Data);
            // TrySetResult, because the trigger may turn up in several lines and SetResult would
            // throw at the second.
            if (e.Data.Contains(trigger, StringComparison.Ordinal)) seen.TrySetResult();
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        bool killed = false;
        // Waits for whichever comes first: the trigger, the end of the process or the timeout. If
        // the process has ended, there is nothing to kill.
        if (await Task.WhenAny(seen.Task, exited, Task.Delay(timeout)) != exited)
        {
            // The delay counts only once the trigger was seen, and ends early if the process does.
            // After a timeout the kill follows at once.
            if (seen.Task.IsCompleted) await Task.WhenAny(exited, Task.Delay(delay));
            if (!process.HasExited)
            {
                try { process.Kill(entireProcessTree: true); killed = true; }
                catch (InvalidOperationException) { /* it ended by itself in the meantime */ }
            }
        }
        // Also waits until both redirected streams are read to their end, so the collected output
        // is complete.
        await process.WaitForExitAsync();
        lock (output) return new Result(killed ? -1 : process.ExitCode, output.ToString());
    }

    public static async Task<Result> RunAsync(TimeSpan timeout, bool windowed, params string[] args)
    {
        using var process = Process.Start(StartInfo(windowed, args))!;
        // Both reads start before the wait. A process that fills an unread pipe would block on
        // writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            // Child processes go too, as they could hold the pipes open and keep the two reads
            // from finishing.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            return new Result(-1, await stdout + await stderr + "\n<killed after " + timeout + ">");
        }
        return new Result(process.ExitCode, await stdout + await stderr);
    }
}
