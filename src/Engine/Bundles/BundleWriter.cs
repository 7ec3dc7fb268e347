/*
 * Collects named assets in memory and writes them out as one ZIP bundle. The Add methods funnel
 * into one Add, which checks the name and stores kind and bytes; nothing is compressed or written
 * until Write runs. Write then walks the sorted assets twice, first to build the index text, then
 * to write the data entries, so both follow the same order. KindName gives the words used in the
 * index and TryParseKind turns such a word back into a kind.
 */
using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// Writes a bundle: a ZIP archive whose first entry, "__index", lists the assets, one per line as
/// kind, a tab and the asset name, after the header line "bundle 1"; every asset is the entry of
/// its name. The output depends only on the assets: entries in ordinal name order, one fixed
/// timestamp, fixed compression per kind.
/// </summary>
public sealed class BundleWriter
{
    internal const string IndexEntryName = "__index";
    internal const string IndexHeader = "bundle 1";
    /// <summary>
    /// Without a fixed time each entry would carry the moment it was created, and equal assets
    /// would give different bytes.
    /// </summary>
    private static readonly DateTimeOffset s_entryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, (BundleAssetKind kind, byte[] bytes)> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the same names as the sorted map but compares without case, so "Icon" is refused once
    /// "icon" is in, though the ordinal map would take both.
    /// </summary>
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);

    public int Count => _assets.Count;

    public BundleWriter Add(string name, BundleAssetKind kind, byte[] bytes)
    {
        // The index separates fields with a tab and assets with a line break, so a name holding
        // either would garble it; the index's own name is reserved.
        if (string.IsNullOrEmpty(name) || name == IndexEntryName || name.IndexOfAny(['\t', '\n', '\r']) >= 0)
            throw new ArgumentException("bad asset name: " + name, nameof(name));
        // Bundles look names up without regard to case.
        if (!_names.Add(name))
            throw new ArgumentException("asset already added: " + name, nameof(name));
        // The array is kept by reference, so changes the caller makes to it before Write end up in
        // the bundle. Null becomes an empty asset.
        _assets.Add(name, (kind, bytes ?? Array.Empty<byte>()));
        return this;
    }

    public BundleWriter AddText(string name, byte[] bytes) => Add(name, BundleAssetKind.Text, bytes);
    /// <summary>
    /// Text is encoded without a byte-order mark. Unlike a null byte array, a null string throws in
    /// GetBytes.
    /// </summary>
    public BundleWriter AddText(string name, string text) => Add(name, BundleAssetKind.Text, Encoding.UTF8.GetBytes(text));
    public BundleWriter AddTexture(string name, byte[] png) => Add(name, BundleAssetKind.Texture, png);
    public BundleWriter AddTemplate(string name, string json) => Add(name, BundleAssetKind.Template, Encoding.UTF8.GetBytes(json));
    /// <summary>A shader description whose passes carry their GLSL as "source".</summary>
    public BundleWriter AddShader(string name, string json) => Add(name, BundleAssetKind.Shader, Encoding.UTF8.GetBytes(json));
    public BundleWriter AddMesh(string name, string json) => Add(name, BundleAssetKind.Mesh, Encoding.UTF8.GetBytes(json));
    public BundleWriter AddMaterial(string name, string json) => Add(name, BundleAssetKind.Material, Encoding.UTF8.GetBytes(json));
    public BundleWriter AddManifest(string name, BundleManifest manifest) =>
        Add(name, BundleAssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()));

    public void Write(Stream output)
    {
        // Disposing the archive writes the ZIP directory that readers need, while the caller's
        // stream stays open.
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var index = new StringBuilder(IndexHeader).Append('\n');
        // A text "a" and a texture "b" give "bundle 1", "text⇥a" and "texture⇥b", each ended by a
        // line feed. With no assets only the header remains.
        foreach (var (name, (kind, _)) in _assets)
            index.Append(KindName(kind)).Append('\t').Append(name).Append('\n');
        WriteEntry(zip, IndexEntryName, Encoding.UTF8.GetBytes(index.ToString()), CompressionLevel.Optimal);
        foreach (var (name, (kind, bytes)) in _assets)
        {
            // PNG data is deflated already; a second pass only costs time.
            var level = kind == BundleAssetKind.Texture ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            WriteEntry(zip, name, bytes, level);
        }
    }

    public byte[] ToBytes()
    {
        var ms = new MemoryStream();
        Write(ms);
        return ms.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        // The time must be set before Open: an archive in Create mode refuses changes to an entry
        // once it was opened for writing.
        entry.LastWriteTime = s_entryTime;
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>
    /// Throws for a value outside the listed kinds; Add does not check this, so it surfaces in
    /// Write, before any entry is created.
    /// </summary>
    internal static string KindName(BundleAssetKind kind) => kind switch
    {
        BundleAssetKind.Text => "text",
        BundleAssetKind.Texture => "texture",
        BundleAssetKind.Template => "template",
        BundleAssetKind.Manifest => "manifest",
        BundleAssetKind.Shader => "shader",
        BundleAssetKind.Mesh => "mesh",
        BundleAssetKind.Material => "material",
        BundleAssetKind.ShaderVariants => "shadervariants",
        BundleAssetKind.AnimationClip => "clip",
        BundleAssetKind.AnimatorController => "animator",
        BundleAssetKind.Timeline => "timeline",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>
    /// The inverse of KindName, matching case exactly; a new kind needs its word in both. On false,
    /// the kind is only the default value and means nothing.
    /// </summary>
    internal static bool TryParseKind(ReadOnlySpan<char> text, out BundleAssetKind kind)
    {
        switch (text)
        {
            case "text": kind = BundleAssetKind.Text; return true;
            case "texture": kind = BundleAssetKind.Texture; return true;
            case "template": kind = BundleAssetKind.Template; return true;
            case "manifest": kind = BundleAssetKind.Manifest; return true;
            case "shader": kind = BundleAssetKind.Shader; return true;
            case "mesh": kind = BundleAssetKind.Mesh; return true;
            case "material": kind = BundleAssetKind.Material; return true;
            case "shadervariants": kind = BundleAssetKind.ShaderVariants; return true;
            case "clip": kind = BundleAssetKind.AnimationClip; return true;
            case "animator": kind = BundleAssetKind.AnimatorController; return true;
            case "timeline": kind = BundleAssetKind.Timeline; return true;
            default: kind = default; return false;
        }
    }
}
