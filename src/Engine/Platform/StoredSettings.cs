using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// A small store of ints, floats and texts under text keys, kept in "settings.json" in the
/// persistent folder. Changes are held in memory until <see cref="Save"/> (or the end of the
/// run); a save writes a temporary file and renames it over the old one, so a crash leaves either
/// the old or the new store, never half of one. A key holds one kind of value at a time; reading
/// it as another kind gives the default.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private enum Kind { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, long Int, double Float, string Text);

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);
    private static string s_loadedFrom;
    private static bool s_dirty;
    private static bool s_registered;

    /// <summary>The file the store is kept in, under the current persistent folder.</summary>
    public static string FilePath => Path.Combine(App.PersistentFolder, FileName);

    public static bool HasKey(string key)
    {
        lock (s_lock) { Ensure(); return key != null && s_entries.ContainsKey(key); }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock)
        {
            Ensure();
            return key != null && s_entries.TryGetValue(key, out var e) && e.Kind == Kind.Int
                ? (int)Math.Clamp(e.Int, int.MinValue, int.MaxValue) : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock)
        {
            Ensure();
            return key != null && s_entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? (float)e.Float : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock)
        {
            Ensure();
            return key != null && s_entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "Only finite numbers can be stored.");
        Set(key, new Entry(Kind.Float, 0, value, null));
    }

    public static void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? ""));

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            Ensure();
            if (key != null && s_entries.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Ensure();
            if (s_entries.Count > 0) s_dirty = true;
            s_entries.Clear();
        }
    }

    /// <summary>The stored keys, in no particular order.</summary>
    public static string[] Keys()
    {
        lock (s_lock) { Ensure(); return s_entries.Keys.ToArray(); }
    }

    /// <summary>Writes pending changes to disk; a failed write is logged and the changes stay pending.</summary>
    public static void Save()
    {
        lock (s_lock)
        {
            Ensure();
            if (s_dirty) Write(s_loadedFrom);
        }
    }

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            Ensure();
            s_entries[key] = e;
            s_dirty = true;
        }
    }

    /// <summary>Loads the store of the current persistent folder, saving what was pending for an earlier one.</summary>
    private static void Ensure()
    {
        if (!s_registered)
        {
            FrameSystems.Register(Flusher.Instance);
            s_registered = true;
        }
        string path = FilePath;
        if (s_loadedFrom == path) return;
        if (s_loadedFrom != null && s_dirty) Write(s_loadedFrom);
        s_entries.Clear();
        s_dirty = false;
        s_loadedFrom = path;
        Read(path);
    }

    private static void Read(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                       ?? throw new JsonException("the store is not a JSON object");
            foreach (var (key, node) in root)
            {
                if (node is not JsonObject o) continue;
                switch ((string)o["type"])
                {
                    case "int": s_entries[key] = new Entry(Kind.Int, (long)o["value"], 0, null); break;
                    case "float": s_entries[key] = new Entry(Kind.Float, 0, (double)o["value"], null); break;
                    case "string": s_entries[key] = new Entry(Kind.Text, 0, 0, (string)o["value"] ?? ""); break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            s_entries.Clear();
            Log.Warning($"Stored settings in {path} could not be read and start empty: {ex.Message}");
        }
    }

    private static void Write(string path)
    {
        var root = new JsonObject();
        foreach (var (key, e) in s_entries.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            root[key] = e.Kind switch
            {
                Kind.Int => new JsonObject { ["type"] = "int", ["value"] = e.Int },
                Kind.Float => new JsonObject { ["type"] = "float", ["value"] = e.Float },
                _ => new JsonObject { ["type"] = "string", ["value"] = e.Text },
            };
        }
        string tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    root.WriteTo(w);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            s_dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Stored settings could not be written to {path}: {ex.Message}");
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Saves what is pending when the world ends, and forgets it so the next world reads its own folder.</summary>
    private sealed class Flusher : IFrameSystem
    {
        public static readonly Flusher Instance = new();

        public void Reset()
        {
            lock (s_lock)
            {
                if (s_loadedFrom != null && s_dirty) Write(s_loadedFrom);
                s_entries.Clear();
                s_loadedFrom = null;
                s_dirty = false;
            }
        }
    }
}
