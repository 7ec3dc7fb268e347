namespace ContentBuild;

/// <summary>What to build: the content folder, the streaming-assets folder to fill, the package name, and optionally a content-server folder.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The content folder; its relative paths are the package paths.</summary>
    public string ContentFolder { get; set; }

    /// <summary>The streaming-assets folder; the build fills its "AssetBundles" folder, which it owns.</summary>
    public string OutputFolder { get; set; }

    /// <summary>The package (edition) name written to "package_name.bytes"; it decides whether enciphered bundles ship.</summary>
    public string PackageName { get; set; } = "TEST";

    /// <summary>When set, the folder a content server serves for hot updates: plain bundles and version files by name.</summary>
    public string ServerOutputFolder { get; set; }

    /// <summary>
    /// The content-server address that the test packages ship in "AssetBundleServerUrl.txt"; it must end
    /// with the separator, since bundle names are appended to it. When unset, a test package built with
    /// a server folder gets the file:// address of that folder, so it updates with no network.
    /// </summary>
    public string DownloadUrl { get; set; }

    /// <summary>
    /// The private key text that signs the Lua bundle, for editions that ship it signed. It is
    /// never written anywhere; the host checks the signature with the matching public key.
    /// </summary>
    public string LuaSigningKey { get; set; }
}
