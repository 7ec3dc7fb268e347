using System.Diagnostics;

namespace Host.Tests.EndToEnd;

/// <summary>Runs the real gamehost program headless and collects its output.</summary>
public static class GameHostProcess
{
    /// <summary>The program of the same build configuration as the tests.</summary>
    public static string ProgramPath()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = testDir.Parent!.Name; // bin/<Configuration>/net10.0
        string repo = Path.GetDirectoryName(HostWorld.RepoContent())!;
        string path = Path.Combine(repo, "src", "Game", "bin", configuration, "net10.0", "gamehost.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("gamehost is not built", path);
        return path;
    }

    public sealed record Result(int ExitCode, string Output);

    public static Task<Result> RunAsync(TimeSpan timeout, params string[] args) => RunAsync(timeout, false, args);

    public static async Task<Result> RunAsync(TimeSpan timeout, bool windowed, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(ProgramPath());
        if (!windowed) info.ArgumentList.Add("--headless");
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try { await process.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            return new Result(-1, await stdout + await stderr + "\n<killed after " + timeout + ">");
        }
        return new Result(process.ExitCode, await stdout + await stderr);
    }
}
