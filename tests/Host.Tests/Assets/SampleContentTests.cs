/*
 * Runs the manager and WWWFile over complete built content instead of hand-made bundles. Both
 * tests point a MgrWorld at a streaming folder from the shared fixture, while the persistent
 * folder stays the world's own, so unpacking never touches the shared output. The build result
 * serves as the expected list of assets, bundles and stored names.
 */
using AssetBundles;
using Engine;
using nkorvu;

namespace Host.Tests.Assets;

/// <summary>The manager and the unpacker on the content the builder makes from the sample folder.</summary>
public class SampleContentTests : IClassFixture<SampleContentFixture>
{
    private readonly SampleContentFixture _content;

    public SampleContentTests(SampleContentFixture content) => _content = content;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_asset_of_the_sample_content_loads_and_every_count_returns_to_zero(bool enciphered)
    {
        var (streaming, result) = enciphered ? _content.Enciphered : _content.Plain;
        using var w = new MgrWorld(streaming);
        // Both switches must match the build and be set before Start, which already reads the
        // manifest and the asset map.
        Setting.platformName = enciphered ? "KorvuS1" : "TEST";
        Setting.isheshen = enciphered;
        w.Start();
        Assert.Equal(result.Bundles.Count, w.Mgr.curManifest.Length);

        // ToList issues all requests before a frame runs, so the loads overlap and share bundles
        // in flight.
        var loaders = result.Assets.Keys.Select(p => (path: p, loader: w.Mgr.LoadAssetAsync(p, null))).ToList();
        Assert.All(loaders, l => Assert.NotNull(l.loader));
        Assert.True(w.Loop.RunUntil(() => loaders.All(l => l.loader.isDone), 600));
        Assert.All(loaders, l => Assert.True(l.loader.asset != null, l.path));
        Assert.Contains(loaders, l => l.loader.asset is Texture);
        Assert.Contains(loaders, l => l.loader.asset is ObjectTemplate);

        // A loader that is done still holds its references for some frames, so the counts are
        // checked only after the manager has settled.
        w.RunUntilIdle();
        Assert.All(w.Mgr.ReferenceCounts, kv => Assert.Equal(0, kv.Value));
        Assert.Empty(w.Mgr.CachedBundleNames);
        Assert.Empty(Bundle.GetAllLoadedBundles());
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void First_run_unpacking_writes_every_shipped_bundle_deciphered_under_its_name()
    {
        var (streaming, result) = _content.Enciphered;
        using var w = new MgrWorld(streaming);
        Setting.platformName = "KorvuS1";
        var failures = new List<string>();
        // The key is the bundle name and the value the stored name, so each file is read by value
        // and written by key.
        var files = result.Enciphered.Select(kv => new WWWFile(AB_COMPRESS_TYPE.STATEGY1, kv.Value, kv.Key)).ToList();
        foreach (var f in files) w.Mgr.StartRoutine(f.Load(failures.Add));
        Assert.True(w.Loop.RunUntil(() => files.All(f => f.IsOver()), 600));
        Assert.Empty(failures);
        foreach (var bundle in result.Enciphered.Keys)
            Assert.Equal(File.ReadAllBytes(Path.Combine(result.BundleFolder, bundle)), File.ReadAllBytes(w.Persistent(bundle)));

        // The unpacked copies now win over the shipped ones, and load without deciphering.
        Setting.platformName = "TEST";
        // Starting only now makes the manager read its manifest and map with the unpacked files in
        // place.
        w.Start();
        var some = result.Assets.Keys.First();
        var loader = w.Mgr.LoadAssetAsync(some, null);
        // The address is read before any frame runs, while the manager still has the requester for
        // this bundle.
        Assert.StartsWith("file://" + w.Persistent(""), w.Mgr.GetAssetBundleAsyncCreater(result.Assets[some]).url);
        Assert.True(w.Loop.RunUntil(() => loader.isDone, 600));
        Assert.NotNull(loader.asset);
    }
}
