/*
 * Follows the reference counts the bundle manager keeps, first step by step, then under
 * overlapping and random use. A bundle's count is made up of its running fetch, the loaders
 * waiting for it or still holding it, and the loaded or pending bundles that depend on it. A
 * finished loader gives its count back after ten frames, and a bundle that reaches zero is
 * unloaded and lets go of its dependencies, unless it is marked resident. Tests describe a
 * manifest and an asset map, ship the bundles, call Start, and then drive the frame loop by hand,
 * because fetches and releases move forward with frames.
 */
using AssetBundles;
using Engine;

namespace Host.Tests.Assets;

/// <summary>Reference counts of the manager, moment by moment and under random use.</summary>
public class AssetBundleMgrCountTests
{
    private const string B = "b.assetbundle";
    private const string D = "d.assetbundle";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_asset_with_one_dependency_counts_at_every_moment(bool bResident)
    {
        using var w = new MgrWorld();
        w.ShipManifest((B, [D]), (D, []));
        w.ShipAssetMap((B, "ui/p.txt"), (B, "ui/q.txt"), (D, "ui/d.txt"));
        w.Ship(D, "ui/d.txt");
        // The gate holds back B's fetch until Release, which makes the moment when D is loaded and
        // B is not observable.
        var gateB = w.ShipGated(B, "ui/p.txt", "ui/q.txt");
        w.Start();
        w.Mgr.SetAssetBundleResident(B, bResident);

        var loader = w.Mgr.LoadAssetAsync("ui/p.txt", typeof(TextAsset));
        Assert.NotNull(loader);
        Assert.False(loader.isDone);
        // B is counted by its fetch and its loader, D by its fetch and by B, which needs it. Both
        // are counted at the call, before a frame has run.
        Assert.Equal((2, 2), (w.Count(B), w.Count(D)));
        Assert.Equal((2, 0), (w.Mgr.QueuedRequestCount, w.Mgr.RunningRequestCount));

        // Loading just queues the fetches; the next frame starts them.
        w.Loop.Frame();
        Assert.Equal((0, 2), (w.Mgr.QueuedRequestCount, w.Mgr.RunningRequestCount));
        Assert.Equal((2, 2), (w.Count(B), w.Count(D)));

        // D arrives while B is still held back.
        Assert.True(w.Loop.RunUntil(() =>
        {
            if (!w.Mgr.IsAssetBundleLoaded(D)) Assert.Equal((2, 2), (w.Count(B), w.Count(D)));
            return w.Mgr.IsAssetBundleLoaded(D);
        }, 600));
        // D's fetch has given back its count and B's hold remains. B keeps its own fetch and
        // loader, so it stays at 2 and the loader cannot finish.
        Assert.Equal((2, 1), (w.Count(B), w.Count(D)));
        Assert.False(w.Mgr.IsAssetBundleLoaded(B));
        Assert.False(loader.isDone);

        gateB.Release();
        Assert.True(w.Loop.RunUntil(() => loader.isDone, 600));
        Assert.Equal((1, 1), (w.Count(B), w.Count(D)));
        Assert.Equal("text of ui/p.txt", TestBundles.Text(loader.asset));
        // Every asset of B in the map is cached, not only the one asked for.
        Assert.True(w.Mgr.IsAssetLoaded("ui/q.txt"));
        // The bundles are kept here because the cache may drop its entries later, and the test
        // must still ask whether they were unloaded.
        var bundleB = w.Mgr.GetAssetBundleCache(B);
        var bundleD = w.Mgr.GetAssetBundleCache(D);

        // The loader holds B for ten frames after it is done: nine pass here with no change, and
        // the tenth brings B to 0.
        for (int i = 0; i < 9; i++)
        {
            w.Loop.Frame();
            Assert.Equal((1, 1), (w.Count(B), w.Count(D)));
            Assert.True(bundleB.IsLoaded);
        }
        w.Loop.Frame();
        Assert.Equal(0, w.Count(B));
        if (bResident)
        {
            // A resident B stays loaded at count 0 and therefore keeps its hold on D, whose count
            // stays 1.
            Assert.Equal(1, w.Count(D));
            Assert.True(bundleB.IsLoaded && bundleD.IsLoaded);
            Assert.True(w.Mgr.IsAssetBundleLoaded(B) && w.Mgr.IsAssetBundleLoaded(D));
        }
        else
        {
            Assert.Equal(0, w.Count(D));
            Assert.False(bundleB.IsLoaded || bundleD.IsLoaded);
            Assert.Empty(w.Mgr.CachedBundleNames);
        }
        // Loaded assets outlive their bundle.
        Assert.Equal("text of ui/p.txt", TestBundles.Text(loader.asset));
        loader.Dispose();

        // The asset was cached when B arrived, so it is answered within the call, with no fetch
        // and no change to the counts, even if B is gone.
        var again = w.Mgr.LoadAssetAsync("ui/q.txt", typeof(TextAsset));
        Assert.True(again.isDone);
        Assert.Equal(1f, again.progress);
        Assert.Equal("text of ui/q.txt", TestBundles.Text(again.asset));
        Assert.Equal(0, w.Mgr.QueuedRequestCount);
        Assert.Equal((0, bResident ? 1 : 0), (w.Count(B), w.Count(D)));

        // Cleanup unloads resident bundles as well and empties the count table instead of leaving
        // zeros in it.
        w.Run(w.Mgr.Cleanup());
        Assert.Empty(w.Mgr.CachedBundleNames);
        Assert.False(bundleB.IsLoaded || bundleD.IsLoaded);
        Assert.Empty(w.Mgr.ReferenceCounts);
    }

    [Fact]
    public void Overlapping_loads_and_a_shared_dependency_leave_no_bundle_without_owner()
    {
        // a -> c -> e and b -> e: e is reached twice through a's list and once through b's.
        using var w = new MgrWorld();
        w.ShipManifest(("a.assetbundle", ["c.assetbundle"]), ("b.assetbundle", ["e.assetbundle"]),
            ("c.assetbundle", ["e.assetbundle"]), ("e.assetbundle", []));
        w.ShipAssetMap(("a.assetbundle", "a.txt"), ("a.assetbundle", "a2.txt"), ("b.assetbundle", "b.txt"));
        w.Ship("a.assetbundle", "a.txt", "a2.txt");
        w.Ship("b.assetbundle", "b.txt");
        w.Ship("c.assetbundle");
        w.Ship("e.assetbundle");
        w.Start();

        var l1 = w.Mgr.LoadAssetAsync("a.txt");
        var l2 = w.Mgr.LoadAssetAsync("a2.txt");
        var l3 = w.Mgr.LoadAssetAsync("b.txt");
        // The fetch of a is shared by l1 and l2.
        Assert.Equal(4, w.Mgr.QueuedRequestCount); // a, b, c, e: one fetch each
        Assert.True(w.Loop.RunUntil(() => l1.isDone && l2.isDone && l3.isDone, 600));
        // a: two loaders; c: held by a; e: held by a and by b.
        Assert.Equal((2, 1, 1, 2), (w.Count("a.assetbundle"), w.Count("b.assetbundle"), w.Count("c.assetbundle"), w.Count("e.assetbundle")));

        w.RunUntilIdle();
        // Entries may remain in the table after the release, but at zero.
        Assert.All(w.Mgr.ReferenceCounts.Values, c => Assert.Equal(0, c));
        Assert.Empty(w.Mgr.CachedBundleNames);
        // This asks the engine, not the manager, so it would also reveal a loaded bundle the
        // manager had lost track of.
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }

    [Fact]
    public void Random_loads_releases_resident_marks_and_failures_keep_counts_sound()
    {
        string[] names = ["n0.assetbundle", "n1.assetbundle", "n2.assetbundle", "n3.assetbundle", "n4.assetbundle", "n5.assetbundle"];
        using var w = new MgrWorld();
        // A small graph with a diamond (n0 -> n1, n2 -> n3) and a bundle that is never shipped (n5).
        w.ShipManifest((names[0], [names[1], names[2]]), (names[1], [names[3]]), (names[2], [names[3]]),
            (names[3], []), (names[4], [names[5]]), (names[5], []));
        w.ShipAssetMap(names.Select(n => (n, n + "/x.txt")).ToArray());
        // The slice stops before n5, so loading n4 covers a dependency whose fetch fails.
        foreach (var n in names[..5]) w.Ship(n, n + "/x.txt");
        w.Start();

        // A fixed seed repeats the same run, so a failure can be replayed.
        var rng = new Random(20261230);
        var loaders = new List<ResourceAsyncOperation>();
        for (int step = 0; step < 400; step++)
        {
            var n = names[rng.Next(names.Length)];
            switch (rng.Next(6))
            {
                // Two of the six cases load assets, which makes this the most frequent action.
                case 0:
                case 1:
                    var l = w.Mgr.LoadAssetAsync(n + "/x.txt");
                    if (l != null) loaders.Add(l);
                    break;
                case 2:
                    loaders.Add(w.Mgr.LoadAssetBundleAsync(n));
                    break;
                case 3:
                    w.Mgr.SetAssetBundleResident(n, rng.Next(2) == 0);
                    break;
                case 4:
                    w.Mgr.ClearAssetsCache();
                    break;
                default:
                    // The upper bound is exclusive, so 1 to 13 frames pass. That lies around the
                    // ten frames a loader holds its bundle, so later steps meet both held and
                    // released ones.
                    int frames = rng.Next(1, 14);
                    for (int f = 0; f < frames; f++) w.Loop.Frame();
                    break;
            }
            // Checked after every step, since a count released twice could be hidden by a later
            // load.
            Assert.All(w.Mgr.ReferenceCounts, kv => Assert.True(kv.Value >= 0, kv.Key + " went negative"));
        }

        // Marks left by the random steps would keep bundles loaded at zero and spoil the final
        // checks.
        foreach (var n in names) w.Mgr.SetAssetBundleResident(n, false);
        w.RunUntilIdle();
        Assert.All(loaders, l => Assert.True(l.isDone));
        // Once every loader is released, only bundles whose count was left at zero by a resident
        // mark may stay; none of them holds a count it cannot give back.
        w.Mgr.UnloadUnusedAssetBundles(false, false);
        Assert.All(w.Mgr.ReferenceCounts, kv => Assert.Equal(0, kv.Value));
        // Names of failed fetches may stay in the cache without a bundle; what must not stay is a
        // name with a loaded one.
        Assert.DoesNotContain(w.Mgr.CachedBundleNames, n => w.Mgr.GetAssetBundleCache(n) != null);

        w.Run(w.Mgr.Cleanup());
        Assert.Empty(w.Mgr.CachedBundleNames);
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }

    [Fact]
    public void A_resident_bundle_left_at_zero_is_unloaded_on_request_with_its_hold_on_dependencies()
    {
        using var w = new MgrWorld();
        w.ShipManifest((B, [D]), (D, []));
        w.ShipAssetMap((B, "ui/p.txt"));
        w.Ship(B, "ui/p.txt");
        w.Ship(D);
        w.Start();
        w.Mgr.SetAssetBundleResident(B, true);
        var loader = w.Mgr.LoadAssetBundleAsync(B);
        Assert.True(w.Loop.RunUntil(() => loader.isDone, 600));
        Assert.False(w.Mgr.TryUnloadAssetBundle(B, false)); // counted by its loader
        w.RunUntilIdle();
        // B's loader has let go, yet the resident mark keeps B loaded, and B still holds D.
        Assert.Equal((0, 1), (w.Count(B), w.Count(D)));
        Assert.False(w.Mgr.UnloadAssetBundle(B, true, false)); // nothing left to release
        Assert.False(w.Mgr.TryUnloadAssetBundle(B, false));   // still resident

        // Clearing the mark unloads nothing by itself; B goes with the explicit request below.
        w.Mgr.SetAssetBundleResident(B, false);
        var bundleB = w.Mgr.GetAssetBundleCache(B);
        Assert.True(w.Mgr.TryUnloadAssetBundle(B, false));
        Assert.False(bundleB.IsLoaded);
        // Unloading B gives back its hold on D, which falls to 0 and is unloaded in the same call.
        Assert.Equal((0, 0), (w.Count(B), w.Count(D)));
        Assert.Empty(w.Mgr.CachedBundleNames);
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }
}
