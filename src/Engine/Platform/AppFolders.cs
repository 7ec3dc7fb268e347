namespace Engine;

/// <summary>The three application folders: shipped content, writable data and scratch space.</summary>
public sealed record AppFolders(string Streaming, string Persistent, string Temporary)
{
    /// <summary>Fresh folders under the system temp folder, for tests and throw-away runs.</summary>
    public static AppFolders CreateTemporary(string prefix = "gamehost")
    {
        string root = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        var f = new AppFolders(Path.Combine(root, "streaming"), Path.Combine(root, "persistent"), Path.Combine(root, "temp"));
        f.EnsureExist();
        return f;
    }

    public void EnsureExist()
    {
        Directory.CreateDirectory(Streaming);
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Temporary);
    }
}
