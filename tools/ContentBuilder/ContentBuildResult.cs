namespace ContentBuild;

/// <summary>What a build wrote.</summary>
public sealed class ContentBuildResult
{
    /// <summary>The bundle folder in the streaming-assets folder.</summary>
    public string BundleFolder { get; init; }

    /// <summary>Every bundle name, the asset-map bundle included, in ordinal order (the manifest bundle is not one of them).</summary>
    public IReadOnlyList<string> Bundles { get; init; }

    /// <summary>Package path to bundle name, for every packed asset.</summary>
    public IReadOnlyDictionary<string, string> Assets { get; init; }

    /// <summary>Bundle name to the stored file name of its enciphered twin; empty for editions that ship plain bundles.</summary>
    public IReadOnlyDictionary<string, string> Enciphered { get; init; }
}
