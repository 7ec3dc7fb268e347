using System.Diagnostics;
using Host.Tests.EndToEnd;

namespace Host.Tests.Sandbox;

/// <summary>
/// Runs a Lua chunk with every host binding in a process of its own (tests/ScriptProbe), so a
/// native crash fails the test instead of ending the test run.
/// </summary>
public static class ScriptProbeProcess
{
    private const string Marker = "probe result: ";

    public sealed record Result(int ExitCode, string Everything)
    {
        /// <summary>"ok" and the chunk's results, or "lua error: " and its message; null when the probe did not get there.</summary>
        public string Output =>
            Everything.Split('\n').LastOrDefault(l => l.StartsWith(Marker))?[Marker.Length..].TrimEnd('\r') ?? "";

        /// <summary>The process ended by itself, having run the chunk to a result or a Lua error.</summary>
        public bool Survived => ExitCode == 0 && Output.Length > 0;

        /// <summary>The probe stopped itself: host code logged nothing for half a minute (stuck, not crashed).</summary>
        public bool Hung => ExitCode == 3;

        public override string ToString() => $"exit code {ExitCode}: {Everything}";
    }

    private static string ProbePath()
    {
        string program = GameHostProcess.ProgramPath(); // .../src/Game/bin/<Configuration>/net10.0/gamehost.dll
        var bin = new DirectoryInfo(Path.GetDirectoryName(program)!);
        string configuration = bin.Parent!.Name;
        string repo = bin.Parent.Parent!.Parent!.Parent!.Parent!.FullName;
        string path = Path.Combine(repo, "tests", "ScriptProbe", "bin", configuration, "net10.0", "ScriptProbe.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("ScriptProbe is not built", path);
        return path;
    }

    public static Result Run(string chunk, int timeoutSeconds = 120)
    {
        string file = Path.Combine(Path.GetTempPath(), $"probe-{Guid.NewGuid():N}.lua");
        File.WriteAllText(file, chunk);
        try
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(ProbePath());
            info.ArgumentList.Add(file);
            using var process = Process.Start(info)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(timeoutSeconds * 1000))
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                return new Result(-1, stdout.Result + stderr.Result + "\n<killed after " + timeoutSeconds + " s>");
            }
            return new Result(process.ExitCode, (stdout.Result + stderr.Result).Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }
}
