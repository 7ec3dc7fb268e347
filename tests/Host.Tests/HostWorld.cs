using Engine;

namespace Host.Tests;

/// <summary>A headless world with its own folders and a capture of every engine log line.</summary>
public sealed class HostWorld : IDisposable
{
    public GameLoop Loop { get; }
    public AppFolders Folders { get; }
    public List<(string Line, LogType Type)> Lines { get; } = new();

    public HostWorld(double step = 1.0 / 60)
    {
        Folders = AppFolders.CreateTemporary("hosttest");
        Loop = GameLoop.CreateHeadless(Folders, step);
        Log.MessageLogged += Capture;
        nkorvu.Logger.ResetForTests();
        AssetBundles.ResourceWebRequester.ResetPool();
    }

    private void Capture(string line, string stack, LogType type)
    {
        lock (Lines) Lines.Add((line, type));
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

    public void Dispose()
    {
        Log.MessageLogged -= Capture;
        Loop.Dispose();
        nkorvu.Logger.ResetForTests();
        try { Directory.Delete(Path.GetDirectoryName(Folders.Streaming)!, true); } catch (IOException) { }
    }
}
