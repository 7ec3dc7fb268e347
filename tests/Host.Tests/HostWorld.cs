using Engine;
using TestSupport;

namespace Host.Tests;

/// <summary>A headless world with its own folders and a capture of every engine log line.</summary>
public sealed class HostWorld : IDisposable
{
    public GameLoop Loop { get; }
    public AppFolders Folders { get; }
    private readonly LogCapture _log;

    public List<(string Line, LogType Type)> Lines => _log.Lines;

    public HostWorld(double step = 1.0 / 60)
    {
        Folders = AppFolders.CreateTemporary("hosttest");
        Loop = GameLoop.CreateHeadless(Folders, step);
        _log = new LogCapture();
        nkorvu.Logger.ResetForTests();
        AssetBundles.ResourceWebRequester.ResetPool();
    }

    public string[] Texts()
    {
        lock (Lines) return Lines.Select(l => l.Line).ToArray();
    }

    /// <summary>Writes a file into the streaming bundle folder.</summary>
    public void WriteStreaming(string relative, string text)
    {
        string path = Path.Combine(Folders.Streaming, "AssetBundles", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>The repository's content folder.</summary>
    public static string RepoContent() => Repository.Content;

    /// <summary>Copies the first scene and its art into the streaming folder, as the content build ships them.</summary>
    public void InstallLaunchContent() => InstallLaunchContent(Folders.Streaming);

    public static void InstallLaunchContent(string streaming)
    {
        string from = Path.Combine(RepoContent(), "Launch");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(streaming, "Launch", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, true);
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        Loop.Dispose();
        nkorvu.Logger.ResetForTests();
        try { Directory.Delete(Path.GetDirectoryName(Folders.Streaming)!, true); } catch (IOException) { }
    }
}
