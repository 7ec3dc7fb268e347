/*
 * Checks the Manifest wrapper: reading a manifest bundle, answering name, hash and dependency
 * queries, comparing two manifests and saving raw bytes to disk. Most tests build their manifests
 * through Loaded, which sends a small table through real bundle bytes, so parsing is covered as
 * well. The AssetsWorld supplies the folders and the error log.
 */
using AssetBundles;
using Engine;

namespace Host.Tests.Assets;

public class ManifestTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// world and disposes it at the end.
    /// </summary>
    private readonly AssetsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static Manifest Loaded(params (string name, uint hash, string[] deps)[] bundles)
    {
        var engine = new BundleManifest("AssetBundleManifest", bundles.Select(b => (b.name, Hash128.FromVersion(b.hash), b.deps)));
        var bundle = Bundle.LoadFromMemory(new BundleWriter().AddManifest("AssetBundleManifest", engine).ToBytes());
        var m = new Manifest();
        m.LoadFromAssetbundle(bundle);
        // The bundle is closed before the manifest is returned, so all later answers must work
        // without it.
        bundle.Unload(false);
        return m;
    }

    [Fact]
    public void Loaded_from_its_bundle_it_answers_names_hashes_and_dependencies()
    {
        var m = Loaded(("a", 1, ["b"]), ("b", 2, ["c"]), ("c", 3, []));
        Assert.Equal("QOBRAX", m.AssetbundleName);
        Assert.Equal(3, m.Length);
        Assert.Equal(["a", "b", "c"], m.GetAllAssetBundleNames());
        Assert.Equal(["b"], m.GetDirectDependencies("a"));
        // Direct dependencies stop at b, while the full list follows b on to c.
        Assert.Equal(["b", "c"], m.GetAllDependencies("a"));
        Assert.Equal(Hash128.FromVersion(2), m.GetAssetBundleHash("b"));
        Assert.Empty(m.GetAllAssetBundlesWithVariant());
    }

    [Fact]
    public void Unloaded_it_answers_empty_and_a_missing_bundle_is_reported()
    {
        var m = new Manifest();
        m.LoadFromAssetbundle(null);
        Assert.Equal(["Manifest LoadFromAssetbundle assetbundle null!"], _w.Log.Errors);
        Assert.Equal(0, m.Length);
        Assert.Null(m.assetbundleManifest);
        Assert.Empty(m.GetAllAssetBundleNames());
        Assert.Empty(m.GetAllDependencies("a"));
        Assert.Equal(default, m.GetAssetBundleHash("a"));

        // A bundle without the manifest object leaves it unloaded too.
        var other = Bundle.LoadFromMemory(new BundleWriter().AddText("x", "y").ToBytes());
        m.LoadFromAssetbundle(other);
        Assert.Equal(0, m.Length);
    }

    [Fact]
    public void Compare_lists_new_and_changed_bundles_of_the_other_but_not_removed_ones()
    {
        var mine = Loaded(("same", 1, []), ("changed", 1, []), ("removed", 1, []));
        var other = Loaded(("added", 1, []), ("changed", 2, []), ("same", 1, []));
        // "same" has hash 1 on both sides and is left out, "changed" goes from 1 to 2, and "added"
        // is unknown to mine. "removed" exists only in mine and is not listed.
        Assert.Equal(["added", "changed"], mine.CompareTo(other));
        Assert.Empty(mine.CompareTo(new Manifest()));
        Assert.Empty(mine.CompareTo(null));
        // An unloaded manifest knows no names, so every bundle of the other counts as new, in the
        // other's order.
        Assert.Equal(["added", "changed", "same"], new Manifest().CompareTo(other));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new byte[0])]
    public void Saving_without_bytes_writes_nothing(byte[] bytes)
    {
        var m = new Manifest();
        m.SaveBytes(bytes);
        m.SaveToDiskCahce();
        Assert.False(File.Exists(_w.Persistent("QOBRAX")));
    }

    [Fact]
    public void Saved_bytes_go_to_the_persistent_bundle_folder()
    {
        var m = new Manifest();
        // The bytes need not form a bundle: they are stored as given, and SaveToDiskCahce writes
        // them out.
        m.SaveBytes([1, 2, 3]);
        m.SaveToDiskCahce();
        Assert.Equal([1, 2, 3], File.ReadAllBytes(_w.Persistent("QOBRAX")));
    }

    [Fact]
    public void Bundle_names_that_would_leave_the_bundle_folder_are_dropped_everywhere()
    {
        var m = Loaded(("a", 1, ["../../x", "b"]), ("../../x", 2, []), ("b", 3, ["/abs"]));
        Assert.Equal(["a", "b"], m.GetAllAssetBundleNames());
        Assert.Equal(["b"], m.GetAllDependencies("a"));
        Assert.Empty(m.GetDirectDependencies("b"));
        // Bad names stand in three places, but "../../x" appears both as a bundle and as a
        // dependency of a, and only two lines are expected.
        Assert.Equal(2, _w.Log.Errors.Count);
    }
}
