/*
 * Checks how pooled requesters and loaders are numbered and reused, which route a fetch takes, and
 * what a caller sees when it fails. Most tests ship files into a MgrWorld, ask the manager for a
 * bundle or file, run frames until isDone, then read error, text, bytes or assetbundle before
 * disposing the request. Dispose returns the object to its pool, so nothing may be read from it
 * afterwards. The world's frame loop is what moves requests forward; without frames they stay
 * unfinished.
 */
using AssetBundles;
using Engine;
using nkorvu;

namespace Host.Tests.Assets;

/// <summary>Pools, fetch routes and failures of the loaders and requesters.</summary>
public class LoaderAndRequesterTests
{
    public static TheoryData<string> PooledKinds() => new() { "requester", "enciphered", "bundle loader", "asset loader" };

    /// <summary>
    /// The kinds share only the base type ResourceAsyncOperation, and Sequence is reached by a cast
    /// to the concrete one, so each pool comes with its own reader. The default arm serves "asset
    /// loader" and would also take a misspelt kind.
    /// </summary>
    private static (Func<ResourceAsyncOperation> get, Func<ResourceAsyncOperation, int> sequence) Pool(string kind) => kind switch
    {
        "requester" => (ResourceWebRequester.Get, o => ((ResourceWebRequester)o).Sequence),
        "enciphered" => (EncryptedABWebRequester.GetEncryptedRequester, o => ((ResourceWebRequester)o).Sequence),
        "bundle loader" => (AssetBundleAsyncLoader.Get, o => ((AssetBundleAsyncLoader)o).Sequence),
        _ => (AssetAsyncLoader.Get, o => ((AssetAsyncLoader)o).Sequence),
    };

    [Theory]
    [MemberData(nameof(PooledKinds))]
    public void Pools_number_new_objects_and_hand_back_disposed_ones_once(string kind)
    {
        using var w = new MgrWorld();
        var (get, sequence) = Pool(kind);
        var first = get();
        var second = get();
        // The numbers 1 and 2 come out only if numbering starts afresh with each world, whatever
        // earlier tests took from the pools.
        Assert.Equal((1, 2), (sequence(first), sequence(second)));
        first.Dispose();
        first.Dispose(); // a second dispose must not put it in the pool twice
        Assert.Same(first, get());
        // The pool is empty again here, since first was just handed out and second was never
        // disposed. A new object numbered 3 must be made; a double entry would hand out first
        // again while it is in use.
        Assert.Equal(3, sequence(get()));
    }

    [Fact]
    public void An_operation_no_manager_updates_stays_undone()
    {
        using var w = new MgrWorld();
        // Taken straight from the pool and not through the manager, this requester is in no update
        // list. MoveNext only answers whether it is still unfinished and does not advance the
        // fetch.
        var creater = ResourceWebRequester.Get();
        creater.Init("x", w.Streaming("x"), true);
        for (int i = 0; i < 3; i++) Assert.True(creater.MoveNext());
        Assert.Null(creater.Current);
        Assert.Equal(0f, creater.progress);
    }

    [Theory]
    [InlineData("lualua.assetbundle", false)]
    [InlineData("assetsmap_bytesassetsmap_bytes.assetbundle", false)]
    [InlineData("other.assetbundle", true)]
    [InlineData("plainassetbundle", true)] // no dot before the ending: still a bundle address
    public void Bundle_addresses_go_through_the_cache_at_version_1_except_the_hot_updated_ones(string name, bool cached)
    {
        using var w = new MgrWorld();
        TestBundles.Write(w.Streaming(name), TestBundles.Bundle("shipped.txt"));
        // A different bundle of the same file name is already in the cache at version 1.
        var elsewhere = Path.Combine(w.Folders.Temporary, "old", name);
        // Folder and content differ but the file name is the same, so a cache hit on the later
        // request shows that the cache goes by file name and version, not by full path.
        TestBundles.Write(elsewhere, TestBundles.Bundle("cached.txt"));
        var warm = BundleRequest.Get(elsewhere, 1u);
        Assert.True(w.Loop.RunUntil(() => warm.IsDone, 600));
        // Closing the bundle leaves just the cache entry behind, so the request below has to open
        // its own.
        warm.Bundle.Unload(false);

        var request = w.Mgr.RequestAssetBundleAsync(name);
        Assert.True(w.Loop.RunUntil(() => request.isDone, 600));
        var bundle = request.assetbundle;
        Assert.NotNull(bundle);
        // The single asset name tells which bytes were served: cached.txt from the cache,
        // shipped.txt from the streaming folder.
        Assert.Equal(cached ? "Assets/AssetsPackage/cached.txt" : "Assets/AssetsPackage/shipped.txt", Assert.Single(bundle.GetAllAssetNames()));
        bundle.Unload(false);
        request.Dispose();
    }

    [Fact]
    public void A_file_address_is_fetched_plainly_with_its_text_and_no_bundle()
    {
        using var w = new MgrWorld();
        TestBundles.Write(w.Persistent("res_version.bytes"), "2.0.1"u8.ToArray());
        TestBundles.Write(w.Streaming("res_version.bytes"), "1.0.0"u8.ToArray());
        // The flag picks the folder: false reads the persistent copy (2.0.1), true the shipped one
        // (1.0.0).
        var persistent = w.Mgr.RequestAssetFileAsync("res_version.bytes", false);
        Assert.True(w.Loop.RunUntil(() => persistent.isDone, 600));
        Assert.Equal("2.0.1", persistent.text);
        Assert.StartsWith("file://", persistent.url);
        persistent.Dispose();
        var shipped = w.Mgr.RequestAssetFileAsync("res_version.bytes", true);
        Assert.True(w.Loop.RunUntil(() => shipped.isDone, 600));
        Assert.Equal("1.0.0", shipped.text);
        Assert.Equal(1f, shipped.progress);
        // Asking a file fetch for its bundle answers none, without an error line (and so no report).
        Assert.Null(shipped.assetbundle);
        Assert.Empty(w.Log.Errors);
        shipped.Dispose();
        // Version 1 is the one bundle addresses are cached under, so this shows that a file fetch
        // leaves no such entry.
        Assert.False(BundleCache.IsVersionCached("res_version.bytes", Hash128.FromVersion(1)));
    }

    [Theory]
    [InlineData("missing.assetbundle", false)]
    [InlineData("missing.bytes", false)]
    [InlineData("broken.assetbundle", true)] // there, but not a bundle
    public void A_failed_fetch_has_an_error_no_bundle_and_two_identical_lines(string name, bool shipGarbage)
    {
        using var w = new MgrWorld();
        if (shipGarbage) TestBundles.Write(w.Streaming(name), "not a zip"u8.ToArray());
        // The ending of the name picks the route, so one test body covers both file and bundle
        // requests.
        var request = name.EndsWith("bytes") ? w.Mgr.RequestAssetFileAsync(name, true) : w.Mgr.RequestAssetBundleAsync(name);
        Assert.True(w.Loop.RunUntil(() => request.isDone, 600));
        Assert.False(string.IsNullOrEmpty(request.error));
        Assert.Null(request.assetbundle);
        // Filtering on this address keeps unrelated error lines out of the exact count below.
        var lines = w.Log.Errors.Where(e => e.Contains("url: " + w.Streaming(name) + " error: ")).ToList();
        Assert.Equal(2, lines.Count);
        Assert.Equal(lines[0], lines[1]);
        request.Dispose();
    }

    [Fact]
    public void A_plain_bundle_fetch_delivers_bytes_that_are_no_bundle_without_an_error()
    {
        using var w = new MgrWorld();
        byte[] signed = [9, 8, 7, 6, 5, 4, 3, 2, 1];
        // This name is one of those that bypass the cache, so the bytes reach the caller without
        // having to open as a bundle. The same kind of garbage under broken.assetbundle, a cached
        // name, ends in an error.
        TestBundles.Write(w.Streaming("lualua.assetbundle"), signed);
        var request = w.Mgr.RequestAssetBundleAsync("lualua.assetbundle");
        Assert.True(w.Loop.RunUntil(() => request.isDone, 600));
        Assert.Null(request.error);
        Assert.Equal(signed, request.bytes);
        Assert.Null(request.assetbundle);
        // Only the line of a failed fetch is ruled out; other error lines would not fail the test.
        Assert.DoesNotContain(w.Log.Errors, e => e.StartsWith("url: "));
        request.Dispose();
    }

    [Fact]
    public void A_reused_enciphered_requester_whose_new_fetch_fails_yields_no_bundle()
    {
        using var w = new MgrWorld();
        Setting.platformName = "KorvuS1";
        TestBundles.Write(w.Streaming("f1"), TestBundles.Encipher(TestBundles.Bundle("one.txt")));
        TestBundles.Write(w.Streaming("f3"), [2, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 0, 0, 0, 1]); // strategy 2
        TestBundles.Write(w.Streaming("f4"), [1, 0, 1, 2]); // cut short
        // All four names are mapped, but f2 has no file, so "two" fails at the read while "three"
        // and "four" fail at deciphering.
        File.WriteAllText(w.Streaming(AssetBundleConfig.CompressNameMap), string.Join("\n",
            TestBundles.NameMapLine("f1", "one.assetbundle"), TestBundles.NameMapLine("f2", "two.assetbundle"),
            TestBundles.NameMapLine("f3", "three.assetbundle"), TestBundles.NameMapLine("f4", "four.assetbundle")));
        // With this switch on for this edition, the manager hands out the enciphered requester, as
        // the type check below confirms.
        Setting.isheshen = true;

        var first = w.Mgr.RequestAssetBundleAsync("one.assetbundle");
        Assert.IsType<EncryptedABWebRequester>(first);
        Assert.True(w.Loop.RunUntil(() => first.isDone, 600));
        var bundle = first.assetbundle;
        Assert.True(bundle.Contains("Assets/AssetsPackage/one.txt"));
        bundle.Unload(false);
        first.Dispose();

        foreach (var name in new[] { "two.assetbundle", "three.assetbundle", "four.assetbundle" })
        {
            var again = w.Mgr.RequestAssetBundleAsync(name);
            // Each pass gets the very object that once delivered a good bundle, so a result left
            // over from the first fetch would show up in the null check below.
            Assert.Same(first, again);
            Assert.True(w.Loop.RunUntil(() => again.isDone, 600));
            Assert.Null(again.assetbundle);
            Assert.NotNull(again.error);
            // Disposing at the end of the pass puts the object back, which the identity check of
            // the next pass relies on.
            again.Dispose();
        }
    }

    [Fact]
    public void A_bundle_loader_reports_the_share_of_bundles_that_arrived()
    {
        using var w = new MgrWorld();
        string[] deps = ["d1.assetbundle", "d2.assetbundle", "d3.assetbundle"];
        w.ShipManifest(("top.assetbundle", deps), (deps[0], []), (deps[1], []), (deps[2], []));
        w.ShipAssetMap();
        // The gates are in the order top, d1, d2, d3, so gates[2] belongs to deps[1].
        var gates = new[] { "top.assetbundle" }.Concat(deps).Select(n => w.ShipGated(n)).ToArray();
        w.Start();

        var loader = w.Mgr.LoadAssetBundleAsync("top.assetbundle");
        Assert.Equal(0f, loader.progress);
        gates[2].Release();
        Assert.True(w.Loop.RunUntil(() => w.Mgr.IsAssetBundleLoaded(deps[1]), 600));
        // One more frame lets the loader take the arrived bundle into its progress.
        w.Loop.Frame();
        // One bundle of four, the top one included, gives 1 / 4 = 0.25.
        Assert.Equal(0.25f, loader.progress, 3);
        // Releasing gates[2] again does nothing, because a gate starts its writer only once.
        foreach (var g in gates) g.Release();
        Assert.True(w.Loop.RunUntil(() => loader.isDone, 600));
        Assert.Equal(1f, loader.progress);

        // Everything cached now: a new loader is done in its first update and held ten more.
        var cachedLoader = w.Mgr.LoadAssetBundleAsync("top.assetbundle");
        w.Loop.Frame();
        Assert.True(cachedLoader.isDone);
        Assert.False(cachedLoader.CanUnload());
        // With the frame above this makes ten updates, and the loader is still held. The next
        // frame is the eleventh, in which it is let go and the count falls from 1 to 0.
        w.Loop.RunFrames(9);
        Assert.False(cachedLoader.CanUnload());
        Assert.Equal(1, w.Count("top.assetbundle"));
        w.Loop.Frame();
        Assert.Equal(0, w.Count("top.assetbundle"));
    }
}
