/*
 * Checks the static AssetBundleHelper on real files: record lists kept on disk, the bundle cache,
 * reads from a bundle, shader warm-up and the search for renderers. xUnit builds a new instance
 * for every test case, so each case gets its own AssetsWorld, and Dispose ends it. A test first
 * puts record files, cached bundles or scene objects in place, then calls the helper and compares
 * files, answers and the error log. Error logs are often compared as whole lists, so an extra line
 * fails the test as surely as a missing one.
 */
using AssetBundles;
using Engine;

namespace Host.Tests.Assets;

public class AssetBundleHelperTests : IDisposable
{
    private readonly AssetsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private string DownloadFile => _w.Persistent("ab_download.bytes");
    private string HotfixFile => _w.Persistent("ab_hotfix.bytes");

    /// <summary>
    /// Fills the cache through a versioned request for a file on disk; the record becomes cached as
    /// version 1.
    /// </summary>
    private void Cache(string record)
    {
        var path = Path.Combine(_w.Folders.Temporary, "shipped", record);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new BundleWriter().AddText("t", record).ToBytes());
        var req = BundleRequest.Get(path, 1);
        Assert.True(_w.Loop.RunUntil(() => req.IsDone, 600));
        // Without this the bundle would count as in use, and clearing the cache would fail.
        req.Bundle.Unload(false);
    }

    /// <summary>
    /// Keeps null and "" apart: null stays null, "" becomes no lines at all, where Split would give
    /// one empty line. "x|c" becomes two lines.
    /// </summary>
    private static string[] Lines(string s) => s == null ? null : s.Length == 0 ? [] : s.Split('|');

    // Lists are texts as fetched; records files are given and expected as "|"-joined lines, null for no file.
    [Theory]
    [InlineData("a\nb\n", "a\nb\n", null, "", "a|b", null)]
    [InlineData("a\r\nb\r\n", "a\nb", null, "b", "a", null)]
    [InlineData("a\nb\nc\n", "a\nb\n", "x", "", "x|c", null)]
    [InlineData("a\nb\nc\n", "a\nb\n", "c", "", "c", null)]
    [InlineData("a\nb\nc\nd", "a\nb\n", "x", "d", "x|c", "")]
    [InlineData("a\n", "a\nb\n", "b|z|b", "", "z|b", "b")]
    [InlineData("A\n", "a\n", null, "", "A", "a")]
    [InlineData("a", "a\n", null, "", "a", "")]
    [InlineData("a\nb\nb\n", "c\nc\n", null, "", "a|b", "c|c")]
    public void Update_records_from_the_server_and_shipped_lists(
        string server, string shipped, string download, string cached, string expectDownload, string expectHotfix)
    {
        foreach (var r in Lines(cached)) Cache(r);
        if (download != null) File.WriteAllLines(_w.WriteFile(DownloadFile, ""), Lines(download));

        // With no download file, all server records that are not cached are written, even if the
        // shipped list has them; with one, just the new ones are added. Server a, b, c, d against
        // shipped a, b with d cached turns a file holding x into x, c. Records the server dropped
        // go to the hotfix file and lose their first entry in the download file: b, z, b becomes
        // z, b.
        AssetBundleHelper.CompareAndSaveABUpdateFile(_w.Fetched(server), _w.Fetched(shipped));

        Assert.Equal(Lines(expectDownload), File.ReadAllLines(DownloadFile));
        // An expected "" means a file with one empty line. A shipped list that ends in a newline
        // has an empty last record, and a server list without that newline lacks it, so it counts
        // as dropped.
        if (expectHotfix == null) Assert.False(File.Exists(HotfixFile));
        else Assert.Equal(expectHotfix.Length == 0 ? [""] : Lines(expectHotfix), File.ReadAllLines(HotfixFile));
        Assert.Empty(_w.Log.Errors);
    }

    [Fact]
    public void A_later_call_without_dropped_records_keeps_the_earlier_hotfix_file()
    {
        AssetBundleHelper.CompareAndSaveABUpdateFile(_w.Fetched("a\n"), _w.Fetched("a\nold\n"));
        Assert.Equal(["old"], File.ReadAllLines(HotfixFile));
        // Nothing is dropped between these two lists, so the hotfix file is left alone rather than
        // emptied, while "new" is added behind the "a" of the first call.
        AssetBundleHelper.CompareAndSaveABUpdateFile(_w.Fetched("a\nnew\n"), _w.Fetched("a\n"));
        Assert.Equal(["old"], File.ReadAllLines(HotfixFile));
        Assert.Equal(["a", "new"], File.ReadAllLines(DownloadFile));
    }

    [Theory]
    [InlineData("server missing")]
    [InlineData("shipped missing")]
    [InlineData("server failed")]
    [InlineData("shipped failed")]
    public void A_list_that_is_missing_or_whose_fetch_failed_changes_no_record(string which)
    {
        File.WriteAllLines(_w.WriteFile(DownloadFile, ""), ["keep"]);
        File.WriteAllLines(_w.WriteFile(HotfixFile, ""), ["hot"]);
        // The lists differ both ways, b being new and c dropped, so both files would change if the
        // comparison went ahead with one list absent.
        var server = which == "server missing" ? null : _w.Fetched(which == "server failed" ? null : "a\nb\n");
        var shipped = which == "shipped missing" ? null : _w.Fetched(which == "shipped failed" ? null : "a\nc\n");

        AssetBundleHelper.CompareAndSaveABUpdateFile(server, shipped);

        Assert.Equal(["keep"], File.ReadAllLines(DownloadFile));
        Assert.Equal(["hot"], File.ReadAllLines(HotfixFile));
    }

    [Fact]
    public void Removing_a_record_drops_its_first_occurrence_and_an_absent_one_rewrites_nothing()
    {
        _w.WriteFile(DownloadFile, "a\r\nb\r\na\r\n");
        AssetBundleHelper.RemoveRecordFromDownloadFile("c");
        // Comparing the raw text, not the lines, would also show a rewrite that changed nothing
        // but line ends.
        Assert.Equal("a\r\nb\r\na\r\n", File.ReadAllText(DownloadFile));
        AssetBundleHelper.RemoveRecordFromDownloadFile("a");
        Assert.Equal(["b", "a"], File.ReadAllLines(DownloadFile));
        Assert.Empty(_w.Log.Errors);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Removing_from_a_missing_or_empty_record_file_is_reported(string content)
    {
        // null leaves the file absent and "" creates an empty one; both must give the same single
        // error.
        if (content != null) _w.WriteFile(DownloadFile, content);
        AssetBundleHelper.RemoveRecordFromDownloadFile("a");
        Assert.Equal(["The file that don't update ab is empty!"], _w.Log.Errors);
    }

    [Fact]
    public void Different_items_keep_order_and_repeats()
    {
        // The comparison runs one way: "c" is missing from the first list and is not reported.
        Assert.Equal(["b", "b", "B"], AssetBundleHelper.GetDifferentItem(["a", "b", "b", "B"], ["a", "c"]));
    }

    [Fact]
    public void Cache_clearing_reports_bundles_still_in_use()
    {
        Cache("x.assetbundle");
        Assert.True(AssetBundleHelper.IsVersionCached("x.assetbundle", 1));
        Assert.False(AssetBundleHelper.IsVersionCached("x.assetbundle", 2));
        // Holds the cached bundle open, which is what makes both clearing calls below answer
        // false.
        var held = BundleRequest.Get(Path.Combine(_w.Folders.Temporary, "shipped", "x.assetbundle"), 1);
        Assert.True(_w.Loop.RunUntil(() => held.IsDone, 600));

        Assert.False(AssetBundleHelper.ClearCache());
        Assert.False(AssetBundleHelper.ClearAllCachedVersions("x.assetbundle"));
        Assert.Equal(["ClearCache fail, maybe some ab didn't unload yet", "ClearAllCachedVersions fail, ab : x.assetbundle"], _w.Log.Errors);

        held.Bundle.Unload(false);
        Assert.True(AssetBundleHelper.ClearAllCachedVersions("x.assetbundle"));
        // The integer version 1 and Hash128.FromVersion(1) name the same cache entry, so this
        // confirms the removal by another route.
        Assert.False(CachingHelper.IsVersionCached2("x.assetbundle", Hash128.FromVersion(1)));
        Assert.True(AssetBundleHelper.ClearCache());
    }

    [Fact]
    public void Text_and_manifest_reads_from_a_bundle()
    {
        // A null bundle gives null and one logged error per call, not an exception.
        Assert.Null(AssetBundleHelper.LoadTextFromAssetbundle(null, "t"));
        Assert.Null(AssetBundleHelper.LoadManifestFromAssetbundle(null, "AssetBundleManifest"));
        Assert.Equal(["LoadTextFromAssetbundle assetbundle null!", "Manifest LoadFromAssetbundle assetbundle null!"], _w.Log.Errors);
        var b = Bundle.LoadFromMemory(new BundleWriter().AddText("t", "hello")
            .AddManifest("AssetBundleManifest", new BundleManifest("m", [("a", default, [])])).ToBytes());
        Assert.Equal("hello", AssetBundleHelper.LoadTextFromAssetbundle(b, "t").Text);
        Assert.Equal(["a"], AssetBundleHelper.LoadManifestFromAssetbundle(b, "AssetBundleManifest").GetAllAssetBundles());
    }

    [Fact]
    public void A_shader_collection_warms_up_with_its_log_line_and_other_objects_are_ignored()
    {
        var shader = Shader.FromJson("""{ "name": "Test/HelperWarm", "passes": [ { "source": "#version 330" } ] }""");
        // The collection refers to its shader by name, so the shader is registered before the
        // warm-up.
        Shader.Register(shader);
        var collection = new ShaderVariantCollection("warm", ["Test/HelperWarm"]);
        AssetBundleHelper.ShaderCollectionWarmUp(collection);
        Assert.True(collection.IsWarmedUp);
        // This line is expected on a successful warm-up although it lands in the error log. The
        // count stays at one below because a wrong type and null are passed over silently.
        Assert.Equal(["Shader WarmUp 11"], _w.Log.Errors);

        AssetBundleHelper.ShaderCollectionWarmUp(new TextAsset("t", "x"u8.ToArray()));
        AssetBundleHelper.ShaderCollectionWarmUp(null);
        Assert.Single(_w.Log.Errors);
    }

    [Fact]
    public void Renderers_in_children_leave_out_inactive_objects_and_answer_none_for_what_is_not_a_scene_object()
    {
        // Builds root with children shown and hidden, skinned under shown, and underHidden under
        // hidden. Just hidden is switched off itself; underHidden is left out through its parent.
        var root = Primitives.Create(PrimitiveType.Cube);
        var shown = Primitives.Create(PrimitiveType.Sphere);
        shown.Transform.SetParent(root.Transform);
        var hidden = Primitives.Create(PrimitiveType.Quad);
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var underHidden = Primitives.Create(PrimitiveType.Plane);
        underHidden.Transform.SetParent(hidden.Transform);
        var skinned = new SceneObject("Skinned");
        skinned.AddComponent<SkinnedMeshRenderer>();
        skinned.Transform.SetParent(shown.Transform);

        var found = AssetBundleHelper.GetRenderersInChildren(root);
        // The order is checked too: a parent comes before its children, and a skinned renderer
        // counts like a plain one.
        Assert.Equal([root, shown, skinned], found.Select(r => r.SceneObject));
        // An inactive start object gives an empty result, while a component or null gives null, so
        // callers must tell the two apart.
        Assert.Empty(AssetBundleHelper.GetRenderersInChildren(hidden));
        Assert.Null(AssetBundleHelper.GetRenderersInChildren(root.GetComponent<MeshRenderer>()));
        Assert.Null(AssetBundleHelper.GetRenderersInChildren(null));
    }
}
