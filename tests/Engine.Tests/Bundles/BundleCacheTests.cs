/*
 * Checks the on-disk cache behind versioned bundle requests: what gets stored, when a copy is
 * reused, and how copies are cleared, expired or found across several caches. Most tests write a
 * bundle with Shipped, request it with Fetch, which pumps the loop until the request ends, and
 * then inspect BundleCache or the files below it. A record is found by the file name of the bundle
 * and a hash made from the version. A loaded bundle keeps its cached copy in use, so tests unload
 * it before they clear or damage that copy.
 */
namespace Engine.Tests.Bundles;

public class BundleCacheTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test swaps in a second loop over the same folders.
    /// </summary>
    private GameLoop _loop;
    private readonly AppFolders _folders = AppFolders.CreateTemporary("bundlecache");
    private readonly TestSupport.LogCapture _log = new();

    public BundleCacheTests()
    {
        _loop = GameLoop.CreateHeadless(_folders);
    }

    /// <summary>
    /// The loop goes first so that bundles still open are closed before their files are deleted.
    /// The parent of the streaming folder is removed with everything in it, and an IOException
    /// there is swallowed so that a failed cleanup does not fail the test.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _loop.Dispose();
        try { Directory.Delete(Path.GetDirectoryName(_folders.Streaming)!, true); }
        catch (IOException) { }
    }

    private IReadOnlyList<string> Errors => _log.Errors;

    /// <summary>
    /// Writes a bundle holding a single text asset "t" and returns its full path, which serves as
    /// the URL. Calling it again with the same name overwrites the file, which is how a test
    /// changes the source behind a cached version.
    /// </summary>
    private string Shipped(string relative, string text)
    {
        var path = Path.Combine(_folders.Streaming, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new BundleWriter().AddText("t", text).ToBytes());
        return path;
    }

    /// <summary>
    /// Asking with a version brings the cache into play. The result may be a failed request, since
    /// failure also sets IsDone, so callers look at Error where it matters.
    /// </summary>
    private BundleRequest Fetch(string url, uint version)
    {
        var req = BundleRequest.Get(url, version);
        Assert.True(_loop.RunUntil(() => req.IsDone, 600));
        return req;
    }

    private static string TextOf(BundleRequest req) => req.Bundle.LoadAsset<TextAsset>("t").Text;

    [Fact]
    public void A_fetched_version_is_kept_and_read_from_the_cache_after_a_restart()
    {
        var url = Shipped("ui/a.assetbundle", "one");
        var first = Fetch(url, 1);
        Assert.False(first.FromCache);
        Assert.Equal("one", TextOf(first));
        first.Bundle.Unload(false);

        // The file changes, but version 1 is cached and survives a new run with the same folders.
        Shipped("ui/a.assetbundle", "two");
        _loop.Dispose();
        _loop = GameLoop.CreateHeadless(_folders);
        // The record goes by the bare file name; the "ui" folder of the source is no part of the
        // key.
        Assert.True(BundleCache.IsVersionCached("a.assetbundle", Hash128.FromVersion(1)));
        var again = Fetch(url, 1);
        Assert.True(again.FromCache);
        Assert.Equal("one", TextOf(again));

        // Version 2 has no record yet, so the changed file is read. The scheme in front of the
        // path still leads to the same file name, and both versions end up under one bundle.
        var v2 = Fetch("file://" + url, 2);
        Assert.Equal("two", TextOf(v2));
        var versions = new List<Hash128>();
        BundleCache.GetCachedVersions("a.assetbundle", versions);
        Assert.Equal([Hash128.FromVersion(1), Hash128.FromVersion(2)], versions);
        Assert.StartsWith(Path.Combine(_folders.Persistent, BundleCache.DefaultFolderName), BundleCache.DefaultCache.Path);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file://")]
    public void A_bundle_on_the_local_disk_opens_where_it_lies_and_the_cache_keeps_an_exact_copy(string scheme)
    {
        var path = Shipped("ui/c.assetbundle", "local");
        var req = BundleRequest.Get(scheme + path, 1);
        // No loop frame has run since the request was made, so a local bundle has to be open when
        // Get returns.
        Assert.True(req.IsDone); // nothing to fetch
        Assert.Null(req.Error);
        Assert.Equal("local", TextOf(req));
        // A record lies at cache path, file name, hash text of the version, with the bundle's
        // bytes in "__data".
        var copy = Path.Combine(BundleCache.DefaultCache.Path, "c.assetbundle", Hash128.FromVersion(1).ToString(), "__data");
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(copy));
        // The copy is in use while the bundle is loaded.
        Assert.False(BundleCache.ClearCache());
        req.Bundle.Unload(false);
        Assert.True(BundleCache.ClearCache());
    }

    [Fact]
    public void A_damaged_cached_copy_is_dropped_and_fetched_again()
    {
        var url = Shipped("a.assetbundle", "fresh");
        Fetch(url, 1).Bundle.Unload(false);
        // The record still exists but its bytes no longer open as a bundle. The first fetch
        // unloaded its bundle, so the file is free to be overwritten.
        File.WriteAllText(Path.Combine(BundleCache.DefaultCache.Path, "a.assetbundle", Hash128.FromVersion(1).ToString(), "__data"), "damaged");

        // The request must fall back to the source without reporting an error. The fetch after it
        // comes from the cache, which shows that a good copy was put back.
        var again = Fetch(url, 1);
        Assert.Null(again.Error);
        Assert.False(again.FromCache);
        Assert.Equal("fresh", TextOf(again));
        again.Bundle.Unload(false);
        Assert.True(Fetch(url, 1).FromCache);
    }

    [Fact]
    public void A_plain_fetch_neither_reads_nor_fills_the_cache()
    {
        var url = Shipped("b.assetbundle", "plain");
        // Without a version there is no key to store under, and the request hands out the raw
        // bytes as well.
        var req = BundleRequest.Get(url);
        Assert.True(_loop.RunUntil(() => req.IsDone, 600));
        Assert.Equal("plain", TextOf(req));
        Assert.NotNull(req.Bytes);
        Assert.False(BundleCache.IsVersionCached(url, Hash128.FromVersion(1)));
    }

    /// <summary>
    /// One source does not exist and the other exists but is no bundle. Both requests have to
    /// finish with an error, and neither may leave a record that a later fetch would take for a
    /// cached version.
    /// </summary>
    [Fact]
    public void Failed_fetches_and_bytes_that_are_no_bundle_leave_nothing_cached()
    {
        var missing = Fetch(Path.Combine(_folders.Streaming, "missing.assetbundle"), 1);
        Assert.NotNull(missing.Error);
        Assert.Null(missing.Bundle);

        var junk = Path.Combine(_folders.Streaming, "junk.assetbundle");
        File.WriteAllText(junk, "not a bundle");
        var bad = Fetch(junk, 1);
        Assert.NotNull(bad.Error);
        Assert.False(BundleCache.IsVersionCached("junk.assetbundle", Hash128.FromVersion(1)));
        Assert.False(BundleCache.IsVersionCached("missing.assetbundle", Hash128.FromVersion(1)));
    }

    /// <summary>
    /// Bundle a stays loaded while b is unloaded. The first clear answers false because a was
    /// spared, yet it still removes b; after a is unloaded the same call succeeds.
    /// </summary>
    [Fact]
    public void Clearing_spares_bundles_still_loaded_and_says_so()
    {
        var a = Fetch(Shipped("a.assetbundle", "a"), 1);
        Fetch(Shipped("b.assetbundle", "b"), 1).Bundle.Unload(false);

        Assert.False(BundleCache.ClearCache());
        Assert.True(BundleCache.IsVersionCached("a.assetbundle", Hash128.FromVersion(1)));
        Assert.False(BundleCache.IsVersionCached("b.assetbundle", Hash128.FromVersion(1)));

        a.Bundle.Unload(false);
        Assert.True(BundleCache.ClearCache());
        Assert.False(BundleCache.IsVersionCached("a.assetbundle", Hash128.FromVersion(1)));
        // A name without records counts as cleared, since nothing is left over.
        Assert.True(BundleCache.ClearAllCachedVersions("never.assetbundle"));
    }

    [Fact]
    public void Versions_of_one_bundle_can_be_dropped_one_or_all_but_one()
    {
        var url = Shipped("a.assetbundle", "a");
        // One file fetched under three versions makes three separate records, all unloaded so that
        // none is held back from clearing.
        foreach (var v in new uint[] { 1, 2, 3 }) Fetch(url, v).Bundle.Unload(false);
        var versions = new List<Hash128>();

        Assert.True(BundleCache.ClearCachedVersion("a.assetbundle", Hash128.FromVersion(2)));
        BundleCache.GetCachedVersions("a.assetbundle", versions);
        Assert.Equal([Hash128.FromVersion(1), Hash128.FromVersion(3)], versions);

        Assert.True(BundleCache.ClearOtherCachedVersions("a.assetbundle", Hash128.FromVersion(3)));
        // The list still holds versions 1 and 3 from the call before. Expecting 3 alone shows that
        // the call replaces the contents instead of adding to them.
        BundleCache.GetCachedVersions("a.assetbundle", versions);
        Assert.Equal([Hash128.FromVersion(3)], versions);

        Assert.True(BundleCache.ClearAllCachedVersions("x/y/a.assetbundle"));
        BundleCache.GetCachedVersions("a.assetbundle", versions);
        Assert.Empty(versions);
    }

    [Fact]
    public void Expiry_drops_only_bundles_unused_for_that_long()
    {
        Fetch(Shipped("old.assetbundle", "o"), 1).Bundle.Unload(false);
        Fetch(Shipped("new.assetbundle", "n"), 1).Bundle.Unload(false);
        // "__info" holds the time of last use as UTC ticks in plain text. Writing a time two days
        // back ages the record without waiting.
        var info = Path.Combine(BundleCache.DefaultCache.Path, "old.assetbundle", Hash128.FromVersion(1).ToString(), "__info");
        File.WriteAllText(info, DateTime.UtcNow.AddDays(-2).Ticks.ToString());

        // The argument is in seconds: 86400 is one day, so the record aged two days goes and the
        // one just fetched stays.
        Assert.True(BundleCache.ClearCache(24 * 3600));
        Assert.False(BundleCache.IsVersionCached("old.assetbundle", Hash128.FromVersion(1)));
        Assert.True(BundleCache.IsVersionCached("new.assetbundle", Hash128.FromVersion(1)));
    }

    [Fact]
    public void Lookups_follow_the_search_order_and_writes_go_to_the_cache_for_writing()
    {
        var def = BundleCache.DefaultCache;
        var extra = BundleCache.AddCache(Path.Combine(_folders.Temporary, "extra"));
        Assert.True(extra.IsValid);
        // Adding the same path again answers the existing cache, so the count stays at two.
        Assert.Equal(extra, BundleCache.AddCache(Path.Combine(_folders.Temporary, "extra")));
        Assert.Equal(2, BundleCache.CacheCount);
        Assert.Equal(extra, BundleCache.GetCacheByPath(extra.Path));
        Assert.Equal(1, extra.Index);

        // New records now go to the extra cache, while lookups still go through both. The version
        // is therefore found although the default cache does not hold it.
        BundleCache.CurrentCacheForWriting = extra;
        var url = Shipped("a.assetbundle", "extra");
        Fetch(url, 1).Bundle.Unload(false);
        Assert.True(File.Exists(Path.Combine(extra.Path, "a.assetbundle", Hash128.FromVersion(1).ToString(), "__data")));

        Assert.True(BundleCache.IsVersionCached("a.assetbundle", Hash128.FromVersion(1)));

        // The role has to go back to the default cache here, because the cache for writing cannot
        // be removed and the extra one is removed below.
        BundleCache.CurrentCacheForWriting = def;
        BundleCache.MoveCacheBefore(extra, def);
        Assert.Equal(extra, BundleCache.GetCacheAt(0));
        var paths = new List<string>();
        BundleCache.GetAllCachePaths(paths);
        Assert.Equal([extra.Path, def.Path], paths);
        BundleCache.MoveCacheAfter(extra, def);
        Assert.Equal(def, BundleCache.GetCacheAt(0));

        Assert.False(BundleCache.RemoveCache(def));
        Assert.True(BundleCache.RemoveCache(extra));
        Assert.False(extra.IsValid);
        // The record was in the extra cache, which is no longer searched once removed.
        Assert.False(BundleCache.IsVersionCached("a.assetbundle", Hash128.FromVersion(1)));
        Assert.Single(Errors); // refusing to remove the cache for writing
    }

    /// <summary>
    /// The part after the last slash is empty or "..", and the latter would point at the folder
    /// above the cache. Such names answer false and leave the cache folder empty.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("a/..")]
    [InlineData("dir/")]
    public void Names_that_give_no_file_name_are_refused(string name)
    {
        Assert.False(BundleCache.IsVersionCached(name, Hash128.FromVersion(1)));
        Assert.False(BundleCache.ClearAllCachedVersions(name));
        Assert.True(Directory.GetFileSystemEntries(BundleCache.DefaultCache.Path).Length == 0);
    }

    [Fact]
    public void Names_keep_to_their_file_name_so_a_record_cannot_reach_outside_the_cache()
    {
        var url = Shipped("a.assetbundle", "a");
        Fetch(url, 1).Bundle.Unload(false);
        // The leading "../../" is dropped and "a.assetbundle" remains, so both calls reach the
        // normal record. The source file outside the cache survives the clearing.
        Assert.True(BundleCache.IsVersionCached("../../a.assetbundle", Hash128.FromVersion(1)));
        Assert.True(BundleCache.ClearAllCachedVersions("../../a.assetbundle"));
        Assert.True(File.Exists(url));
    }
}
