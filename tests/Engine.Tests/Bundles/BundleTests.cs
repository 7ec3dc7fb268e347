/*
 * Checks writing bundles with BundleWriter and opening them with Bundle, from memory, from a file
 * and asynchronously. SampleBundle supplies a bundle with text, texture, template and manifest
 * assets, and the failure tests build their own broken or oversized input. Failed loads are
 * expected to answer null and log an error instead of throwing, so a log capture runs beside the
 * loop and tests count its errors. Unloading is checked through the references that tests still
 * hold afterwards.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Bundles;

public class BundleTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    private readonly TestSupport.LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _loop.Dispose();
    }

    private IReadOnlyList<string> Errors => _log.Errors;

    /// <summary>
    /// Two by two pixels of four bytes each. The last has colour but zero alpha, so a decoder that
    /// multiplies or clears colour by alpha would fail the comparison.
    /// </summary>
    private static readonly byte[] Pixels = [255, 0, 0, 255, 0, 255, 0, 128, 0, 0, 255, 255, 10, 20, 30, 0];

    /// <summary>
    /// The second text starts with a UTF-8 byte order mark, which has to be gone from the decoded
    /// text. The manifest gives a.assetbundle one dependency for the read-back to find.
    /// </summary>
    private static byte[] SampleBundle()
    {
        var manifest = new BundleManifest("AssetBundleManifest",
            [("a.assetbundle", Hash128.FromVersion(7), ["b.assetbundle"])]);
        return new BundleWriter()
            .AddText("Assets/AssetsPackage/Lua/Main.lua.bytes", "print('hi')")
            .AddText("Assets/AssetsPackage/Data/bom.bytes", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("été")).ToArray())
            .AddTexture("Assets/AssetsPackage/UI/dot.png", TestPng.Encode(2, 2, Pixels))
            .AddTemplate("Assets/AssetsPackage/UI/Dialog.prefab", """{"name":"Dialog","children":[{"name":"Title"}]}""")
            .AddManifest("AssetBundleManifest", manifest)
            .ToBytes();
    }

    [Fact]
    public void Every_asset_kind_reads_back_from_memory_and_from_a_file()
    {
        var bytes = SampleBundle();
        var file = Path.Combine(App.TemporaryFolder, "sample.assetbundle");
        File.WriteAllBytes(file, bytes);

        // The array is filled before the loop starts, so both bundles are open at once although
        // they hold the same asset names.
        foreach (var bundle in new[] { Bundle.LoadFromMemory(bytes), Bundle.LoadFromFile(file) })
        {
            Assert.NotNull(bundle);
            Assert.Equal(5, bundle.GetAllAssetNames().Length);
            Assert.Equal("print('hi')", bundle.LoadAsset<TextAsset>("Assets/AssetsPackage/Lua/Main.lua.bytes").Text);
            Assert.Equal("été", bundle.LoadAsset<TextAsset>("Assets/AssetsPackage/Data/bom.bytes").Text);
            var tex = bundle.LoadAsset<Texture>("Assets/AssetsPackage/UI/dot.png");
            Assert.Equal((2, 2), (tex.Width, tex.Height));
            Assert.Equal(Pixels, tex.Pixels);
            var template = bundle.LoadAsset<ObjectTemplate>("Assets/AssetsPackage/UI/Dialog.prefab");
            Assert.Equal("Title", template.Root.Children.Single().Name);
            var manifest = bundle.LoadAsset<BundleManifest>("AssetBundleManifest");
            Assert.Equal(["b.assetbundle"], manifest.GetAllDependencies("a.assetbundle"));
            bundle.Unload(false);
        }
        Assert.Empty(Errors);
    }

    [Fact]
    public void Names_match_without_case_and_a_second_load_answers_the_same_object()
    {
        var bundle = Bundle.LoadFromMemory(SampleBundle());
        var a = bundle.LoadAsset("assets/assetspackage/lua/main.lua.bytes");
        Assert.NotNull(a);
        Assert.Same(a, bundle.LoadAsset("Assets/AssetsPackage/Lua/Main.lua.bytes"));
        Assert.Null(bundle.LoadAsset("Assets/AssetsPackage/Lua/Other.lua.bytes"));
        // The asset exists but is a text, so asking for a texture answers null.
        Assert.Null(bundle.LoadAsset<Texture>("Assets/AssetsPackage/Lua/Main.lua.bytes"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_the_loaded_assets_and_closes_the_bundle(bool destroyAssets)
    {
        var bundle = Bundle.LoadFromMemory(SampleBundle());
        var text = bundle.LoadAsset<TextAsset>("Assets/AssetsPackage/Lua/Main.lua.bytes");
        bundle.Unload(destroyAssets);

        // Compared with == because an unloaded bundle counts as null while the variable still
        // refers to the object. The calls on it further down depend on that.
        Assert.True(bundle == null);
        Assert.DoesNotContain(bundle, Bundle.GetAllLoadedBundles());
        Assert.Equal(destroyAssets, text == null);
        // This asset was not loaded before the unload, so the closed bundle cannot supply it. The
        // text loaded earlier is still answered when the assets were kept.
        Assert.Null(bundle.LoadAsset("Assets/AssetsPackage/UI/dot.png"));
        if (!destroyAssets) Assert.Same(text, bundle.LoadAsset("Assets/AssetsPackage/Lua/Main.lua.bytes"));
    }

    public static TheoryData<string, byte[]> BadBundles()
    {
        var noIndex = new MemoryStream();
        // The inner braces matter: disposing the archive writes its directory into the stream,
        // which stays open for ToArray.
        using (var zip = new ZipArchive(noIndex, ZipArchiveMode.Create, true)) zip.CreateEntry("x");
        var good = SampleBundle();
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a zip", Encoding.ASCII.GetBytes("plain text, not an archive") },
            { "no index", noIndex.ToArray() },
            { "truncated", good[..(good.Length / 2)] },
        };
    }

    /// <summary>
    /// The first value merely labels the case in the test results. Opening must answer null without
    /// throwing, and log the problem once.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBundles))]
    public void Bytes_that_are_no_bundle_answer_null_with_one_error(string _, byte[] bytes)
    {
        Assert.Null(Bundle.LoadFromMemory(bytes));
        Assert.Single(Errors);
    }

    [Fact]
    public void An_entry_that_would_inflate_past_the_limit_is_refused_and_the_rest_still_loads()
    {
        // The limit is static and outlives this test, so the finally block puts it back even when
        // an assertion fails.
        long limit = Bundle.MaxEntryBytes;
        Bundle.MaxEntryBytes = 1 << 20;
        try
        {
            // 8 MiB of zeros deflate to a few kilobytes: the bundle is small, the entry is not.
            byte[] bomb = new BundleWriter().AddText("zeros.txt", new byte[8 << 20]).AddText("small.txt", "ok").ToBytes();
            Assert.True(bomb.Length < 100_000);
            var bundle = Bundle.LoadFromMemory(bomb);
            // The bundle itself opens; the limit of 1 << 20 = 1048576 bytes applies when the entry
            // is loaded. That is why the small entry beside it stays usable.
            Assert.Null(bundle.LoadAsset("zeros.txt"));
            Assert.Contains("past the limit of 1048576", Assert.Single(Errors));
            Assert.Equal("ok", bundle.LoadAsset<TextAsset>("small.txt").Text);
            bundle.Unload(true);
        }
        finally
        {
            Bundle.MaxEntryBytes = limit;
        }
    }

    [Fact]
    public void A_missing_file_and_an_asset_that_does_not_decode_are_errors_not_exceptions()
    {
        Assert.Null(Bundle.LoadFromFile(Path.Combine(App.TemporaryFolder, "none.assetbundle")));
        // Opening succeeds because the contents are not decoded yet; the errors come with the
        // loads. With the missing file before them, the picture and the template make three.
        var bundle = Bundle.LoadFromMemory(new BundleWriter()
            .AddTexture("bad.png", [1, 2, 3])
            .AddTemplate("bad.prefab", "{ not json")
            .ToBytes());
        Assert.Null(bundle.LoadAsset("bad.png"));
        Assert.Null(bundle.LoadAsset("bad.prefab"));
        Assert.Equal(3, Errors.Count);
    }

    [Fact]
    public void The_same_assets_always_give_the_same_bytes()
    {
        // Two separate builds have to match byte for byte, so the output may not depend on the
        // time of writing. The pair after it shows that the order of adding does not matter
        // either.
        Assert.Equal(SampleBundle(), SampleBundle());
        var reversed = new BundleWriter().AddText("b", "2").AddText("a", "1").ToBytes();
        Assert.Equal(new BundleWriter().AddText("a", "1").AddText("b", "2").ToBytes(), reversed);
    }

    /// <summary>
    /// Lookups ignore case, so two such names would be ambiguous. The second add already throws,
    /// before any bytes are written.
    /// </summary>
    [Fact]
    public void Names_that_differ_only_in_case_cannot_share_a_bundle()
    {
        var w = new BundleWriter().AddText("A.bytes", "1");
        Assert.Throws<ArgumentException>(() => w.AddText("a.bytes", "2"));
    }

    [Fact]
    public void An_async_open_completes_in_a_routine()
    {
        var req = Bundle.LoadFromMemoryAsync(SampleBundle());
        // The request finishes while the loop is being run, so it has to be pumped before the
        // bundle is read.
        Assert.True(_loop.RunUntil(() => req.IsDone, 5));
        Assert.NotNull(req.Bundle);
    }

    [Fact]
    public void Disposing_the_loop_unloads_open_bundles()
    {
        var bundle = Bundle.LoadFromMemory(SampleBundle());
        // Dispose of the test class disposes the loop again afterwards, so a second call has to be
        // harmless.
        _loop.Dispose();
        Assert.False(bundle.IsLoaded);
    }
}
