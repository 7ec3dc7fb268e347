using System.IO.Compression;

namespace Engine;

/// <summary>
/// An opened bundle (format: <see cref="BundleWriter"/>). Assets are decoded on their first load
/// and the same object is answered afterwards. Names are matched without regard to case. A bundle
/// keeps its archive open until <see cref="Unload"/>; assets already loaded stay usable after an
/// unload unless it is asked to destroy them.
/// </summary>
public sealed class Bundle : EngineObject
{
    private static readonly object s_openLock = new();
    private static readonly HashSet<Bundle> s_open = new();

    private readonly object _lock = new();
    private readonly Dictionary<string, Slot> _slots;
    private readonly string[] _names;
    private ZipArchive _zip;

    private sealed class Slot
    {
        public string Name;
        public BundleAssetKind Kind;
        public ZipArchiveEntry Entry;
        public EngineObject Loaded;
    }

    private Bundle(string name, ZipArchive zip, Dictionary<string, Slot> slots, string[] names)
    {
        Name = name;
        _zip = zip;
        _slots = slots;
        _names = names;
    }

    /// <summary>The cache entry folder the bundle was read from, if it came from the bundle cache.</summary>
    internal string CacheEntry { get; set; }

    public bool IsLoaded => _zip != null;

    /// <summary>Our bundles never hold scenes.</summary>
    public bool IsStreamedSceneBundle => false;

    /// <summary>Opens a bundle file; logs an error and answers null when it cannot.</summary>
    public static Bundle LoadFromFile(string path)
    {
        FileStream fs = null;
        try
        {
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096,
                FileOptions.RandomAccess);
            return Open(Path.GetFileName(path), fs);
        }
        catch (Exception ex)
        {
            fs?.Dispose();
            Log.Error($"Unable to open bundle file {path}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory (the array is used, not copied); null with an error line when it is not one.</summary>
    public static Bundle LoadFromMemory(byte[] bytes, string name = "memory")
    {
        if (bytes == null)
        {
            Log.Error("Unable to open bundle from memory: no bytes");
            return null;
        }
        try
        {
            return Open(name, new MemoryStream(bytes, false));
        }
        catch (Exception ex)
        {
            Log.Error($"Unable to open bundle from memory ({bytes.Length} bytes): {ex.Message}");
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory; null, with no error line, when the bytes are none or not a bundle.</summary>
    public static Bundle TryLoadFromMemory(byte[] bytes, string name = "memory")
    {
        if (bytes == null) return null;
        try
        {
            return Open(name, new MemoryStream(bytes, false));
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static BundleOpenRequest LoadFromFileAsync(string path) => new(() => LoadFromFile(path));

    public static BundleOpenRequest LoadFromMemoryAsync(byte[] bytes) => new(() => LoadFromMemory(bytes));

    /// <summary>Every bundle opened and not unloaded yet.</summary>
    public static Bundle[] GetAllLoadedBundles()
    {
        lock (s_openLock) return s_open.ToArray();
    }

    internal static bool IsCacheEntryInUse(string entryFolder)
    {
        lock (s_openLock)
        {
            foreach (var b in s_open)
                if (b.CacheEntry != null && string.Equals(b.CacheEntry, entryFolder, StringComparison.Ordinal))
                    return true;
        }
        return false;
    }

    private static Bundle Open(string name, Stream stream)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (InvalidDataException)
        {
            stream.Dispose();
            throw new InvalidDataException("not a bundle archive");
        }
        try
        {
            var slots = new Dictionary<string, Slot>(StringComparer.OrdinalIgnoreCase);
            var names = new List<string>();
            foreach (var (assetName, kind, entry) in ReadIndex(zip))
            {
                if (slots.TryAdd(assetName, new Slot { Name = assetName, Kind = kind, Entry = entry }))
                    names.Add(assetName);
            }
            var bundle = new Bundle(name, zip, slots, names.ToArray());
            BundleSystem.EnsureRegistered();
            lock (s_openLock) s_open.Add(bundle);
            bundle.RegisterShaders();
            return bundle;
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>The index's entries in order; throws <see cref="InvalidDataException"/> when it is not one of ours.</summary>
    private static List<(string Name, BundleAssetKind Kind, ZipArchiveEntry Entry)> ReadIndex(ZipArchive zip)
    {
        var index = zip.GetEntry(BundleWriter.IndexEntryName) ?? throw new InvalidDataException("bundle has no index");
        CheckEntrySize(index);
        string text;
        using (var r = new StreamReader(index.Open())) text = r.ReadToEnd();
        var lines = text.Split('\n');
        if (lines[0] != BundleWriter.IndexHeader) throw new InvalidDataException("unknown bundle index header");
        var list = new List<(string, BundleAssetKind, ZipArchiveEntry)>(lines.Length);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            int tab = line.IndexOf('\t');
            if (tab < 0 || !BundleWriter.TryParseKind(line.AsSpan(0, tab), out var kind))
                throw new InvalidDataException("bad index line: " + line);
            var assetName = line[(tab + 1)..];
            var entry = zip.GetEntry(assetName) ?? throw new InvalidDataException("index names a missing entry: " + assetName);
            list.Add((assetName, kind, entry));
        }
        return list;
    }

    /// <summary>
    /// What is wrong with the bytes as a bundle, or null when they are a whole one: it opens, every
    /// entry reads back at its stored length and checksum, and it holds the required asset when one
    /// is named. Writes no log line, opens nothing for later use.
    /// </summary>
    public static string FindDamage(byte[] bytes, string requiredAsset = null) =>
        bytes == null ? "no bytes" : FindDamage(new MemoryStream(bytes, false), requiredAsset);

    /// <summary>As <see cref="FindDamage(byte[], string)"/>, reading a seekable stream (a file, say); disposes it.</summary>
    public static string FindDamage(Stream stream, string requiredAsset = null)
    {
        using var owned = stream;
        if (stream.Length == 0) return "no bytes";
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            foreach (var entry in zip.Entries)
            {
                var crc = new System.IO.Hashing.Crc32();
                long length = 0;
                using (var s = entry.Open())
                {
                    int n;
                    while ((n = s.Read(buffer, 0, buffer.Length)) > 0)
                    {
                        crc.Append(buffer.AsSpan(0, n));
                        length += n;
                    }
                }
                if (length != entry.Length || crc.GetCurrentHashAsUInt32() != entry.Crc32)
                    return "entry " + entry.FullName + " is damaged";
            }
            var index = ReadIndex(zip);
            if (requiredAsset != null && !index.Exists(a => string.Equals(a.Name, requiredAsset, StringComparison.OrdinalIgnoreCase)))
                return "it holds no " + requiredAsset;
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            return e.Message;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public string[] GetAllAssetNames() => (string[])_names.Clone();

    public bool Contains(string assetName) => assetName != null && _slots.ContainsKey(assetName);

    /// <summary>
    /// The asset of that name, decoded on the first load; null when the bundle has no such asset
    /// or it cannot be decoded (with an error line), or the bundle was unloaded before the asset
    /// was ever loaded.
    /// </summary>
    public EngineObject LoadAsset(string assetName)
    {
        if (assetName == null || !_slots.TryGetValue(assetName, out var slot)) return null;
        lock (_lock)
        {
            if (slot.Loaded is { IsDestroyed: false }) return slot.Loaded;
            if (_zip == null) return null;
            try
            {
                slot.Loaded = Decode(slot);
            }
            catch (Exception ex)
            {
                Log.Error($"Unable to load asset {slot.Name} from bundle {Name}: {ex.Message}");
                return null;
            }
            return slot.Loaded;
        }
    }

    /// <summary>The asset when it is of type T, else null.</summary>
    public T LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName) as T;

    /// <summary>The raw bytes of an asset's entry, without decoding; null when missing or unloaded.</summary>
    public byte[] ReadAssetBytes(string assetName)
    {
        if (assetName == null || !_slots.TryGetValue(assetName, out var slot)) return null;
        lock (_lock)
        {
            return _zip == null ? null : ReadEntry(slot.Entry);
        }
    }

    public EngineObject[] LoadAllAssets()
    {
        var list = new List<EngineObject>(_names.Length);
        foreach (var n in _names)
        {
            var o = LoadAsset(n);
            if (o != null) list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>Closes the archive. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are destroyed too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_lock)
        {
            if (_zip == null) return;
            _zip.Dispose();
            _zip = null;
            foreach (var slot in _slots.Values)
            {
                if (unloadAllLoadedObjects && slot.Loaded != null) slot.Loaded.IsDestroyed = true;
                slot.Entry = null;
                if (unloadAllLoadedObjects) slot.Loaded = null;
            }
        }
        lock (s_openLock) s_open.Remove(this);
        IsDestroyed = true;
    }

    /// <summary>Unloads every open bundle; used when the engine resets between runs.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedBundles()) b.Unload(unloadAllObjects);
    }

    // Shaders are found by name, so they are known as soon as their bundle is open.
    private void RegisterShaders()
    {
        foreach (var slot in _slots.Values)
            if (slot.Kind == BundleAssetKind.Shader) LoadAsset(slot.Name);
    }

    // A material's texture: an asset of this bundle whose name is the given one or ends with "/" and
    // it (the bundle's names may carry a folder prefix that the content does not), else the templates' way.
    private TextureBase FindTexture(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var n in _names)
        {
            if (_slots[n].Kind != BundleAssetKind.Texture) continue;
            if (n.Equals(name, StringComparison.OrdinalIgnoreCase) ||
                (n.Length > name.Length && n[n.Length - name.Length - 1] == '/' && n.EndsWith(name, StringComparison.OrdinalIgnoreCase)))
                return LoadAsset(n) as Texture;
        }
        return TemplateAssets.LoadTexture(name);
    }

    private static string ShortName(string assetName) => Path.GetFileNameWithoutExtension(assetName);

    private EngineObject Decode(Slot slot)
    {
        var bytes = ReadEntry(slot.Entry);
        switch (slot.Kind)
        {
            case BundleAssetKind.Text:
                return new TextAsset(slot.Name, bytes);
            case BundleAssetKind.Texture:
                return Texture.FromEncoded(bytes, slot.Name);
            case BundleAssetKind.Template:
                return ObjectTemplate.FromJson(slot.Name, bytes);
            case BundleAssetKind.Manifest:
                return BundleManifest.FromJson(slot.Name, new TextAsset(slot.Name, bytes).Text);
            case BundleAssetKind.Shader:
                var shader = Shader.FromJson(new TextAsset(slot.Name, bytes).Text);
                Shader.Register(shader);
                return shader;
            case BundleAssetKind.Mesh:
                return Mesh.FromJson(ShortName(slot.Name), new TextAsset(slot.Name, bytes).Text);
            case BundleAssetKind.Material:
                return Material.FromJson(ShortName(slot.Name), new TextAsset(slot.Name, bytes).Text, FindTexture);
            case BundleAssetKind.ShaderVariants:
                return ShaderVariantCollection.FromJson(ShortName(slot.Name), new TextAsset(slot.Name, bytes).Text);
            case BundleAssetKind.AnimationClip:
                return AnimationClip.FromJson(Path.GetFileNameWithoutExtension(slot.Name), new TextAsset(slot.Name, bytes).Text);
            case BundleAssetKind.AnimatorController:
                return AnimatorController.FromJson(slot.Name, new TextAsset(slot.Name, bytes).Text, clip => FindClip(slot.Name, clip));
            case BundleAssetKind.Timeline:
                return Playables.TimelineAsset.FromJson(Path.GetFileNameWithoutExtension(slot.Name), new TextAsset(slot.Name, bytes).Text);
            default:
                throw new InvalidDataException("unknown asset kind");
        }
    }

    /// <summary>
    /// The most bytes one entry may inflate to; a bundle that says more (a downloaded file can say
    /// anything) is refused instead of filling memory. Far above any real asset.
    /// </summary>
    public static long MaxEntryBytes { get; set; } = 256L << 20;

    private static void CheckEntrySize(ZipArchiveEntry entry)
    {
        if (entry.Length > MaxEntryBytes)
            throw new InvalidDataException($"entry {entry.FullName} would inflate to {entry.Length} bytes, past the limit of {MaxEntryBytes}");
    }

    /// <summary>A clip a controller names: by its asset name, or by a name beside the controller's.</summary>
    private AnimationClip FindClip(string controllerName, string clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return null;
        int slash = controllerName.LastIndexOf('/');
        string beside = slash < 0 ? clipName : controllerName[..(slash + 1)] + clipName;
        foreach (var name in new[] { beside, clipName })
            if (_slots.TryGetValue(name, out var s) && s.Kind == BundleAssetKind.AnimationClip)
                return LoadAsset(name) as AnimationClip;
        return null;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        CheckEntrySize(entry);
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes;
    }
}
