using System.Text.Json;
using System.Text.Json.Nodes;
using AssetBundles;
using Engine;

namespace ContentBuild;

/// <summary>One asset to pack: its package path, kind and bytes, and the texts it refers to.</summary>
internal sealed class ContentAsset
{
    private ContentAsset(string packagePath, BundleAssetKind kind, byte[] bytes, IReadOnlyList<string> references)
    {
        PackagePath = packagePath;
        Kind = kind;
        Bytes = bytes;
        References = references;
    }

    /// <summary>The path the scripts ask for, relative to the package folder.</summary>
    public string PackagePath { get; }

    /// <summary>The asset's name inside its bundle.</summary>
    public string AssetName => AssetBundleUtility.PackagePathToAssetsPath(PackagePath);

    public BundleAssetKind Kind { get; }
    public byte[] Bytes { get; }

    /// <summary>Texts of a template's properties; those that name other assets make bundle dependencies.</summary>
    public IReadOnlyList<string> References { get; }

    public static ContentAsset Text(string packagePath, byte[] bytes) => new(packagePath, BundleAssetKind.Text, bytes, []);

    /// <summary>The shader's name, for a shader description; else null.</summary>
    public string ShaderName { get; private init; }

    /// <summary>The shader a material names; else null.</summary>
    public string MaterialShader { get; private init; }

    /// <summary>
    /// An asset of a content file. <paramref name="besideExists"/> tells whether a file of that name
    /// lies in the same folder; <paramref name="readProgram"/> answers the text of a GLSL file named
    /// relative to the content folder (for shader descriptions, whose programs are inlined).
    /// </summary>
    public static ContentAsset FromFile(string relative, byte[] bytes, Func<string, bool> besideExists = null, Func<string, string> readProgram = null)
    {
        var ext = Path.GetExtension(relative).ToLowerInvariant();
        switch (ext)
        {
            case ".lua":
                // Scripts are read as text assets named "<module path>.lua.bytes".
                return Text(relative + ".bytes", bytes);
            case ".png":
                if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P' || bytes[2] != (byte)'N' || bytes[3] != (byte)'G')
                    throw new ContentBuildException("Not a PNG file: " + relative);
                return new ContentAsset(relative, BundleAssetKind.Texture, bytes, []);
            case ".prefab":
                ObjectTemplate template;
                try
                {
                    template = ObjectTemplate.FromJson(relative, new TextAsset(relative, bytes).Text);
                }
                catch (FormatException e)
                {
                    throw new ContentBuildException(e.Message, e);
                }
                return new ContentAsset(relative, BundleAssetKind.Template, bytes, template.PropertyTexts().ToArray());
            case ".shader":
                return ShaderAsset(relative, bytes, readProgram);
            case ".mesh":
                try { Mesh.FromJson(relative, new TextAsset(relative, bytes).Text); }
                catch (FormatException e) { throw new ContentBuildException(e.Message, e); }
                return new ContentAsset(relative, BundleAssetKind.Mesh, bytes, []);
            case ".mat":
                return MaterialAsset(relative, bytes);
            case ".shadervariants":
                try { ShaderVariantCollection.FromJson(relative, new TextAsset(relative, bytes).Text); }
                catch (FormatException e) { throw new ContentBuildException(e.Message, e); }
                return new ContentAsset(relative, BundleAssetKind.ShaderVariants, bytes, []);
            case ".clip":
                try { AnimationClip.FromJson(relative, new TextAsset(relative, bytes).Text); }
                catch (FormatException e) { throw new ContentBuildException(e.Message, e); }
                return new ContentAsset(relative, BundleAssetKind.AnimationClip, bytes, []);
            case ".animator":
                try
                {
                    // A controller's clips ship beside it, in its bundle.
                    AnimatorController.FromJson(relative, new TextAsset(relative, bytes).Text, clip =>
                        clip.EndsWith(".clip", StringComparison.Ordinal) && clip.IndexOf('/') < 0 && (besideExists?.Invoke(clip) ?? true)
                            ? new AnimationClip(clip, 0, false, [])
                            : null);
                }
                catch (FormatException e) { throw new ContentBuildException(e.Message, e); }
                return new ContentAsset(relative, BundleAssetKind.AnimatorController, bytes, []);
            case ".timeline":
                try
                {
                    mirt.CutsceneTypes.Register();
                    Engine.Playables.TimelineAsset.FromJson(relative, new TextAsset(relative, bytes).Text, strict: true);
                }
                catch (FormatException e) { throw new ContentBuildException(e.Message, e); }
                return new ContentAsset(relative, BundleAssetKind.Timeline, bytes, []);
            default:
                return Text(relative, bytes);
        }
    }

    // Each pass's "program" (a GLSL file beside the description) becomes its "source", so the
    // bundle holds the whole shader; the result is read back once to fail the build, not the game.
    private static ContentAsset ShaderAsset(string relative, byte[] bytes, Func<string, string> readProgram)
    {
        var folder = relative.Contains('/') ? relative[..relative.LastIndexOf('/')] : "";
        try
        {
            var root = JsonNode.Parse(new TextAsset(relative, bytes).Text, documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) as JsonObject ?? throw new FormatException("a shader description is a JSON object");
            if (root["passes"] is JsonArray passes)
                foreach (var p in passes.OfType<JsonObject>())
                {
                    if (p["program"] is not JsonValue prog || !prog.TryGetValue(out string program)) continue;
                    var path = folder.Length == 0 ? program : folder + "/" + program;
                    var source = readProgram?.Invoke(path) ?? throw new FormatException($"pass program {program} is not in the content");
                    p.Remove("program");
                    p["source"] = source;
                }
            var json = root.ToJsonString();
            var shader = Shader.FromJson(json);
            return new ContentAsset(relative, BundleAssetKind.Shader, System.Text.Encoding.UTF8.GetBytes(json), []) { ShaderName = shader.Name };
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            throw new ContentBuildException($"Shader {relative}: {e.Message}", e);
        }
    }

    private static ContentAsset MaterialAsset(string relative, byte[] bytes)
    {
        var text = new TextAsset(relative, bytes).Text;
        try
        {
            var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                       ?? throw new FormatException("a material is a JSON object");
            var shader = (string)root["shader"];
            if (string.IsNullOrEmpty(shader)) throw new FormatException("a material needs a shader name");
            return new ContentAsset(relative, BundleAssetKind.Material, bytes, Material.TextureNames(text).ToArray()) { MaterialShader = shader };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new ContentBuildException($"Material {relative}: {e.Message}", e);
        }
    }
}
