namespace TestSupport;

/// <summary>The repository the tests run from: found as the folder above the test binaries that holds the solution.</summary>
public static class Repository
{
    private static readonly Lazy<string> s_root = new(() => Find(AppContext.BaseDirectory) ?? Find(Directory.GetCurrentDirectory()) ??
        throw new DirectoryNotFoundException("no repository (GameHost.sln) above " + AppContext.BaseDirectory));

    public static string Root => s_root.Value;

    /// <summary>The sample game's content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    private static string Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        return null;
    }
}
