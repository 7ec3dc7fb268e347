/*
 * Checks how the manager loads assets and bundles: shared and limited fetches, cached answers,
 * failed fetches, refused requests, enciphered bundles and clean-up. Loaders from the Load calls
 * go through the cache and are counted, while requests from the Request calls bypass it, and the
 * caller disposes them and unloads their bundle. Most tests ship files into a MgrWorld, start the
 * manager and run frames until a loader is done. They then run until idle and check that the
 * counts are back at zero and no bundle is left loaded.
 */
using AssetBundles;
using Engine;
using nkorvu;

namespace Host.Tests.Assets;

/// <summary>Loading through the manager: fetch limits, caches, failures, refusals and clean-up.</summary>
public class AssetBundleMgrLoadTests
{
    private const string B = "b.assetbundle";
    private const string D = "d.assetbundle";

    /// <summary>
    /// Gives a started world in which B needs D; the caller disposes it. With shipB false, the
    /// manifest and the map still name B but its file is absent, so a load is accepted and then
    /// fails in the fetch.
    /// </summary>
    private static MgrWorld WorldWithBAndD(bool shipB = true)
    {
        var w = new MgrWorld();
        w.ShipManifest((B, [D]), (D, []));
        w.ShipAssetMap((B, "ui/p.txt"), (B, "ui/q.txt"), (D, "ui/d.txt"));
        w.Ship(D, "ui/d.txt");
        if (shipB) w.Ship(B, "ui/p.txt", "ui/q.txt");
        w.Start();
        return w;
    }

    [Fact]
    public void Two_assets_of_one_bundle_in_one_frame_share_one_fetch()
    {
        using var w = WorldWithBAndD();
        var p = w.Mgr.LoadAssetAsync("ui/p.txt");
        var q = w.Mgr.LoadAssetAsync("ui/q.txt");
        Assert.Equal(2, w.Mgr.QueuedRequestCount); // B and D, once each
        Assert.Equal(1 + 2, w.Count(B));          // the fetch and two loaders
        Assert.True(w.Loop.RunUntil(() => p.isDone && q.isDone, 600));
        Assert.Equal(2, w.Count(B));
        Assert.Equal(("text of ui/p.txt", "text of ui/q.txt"), (TestBundles.Text(p.asset), TestBundles.Text(q.asset)));

        // A later loader of the same bundle keeps it until its own ten steps are over.
        w.Loop.RunFrames(5);
        var late = w.Mgr.LoadAssetBundleAsync(B);
        w.Loop.RunFrames(5);
        // Ten frames after p and q finished, their two counts are gone and the one of late
        // remains, since it has used up just five of its own ten frames.
        Assert.Equal(1, w.Count(B));
        Assert.True(w.Mgr.GetAssetBundleCache(B).IsLoaded);
        w.RunUntilIdle();
        Assert.True(late.isDone);
        Assert.Empty(w.Mgr.CachedBundleNames);
        Assert.Equal((0, 0), (w.Count(B), w.Count(D)));
    }

    [Fact]
    public void Six_bundles_at_once_start_five_fetches_and_the_sixth_after_the_first_completes()
    {
        using var w = new MgrWorld();
        var names = Enumerable.Range(1, 6).Select(i => $"s{i}.assetbundle").ToArray();
        w.ShipManifest(names.Select(n => (n, Array.Empty<string>())).ToArray());
        w.ShipAssetMap();
        // Five gated fetches fill the limit and stay unfinished, so the sixth bundle has to wait
        // in the queue.
        var gates = names[..5].Select(n => w.ShipGated(n)).ToArray();
        w.Ship(names[5]);
        w.Start();

        var loaders = names.Select(n => w.Mgr.LoadAssetBundleAsync(n)).ToArray();
        Assert.Equal(6, w.Mgr.QueuedRequestCount);
        w.Loop.Frame();
        Assert.Equal((5, 1), (w.Mgr.RunningRequestCount, w.Mgr.QueuedRequestCount));
        // A request can be looked up by its bundle name while it is still queued.
        Assert.Same(w.Mgr.GetAssetBundleAsyncCreater(names[5]), w.Mgr.GetAssetBundleAsyncCreater(names[5]));
        // More frames alone must not start the sixth fetch; a place has to become free.
        w.Loop.RunFrames(3);
        Assert.Equal((5, 1), (w.Mgr.RunningRequestCount, w.Mgr.QueuedRequestCount));

        // The third is released rather than the first, which shows that a place is freed by
        // whichever fetch ends, not by the oldest.
        gates[2].Release();
        // Keeps the state seen in the last frame in which the sixth was still queued. If the third
        // had been loaded then, its place would have stood unused for a frame.
        bool wasLoaded = false;
        Assert.True(w.Loop.RunUntil(() =>
        {
            if (w.Mgr.QueuedRequestCount == 0) return true;
            wasLoaded = w.Mgr.IsAssetBundleLoaded(names[2]);
            return false;
        }, 600));
        // The sixth starts in the very step that noticed the third was done, not before.
        Assert.False(wasLoaded);
        Assert.True(w.Mgr.IsAssetBundleLoaded(names[2]));
        // Four fetches still held by their gates plus the sixth make five again.
        Assert.Equal(5, w.Mgr.RunningRequestCount);

        // The loop releases the third gate a second time, so Release has to accept a repeated
        // call.
        foreach (var g in gates) g.Release();
        w.RunUntilIdle();
        Assert.All(loaders, l => Assert.True(l.isDone));
        Assert.All(names, n => Assert.Equal(0, w.Count(n)));
    }

    [Fact]
    public void Caching_a_bundles_assets_stops_after_a_shader_collection_and_its_loaders_still_take_their_own()
    {
        using var w = new MgrWorld();
        const string S = "shaders.assetbundle";
        w.ShipManifest((S, []));
        // Map order, not name order: the collection is third.
        w.ShipAssetMap((S, "fx/b.txt"), (S, "fx/a.txt"), (S, "fx/warm.shadervariants"), (S, "fx/c.txt"));
        var bundle = new BundleWriter();
        // Assets are stored under their converted path, and the text is the package path itself,
        // without the "text of" that the other bundles carry.
        foreach (var p in new[] { "fx/a.txt", "fx/b.txt", "fx/c.txt" }) bundle.AddText(AssetBundleUtility.PackagePathToAssetsPath(p), p);
        bundle.Add(AssetBundleUtility.PackagePathToAssetsPath("fx/warm.shadervariants"), BundleAssetKind.ShaderVariants, """{ "shaders": [] }"""u8.ToArray());
        TestBundles.Write(w.Streaming(S), bundle.ToBytes());
        w.Start();

        var b = w.Mgr.LoadAssetAsync("fx/b.txt");
        Assert.True(w.Loop.RunUntil(() => b.isDone, 600));
        // b and a stand before the collection in the map and c behind it. Caching takes b, a and
        // the collection, then stops, so c is not cached although the bundle contains it.
        Assert.True(w.Mgr.IsAssetLoaded("fx/a.txt"));
        Assert.IsType<ShaderVariantCollection>(w.Mgr.GetAssetCache("fx/warm.shadervariants"));
        Assert.False(w.Mgr.IsAssetLoaded("fx/c.txt"));

        // An asset missing from the cache is still read from the bundle for the loader that asks
        // for it.
        var c = w.Mgr.LoadAssetAsync("fx/c.txt");
        Assert.True(w.Loop.RunUntil(() => c.isDone, 600));
        Assert.Equal("fx/c.txt", TestBundles.Text(c.asset));
        w.RunUntilIdle();
        Assert.Empty(w.Log.Errors);
    }

    [Fact]
    public void A_cached_asset_is_answered_at_once_and_touches_no_count()
    {
        using var w = WorldWithBAndD();
        var first = w.Mgr.LoadAssetAsync("ui/p.txt");
        Assert.True(w.Loop.RunUntil(() => first.isDone, 600));
        // With a loader holding B, the counts are not zero, so a wrong change by the cached
        // request would show in either direction.
        var bundleLoader = w.Mgr.LoadAssetBundleAsync(B); // holds B while the cached request runs
        var counts = (w.Count(B), w.Count(D));

        var cached = w.Mgr.LoadAssetAsync("ui/q.txt");
        Assert.True(cached.isDone);
        Assert.Equal("text of ui/q.txt", TestBundles.Text(cached.asset));
        Assert.Equal(counts, (w.Count(B), w.Count(D)));
        Assert.Equal(0, w.Mgr.QueuedRequestCount);
        w.RunUntilIdle();
        Assert.True(bundleLoader.isDone);
    }

    [Theory]
    [InlineData("ui/none.txt")]
    [InlineData("UI/P.txt")] // the map is case-sensitive
    public void An_asset_path_missing_from_the_map_answers_none_and_queues_nothing(string path)
    {
        using var w = WorldWithBAndD();
        Assert.Null(w.Mgr.LoadAssetAsync(path));
        Assert.Equal(1, w.ErrorsContaining("No assetbundle at asset path :" + path));
        // The refusal comes before anything is counted: the table has no entry at all, not even
        // one at zero.
        Assert.True(w.Idle);
        Assert.Empty(w.Mgr.ReferenceCounts);
    }

    [Fact]
    public void A_failed_fetch_completes_every_waiting_loader_and_is_not_fetched_again()
    {
        using var w = WorldWithBAndD(shipB: false);
        var p = w.Mgr.LoadAssetAsync("ui/p.txt");
        var q = w.Mgr.LoadAssetAsync("ui/q.txt");
        // Both loaders wait on the same fetch, and its failure must finish both, with null assets,
        // or callers would wait forever.
        Assert.True(w.Loop.RunUntil(() => p.isDone && q.isDone, 600));
        Assert.Null(p.asset);
        Assert.Null(q.asset);
        // "Loaded" here means that the fetch has ended, not that there is a bundle. Callers have
        // to check the bundle for null as well.
        Assert.True(w.Mgr.IsAssetBundleLoaded(B));
        Assert.Null(w.Mgr.GetAssetBundleCache(B));
        // The requester logs the failure once in its routine and once when the manager sees it.
        Assert.Equal(2, w.ErrorsContaining("url: " + w.Streaming(B) + " error: "));
        Assert.Equal(2, w.ErrorsContaining("AB have not yet been load, name:" + B)); // once per bundle loader

        w.RunUntilIdle();
        // B gave back its hold on D although it never loaded: nothing stays without an owner.
        Assert.Equal((0, 0), (w.Count(B), w.Count(D)));
        Assert.False(w.Mgr.IsAssetBundleLoaded(D));

        // The failure of B is remembered, so a new load does not try B again. D was unloaded in
        // the meantime and has to be fetched anew.
        var again = w.Mgr.LoadAssetAsync("ui/p.txt");
        Assert.Equal(1, w.Mgr.QueuedRequestCount); // D again, B not
        Assert.Null(w.Mgr.GetAssetBundleAsyncCreater(B));
        Assert.True(w.Loop.RunUntil(() => again.isDone, 600));
        Assert.Null(again.asset);
        w.RunUntilIdle();
        Assert.Equal((0, 0), (w.Count(B), w.Count(D)));
        // Still two messages, the same as after the first failure, which confirms that B was not
        // fetched again.
        Assert.Equal(2, w.ErrorsContaining("url: " + w.Streaming(B) + " error: "));
    }

    /// <summary>
    /// The later the switch turns on, the more start-up files have been read plainly: none, the
    /// manifest, or the manifest and the asset map.
    /// </summary>
    public enum SwitchOn { BeforeInitialize, BeforeInitAssetMap, BeforeFirstLoad }

    [Theory]
    [InlineData(SwitchOn.BeforeInitialize)]
    [InlineData(SwitchOn.BeforeInitAssetMap)]
    [InlineData(SwitchOn.BeforeFirstLoad)]
    public void Enciphered_bundles_load_under_their_stored_names_whenever_the_switch_turns_on(SwitchOn when)
    {
        using var w = new MgrWorld();
        Setting.platformName = "KorvuS1";
        var mapBundle = TestBundles.MapBundleName;
        w.ShipManifest((B, [D]), (D, []));
        // The same map is written twice, plainly under its own name and enciphered under its
        // stored name, because the moment of the switch decides which one is read. B and D exist
        // in enciphered form alone.
        var map = TestBundles.AssetMapBundle("b.assetbundle,ui/p.txt\nd.assetbundle,ui/d.txt\n");
        TestBundles.Write(w.Streaming(mapBundle), map); // read plainly while the switch is off
        TestBundles.Write(w.Streaming("f00map"), TestBundles.Encipher(map));
        TestBundles.Write(w.Streaming("f01b"), TestBundles.Encipher(TestBundles.Bundle("ui/p.txt")));
        TestBundles.Write(w.Streaming("f02d"), TestBundles.Encipher(TestBundles.Bundle("ui/d.txt"), filler: 0));
        // Each line ties a stored name to the real bundle name. The file mixes line ends, with
        // \r\n between lines and a bare \n at the end, and reading has to cope with both.
        File.WriteAllText(w.Streaming(AssetBundleConfig.CompressNameMap), string.Join("\r\n",
            TestBundles.NameMapLine("f00map", mapBundle), TestBundles.NameMapLine("f01b", B),
            TestBundles.NameMapLine("f02d", D)) + "\n");

        if (when == SwitchOn.BeforeInitialize) Setting.isheshen = true;
        // Initialize and InitAssetMap are run one by one here, so that the switch can be turned on
        // between them.
        w.Run(w.Mgr.Initialize());
        if (when == SwitchOn.BeforeInitAssetMap) Setting.isheshen = true;
        w.Run(w.Mgr.InitAssetMap());
        // Turns the switch on for the last case; in the other two it is on already.
        Setting.isheshen = true;

        Assert.Equal(2, w.Mgr.curManifest.Length); // the manifest bundle is never enciphered
        var p = w.Mgr.LoadAssetAsync("ui/p.txt");
        Assert.NotNull(p);
        // The requester is found by the real name while its url ends in the stored one, so callers
        // keep using real names throughout.
        Assert.IsType<EncryptedABWebRequester>(w.Mgr.GetAssetBundleAsyncCreater(B));
        Assert.EndsWith("f01b", w.Mgr.GetAssetBundleAsyncCreater(B).url);
        Assert.True(w.Loop.RunUntil(() => p.isDone, 600));
        Assert.Equal("text of ui/p.txt", TestBundles.Text(p.asset));
        Assert.True(w.Mgr.IsAssetLoaded("ui/p.txt"));
        w.RunUntilIdle();
        Assert.Equal((0, 0), (w.Count(B), w.Count(D)));
        Assert.Empty(w.Log.Errors);
    }

    [Theory]
    [InlineData("ui/z.txt", "z.assetbundle")]  // the bundle itself is not in the name map
    [InlineData("ui/y.txt", "x.assetbundle")]  // one of its dependencies is not
    public void An_enciphered_bundle_missing_from_the_name_map_fails_cleanly(string path, string missing)
    {
        using var w = new MgrWorld();
        Setting.platformName = "KorvuS1";
        w.ShipManifest(("y.assetbundle", ["x.assetbundle"]), ("x.assetbundle", []), ("z.assetbundle", []));
        w.ShipAssetMap(("y.assetbundle", "ui/y.txt"), ("z.assetbundle", "ui/z.txt"));
        // y is shipped and listed in the name map, but its dependency x is not listed, so loading
        // y must fail because of x. z is not listed either and fails by itself.
        TestBundles.Write(w.Streaming("f0y"), TestBundles.Encipher(TestBundles.Bundle("ui/y.txt")));
        File.WriteAllText(w.Streaming(AssetBundleConfig.CompressNameMap), TestBundles.NameMapLine("f0y", "y.assetbundle"));
        w.Start();
        // Turned on after Start, so the manifest and the map are read plainly and just the bundle
        // loads need the name map.
        Setting.isheshen = true;

        Assert.Null(w.Mgr.LoadAssetAsync(path));
        Assert.Null(w.Mgr.LoadAssetBundleAsync(w.Mgr.MapAssetPath(path, out var ab, out _) ? ab : null));
        // One message for the asset load and one for the bundle load, both naming the bundle that
        // could not be found.
        Assert.Equal(2, w.ErrorsContaining("GetEncryptedABName no ab " + missing));
        Assert.True(w.Idle);
        // A load refused halfway must give back the counts it had taken; entries at zero are
        // accepted.
        Assert.All(w.Mgr.ReferenceCounts.Values, c => Assert.Equal(0, c));

        // A direct request answers differently from a load: not null, but an object that is
        // already done, with an error and no bundle.
        var direct = w.Mgr.RequestAssetBundleAsync(missing);
        Assert.True(direct.isDone);
        Assert.Null(direct.assetbundle);
        Assert.NotNull(direct.error);
        direct.Dispose();
        Assert.True(w.Idle);
    }

    [Fact]
    public void Cleanup_while_a_fetch_runs_waits_for_the_fetch_and_every_loader()
    {
        using var w = new MgrWorld();
        w.ShipManifest((B, []));
        w.ShipAssetMap((B, "ui/p.txt"));
        var gate = w.ShipGated(B, "ui/p.txt");
        w.Start();
        var p = w.Mgr.LoadAssetAsync("ui/p.txt");
        // One frame moves the fetch from queued to running, the state in which Cleanup is to be
        // tested.
        w.Loop.Frame();
        Assert.Equal(1, w.Mgr.RunningRequestCount);

        // Runs beside the test as a routine, because waiting for it here would block: the gate is
        // opened further down.
        var cleanup = w.Mgr.StartRoutine(w.Mgr.Cleanup());
        w.Loop.RunFrames(5);
        Assert.False(cleanup.IsDone);
        gate.Release();
        // -1 marks a frame not yet seen, and the tests for it below keep the first frame in which
        // each event shows.
        int doneAt = -1, cleanedAt = -1;
        Assert.True(w.Loop.RunUntil(() =>
        {
            if (p.isDone && doneAt < 0) doneAt = Time.FrameCount;
            if (cleanup.IsDone && cleanedAt < 0) cleanedAt = Time.FrameCount;
            return cleanup.IsDone;
        }, 600));
        // Cleanup waits out the ten frames the loader holds its bundle. If the asset is done in
        // frame 20, clean-up may end in frame 30 at the earliest.
        Assert.True(cleanedAt >= doneAt + 10, $"cleaned at {cleanedAt}, asset at {doneAt}");
        // The loader keeps its asset although both the cache entry and the bundle are gone.
        Assert.Equal("text of ui/p.txt", TestBundles.Text(p.asset));
        Assert.True(w.Idle);
        Assert.Empty(w.Mgr.CachedBundleNames);
        Assert.Empty(w.Mgr.ReferenceCounts);
        Assert.False(w.Mgr.IsAssetLoaded("ui/p.txt"));
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }

    [Fact]
    public void A_second_no_cache_request_under_a_busy_name_is_refused_and_done_with_no_result()
    {
        using var w = new MgrWorld();
        TestBundles.Write(w.Streaming("version.bytes"), "1.2.3"u8.ToArray());
        var first = w.Mgr.RequestAssetFileAsync("version.bytes", true);
        // The name is still taken by the first request, so this one gets an object of its own that
        // is finished with an error, and the first goes on undisturbed.
        var second = w.Mgr.RequestAssetFileAsync("version.bytes", false);
        Assert.True(second.isDone);
        Assert.Null(second.text);
        Assert.Null(second.bytes);
        Assert.NotNull(second.error);
        Assert.Equal(1, w.ErrorsContaining("Request refused, already requesting : version.bytes"));
        Assert.Same(first, w.Mgr.GetAssetBundleAsyncCreater("version.bytes"));

        Assert.True(w.Loop.RunUntil(() => first.isDone, 600));
        Assert.Equal("1.2.3", first.text);
        Assert.Null(first.error);
        first.Dispose();
        second.Dispose();
        // The name stays registered after the fetch is done; disposing the request frees it for
        // the next one.
        Assert.Null(w.Mgr.GetAssetBundleAsyncCreater("version.bytes"));
    }

    [Fact]
    public void A_no_cache_request_of_a_held_bundle_releases_no_count()
    {
        using var w = WorldWithBAndD();
        var loader = w.Mgr.LoadAssetBundleAsync(B);
        Assert.True(w.Loop.RunUntil(() => loader.isDone, 600));
        Assert.Equal(1, w.Count(B));

        // Bypasses the cache and opens a second copy of a bundle the manager already holds. It has
        // taken no count for that, so its end must not release the one that belongs to loader.
        var request = w.Mgr.RequestAssetBundleAsync(B);
        Assert.True(w.Loop.RunUntil(() => request.isDone, 600));
        Assert.Equal(1, w.Count(B));
        Assert.True(w.Mgr.GetAssetBundleCache(B).IsLoaded);
        var own = request.assetbundle;
        Assert.NotNull(own);
        Assert.NotSame(w.Mgr.GetAssetBundleCache(B), own);
        // The copy belongs to the caller. Left open, it would show up in the last check of loaded
        // bundles.
        own.Unload(false);
        request.Dispose();

        w.RunUntilIdle();
        Assert.Equal((0, 0), (w.Count(B), w.Count(D)));
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }

    [Fact]
    public void A_loader_behind_a_no_cache_request_of_its_bundle_still_completes()
    {
        using var w = WorldWithBAndD();
        // Takes B's name first, so the loader below meets a request that will not put its result
        // into the cache, and must still get its bundle.
        var request = w.Mgr.RequestAssetBundleAsync(B);
        var p = w.Mgr.LoadAssetAsync("ui/p.txt");
        Assert.True(w.Loop.RunUntil(() => p.isDone, 600));
        Assert.Equal("text of ui/p.txt", TestBundles.Text(p.asset));
        // The test waited for p, not for this request, so there may be no bundle to unload.
        request.assetbundle?.Unload(false);
        request.Dispose();
        w.RunUntilIdle();
        Assert.Equal((0, 0), (w.Count(B), w.Count(D)));
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }
}
