/*
 * Looks for a font in three places: the file named by an environment variable, a fixed list of
 * paths, then the output of fc-list. The first hit ends the search. FindCjkFont supplies the real
 * sources to Find, which takes them as arguments and does the choosing.
 */
using System.Diagnostics;

namespace Engine.Raylib;

/// <summary>Finds a font file that holds CJK glyphs on this machine.</summary>
public static class FontLocator
{
    public const string PackageHint = "fonts-wqy-microhei";

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    };

    /// <summary>Environment variable that names a font file to use instead of the search.</summary>
    public const string OverrideVariable = "GAMEHOST_FONT";

    /// <summary>The path of a CJK-capable font; throws naming the Debian package when none is found.</summary>
    public static string FindCjkFont() =>
        Find(Environment.GetEnvironmentVariable(OverrideVariable), KnownPaths, FromFontConfig);

    /// <summary>
    /// A null or empty choice means none was made, but a named file that is missing throws instead
    /// of falling through to the search. The callback runs only when no candidate exists, so no
    /// process is started before that.
    /// </summary>
    internal static string Find(string chosen, IEnumerable<string> candidates, Func<string> askFontConfig)
    {
        if (!string.IsNullOrEmpty(chosen))
        {
            if (File.Exists(chosen)) return chosen;
            throw new FileNotFoundException($"The font named by {OverrideVariable} does not exist: {chosen}", chosen);
        }
        foreach (var p in candidates)
            if (File.Exists(p)) return p;
        var listed = askFontConfig();
        if (listed != null) return listed;
        throw new FileNotFoundException(
            $"No CJK font found (looked for {KnownPaths[0]} and asked fc-list for a Chinese font). " +
            $"Install the Debian package {PackageHint}: apt-get install {PackageHint}");
    }

    private static string FromFontConfig()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list", ":lang=zh file")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Read to the end before waiting: a child blocked on a full output pipe would not
            // exit.
            string output = p.StandardOutput.ReadToEnd();
            // Kill throws InvalidOperationException if the process ended in the meantime, which is
            // harmless here.
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            foreach (var line in output.Split('\n'))
            {
                // A line such as "/fonts/a.ttc: " becomes "/fonts/a.ttc".
                var path = line.Trim().TrimEnd(':').Trim();
                if (path.Length > 0 && File.Exists(path) &&
                    (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) ||
                     path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
                     path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)))
                    return path;
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (IOException) { }
        // Also reached when fc-list can't be started; null lets Find throw its message with the
        // install hint.
        return null;
    }
}
