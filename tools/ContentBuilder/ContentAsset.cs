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

    public static ContentAsset FromFile(string relative, byte[] bytes)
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
            default:
                return Text(relative, bytes);
        }
    }
}
