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

    /// <summary>An asset of a content file; <paramref name="besideExists"/> tells whether a file of that name lies in the same folder.</summary>
    public static ContentAsset FromFile(string relative, byte[] bytes, Func<string, bool> besideExists = null)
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
}
