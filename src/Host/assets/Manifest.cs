/*
 * Answers questions about the build's bundles from a loaded manifest whose names have been
 * checked. LoadFromAssetbundle must succeed first; until then the queries give empty arrays, a
 * default hash or a length of zero. The raw bytes follow a separate path: SaveBytes keeps them and
 * SaveToDiskCahce writes them out, and neither touches the loaded manifest.
 */
using Engine;
using nkorvu;
using Scripting;

namespace AssetBundles;

/// <summary>The build's bundle list with hashes and dependencies, read from the manifest bundle "QOBRAX".</summary>
[LuaType]
public class Manifest
{
    private const string assetName = "AssetBundleManifest";

    private BundleManifest manifest;
    private byte[] manifestBytes;
    private readonly string[] emptyStringArray = Array.Empty<string>();

    public Manifest() => AssetbundleName = AssetBundleConfig.DefaultAssetbundleName;

    public string AssetbundleName { get; protected set; }

    public BundleManifest assetbundleManifest => manifest;

    public int Length => manifest?.Count ?? 0;

    public void LoadFromAssetbundle(Bundle assetbundle)
    {
        if (assetbundle == null)
        {
            Logger.LogError("Manifest LoadFromAssetbundle assetbundle null!");
            return;
        }
        // A bundle without the manifest asset clears the manifest held so far, whereas a null
        // bundle returns earlier and leaves it in place.
        var loaded = assetbundle.LoadAsset<BundleManifest>(assetName);
        manifest = loaded == null ? null : WithoutUnsafeNames(loaded);
    }

    public void SaveBytes(byte[] bytes) => manifestBytes = bytes;

    /// <summary>
    /// Writes the bytes exactly as SaveBytes received them, without the name filtering; with null
    /// or empty bytes it does nothing.
    /// </summary>
    public void SaveToDiskCahce()
    {
        if (manifestBytes is { Length: > 0 })
            GameUtility.SafeWriteAllBytes(AssetBundleUtility.GetPersistentDataPath(AssetbundleName), manifestBytes);
    }

    public Hash128 GetAssetBundleHash(string name) => manifest?.GetAssetBundleHash(name) ?? default;

    public string[] GetAllAssetBundleNames() => manifest?.GetAllAssetBundles() ?? emptyStringArray;

    public string[] GetAllAssetBundlesWithVariant() => manifest?.GetAllAssetBundlesWithVariant() ?? emptyStringArray;

    public string[] GetAllDependencies(string assetbundleName) => manifest?.GetAllDependencies(assetbundleName) ?? emptyStringArray;

    public string[] GetDirectDependencies(string assetbundleName) => manifest?.GetDirectDependencies(assetbundleName) ?? emptyStringArray;

    /// <summary>The bundles of the other manifest that this one lacks or holds with another hash, in the other's order.</summary>
    public List<string> CompareTo(Manifest otherManifest)
    {
        // With a=1, b=2 here and b=3, a=1, c=4 in the other, the result is b, c. Bundles found
        // only here are not reported. If this manifest is not loaded, every bundle of the other is
        // listed.
        var result = new List<string>();
        if (otherManifest?.manifest == null) return result;
        var others = otherManifest.GetAllAssetBundleNames();
        var mine = GetAllAssetBundleNames();
        foreach (var name in others)
        {
            int at = Array.IndexOf(mine, name);
            if (at < 0 || GetAssetBundleHash(mine[at]) != otherManifest.GetAssetBundleHash(name))
                result.Add(name);
        }
        return result;
    }

    // Bundle names become file paths; one that would leave the bundle folder is dropped from the
    // list and from every dependency list, with one line for each.
    private static BundleManifest WithoutUnsafeNames(BundleManifest m)
    {
        var names = m.GetAllAssetBundles();
        // Remembers each verdict, so a name met again as a dependency is not checked, or logged, a
        // second time.
        var verdicts = new Dictionary<string, bool>(StringComparer.Ordinal);
        bool Safe(string n)
        {
            if (!verdicts.TryGetValue(n, out var ok))
                verdicts[n] = ok = AssetBundleUtility.IsSafeContentName(n, AssetBundleConfig.AssetBundlesFolderName);
            return ok;
        }
        bool anyRefused = false;
        foreach (var n in names)
        {
            // The |= operator still evaluates its right side once the flag is true, so later bad
            // names are also checked and logged.
            anyRefused |= !Safe(n);
            foreach (var d in m.GetDirectDependencies(n)) anyRefused |= !Safe(d);
        }
        if (!anyRefused) return m;
        // A bundle with a refused dependency stays listed and loses only that entry; hashes and
        // order carry over.
        return new BundleManifest(m.Name, names.Where(Safe).Select(n =>
            (n, m.GetAssetBundleHash(n), m.GetDirectDependencies(n).Where(Safe).ToArray())));
    }
}
