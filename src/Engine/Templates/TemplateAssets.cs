namespace Engine;

/// <summary>
/// How templates turn a texture name into a texture. The host points <see cref="TextureLoader"/>
/// at its asset loading; without one, names are PNG files below the streaming folder (or absolute
/// paths), read once per run.
/// </summary>
public static class TemplateAssets
{
    private static readonly Dictionary<string, Texture> s_files = new(StringComparer.Ordinal);
    private static bool s_registered;

    /// <summary>Answers the texture for a name, or null when there is none.</summary>
    public static Func<string, Texture> TextureLoader { get; set; }

    /// <summary>Answers any other asset a template names (an animator's controller), or null; the host points it at its asset loading.</summary>
    public static Func<string, EngineObject> ObjectLoader { get; set; }

    public static EngineObject LoadObject(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!s_registered) { FrameSystems.Register(Cleaner.Instance); s_registered = true; }
        return ObjectLoader?.Invoke(name);
    }

    public static Texture LoadTexture(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!s_registered) { FrameSystems.Register(Cleaner.Instance); s_registered = true; }
        var custom = TextureLoader;
        if (custom != null) return custom(name);
        lock (s_files)
        {
            if (s_files.TryGetValue(name, out var cached) && !cached.IsDestroyed) return cached;
            string path = Path.IsPathRooted(name) ? name : Path.Combine(App.StreamingFolder, name);
            string full = Path.GetFullPath(path);
            // A relative name stays inside the streaming folder.
            if (!Path.IsPathRooted(name) && !full.StartsWith(Path.GetFullPath(App.StreamingFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                Log.Warning($"Object template: texture name leaves the streaming folder: {name}");
                return null;
            }
            if (!File.Exists(full)) { Log.Warning($"Object template: no texture file {full}"); return null; }
            try
            {
                var tex = Texture.FromEncoded(File.ReadAllBytes(full), name);
                s_files[name] = tex;
                return tex;
            }
            catch (Exception ex) when (ex is IOException or InvalidOperationException or ArgumentException or UnauthorizedAccessException)
            {
                Log.Warning($"Object template: texture {full} could not be read: {ex.Message}");
                return null;
            }
        }
    }

    private sealed class Cleaner : IFrameSystem
    {
        public static readonly Cleaner Instance = new();

        public void Reset()
        {
            lock (s_files) s_files.Clear();
            TextureLoader = null;
            ObjectLoader = null;
        }
    }
}
