namespace Engine;

/// <summary>
/// Whether a path stays inside given folders once "..", and every symbolic link along the
/// existing part of it, are resolved. For paths that come from scripts.
/// </summary>
public static class FolderGuard
{
    private const int MaxLinks = 40;

    /// <summary>
    /// <see cref="Resolve"/> over the app's folders: persistent and temporary, and for reading
    /// also streaming (read-only). A relative path is taken from the current folder, as the
    /// file operations take it.
    /// </summary>
    public static string ResolveInApp(string path, bool write) =>
        Resolve(path, write
            ? [App.PersistentFolder, App.TemporaryFolder]
            : [App.PersistentFolder, App.TemporaryFolder, App.StreamingFolder], Directory.GetCurrentDirectory());

    /// <summary>
    /// The full path (a relative one taken from <paramref name="baseDir"/>, or else from the first
    /// root), or null when it resolves outside every root or cannot be resolved.
    /// </summary>
    public static string Resolve(string path, IReadOnlyList<string> roots, string baseDir = null)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || roots.Count == 0) return null;
        try
        {
            string full = Path.GetFullPath(path, Path.GetFullPath(baseDir ?? roots[0]));
            string real = RealPath(full);
            foreach (string root in roots)
            {
                if (string.IsNullOrEmpty(root)) continue;
                string r = Path.TrimEndingDirectorySeparator(RealPath(Path.GetFullPath(root))) + Path.DirectorySeparatorChar;
                if (real.StartsWith(r, StringComparison.Ordinal) && real.Length > r.Length) return full;
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The path with every link among its existing parts replaced by what it points to.</summary>
    private static string RealPath(string full)
    {
        int links = 0;
        string root = Path.GetPathRoot(full) ?? "/";
        var pending = new Stack<string>(full.Substring(root.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse());
        string current = root;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            string next = Path.Combine(current, part);
            string target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) throw new IOException("too many symbolic links");
            // The link's text is resolved part by part too: it may hold links and ".." of its own.
            string resolved = Path.GetFullPath(target, current);
            string resolvedRoot = Path.GetPathRoot(resolved) ?? "/";
            foreach (string p in resolved.Substring(resolvedRoot.Length).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Reverse())
                pending.Push(p);
            current = resolvedRoot;
        }
        return current;
    }
}
