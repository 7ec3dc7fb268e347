/*
 * Exercises copying one shipped bundle into the persistent folder with WWWFile, and opening one
 * shipped bundle by its mapped name with EncryptedABLoader. Each test builds a MgrWorld, sets
 * Setting.platformName where the edition matters, writes the source files and only then starts the
 * load. The unpack tests go through RunUnpack, which drives the routine to its end and hands back
 * the failure messages, to be compared with the files on disk and the captured error log. The
 * edition has to be set after the world is built, because the world saves the old value when
 * constructed and puts it back on Dispose.
 */
using AssetBundles;
using Engine;
using nkorvu;

namespace Host.Tests.Assets;

/// <summary>The single-bundle loader and the first-run unpacker.</summary>
public class FirstRunUnpackTests
{
    private static List<string> RunUnpack(MgrWorld w, WWWFile file)
    {
        // Load gets failures.Add as its callback, so the length of this list is the number of
        // times the callback ran.
        var failures = new List<string>();
        var routine = w.Mgr.StartRoutine(file.Load(failures.Add));
        // The limit of 600 frames turns a routine that never ends into a failed assertion instead
        // of a hang.
        Assert.True(w.Loop.RunUntil(() => routine.IsDone, 600));
        // This must hold after a failed unpack too, since the tests with broken sources also come
        // through here.
        Assert.True(file.IsOver());
        return failures;
    }

    [Theory]
    [InlineData("TEST", false)]    // shipped plain: copied byte for byte
    [InlineData("KorvuS1", true)]  // shipped enciphered: written deciphered
    public void Unpacking_writes_the_plain_bundle_under_its_name(string edition, bool enciphered)
    {
        using var w = new MgrWorld();
        Setting.platformName = edition;
        var plain = TestBundles.Bundle("ui/a.txt");
        // The stored name k9x differs from the bundle name, which shows that the output is named
        // by the third constructor argument and not by the source.
        TestBundles.Write(w.Streaming("k9x"), enciphered ? TestBundles.Encipher(plain) : plain);
        var file = new WWWFile(PlatformConfig.GetABCompressType(edition), "k9x", "ui/a.assetbundle");
        Assert.False(file.IsOver());
        Assert.Empty(RunUnpack(w, file));
        Assert.Equal(plain, File.ReadAllBytes(w.Persistent("ui/a.assetbundle")));
        Assert.Empty(w.Log.Errors);
    }

    /// <summary>
    /// An enciphered file is a two-byte strategy, a ten-byte key, a four-byte filler length, the
    /// filler and then the payload. Case two carries strategy 2, case three ends after 5 bytes,
    /// inside the key, and case four claims 100 filler bytes although only one byte follows its
    /// 16-byte header.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenSources() => new()
    {
        { "missing", null },
        { "wrong strategy", [2, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 0, 0, 0, 9, 9] },
        { "cut short", [1, 0, 1, 2, 3] },
        { "filler past the end", [1, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 100, 0, 0, 0, 9] },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void A_missing_or_damaged_shipped_bundle_is_reported_once_and_writes_nothing(string what, byte[] shipped)
    {
        using var w = new MgrWorld();
        Setting.platformName = "KorvuS1";
        if (shipped != null) TestBundles.Write(w.Streaming("src"), shipped);
        var failures = RunUnpack(w, new WWWFile(AB_COMPRESS_TYPE.STATEGY1, "src", "dest.assetbundle"));
        Assert.False(File.Exists(w.Persistent("dest.assetbundle")), what);
        // The callback must come once, while the error log may hold more than one line.
        Assert.Single(failures);
        Assert.False(string.IsNullOrEmpty(failures[0]));
        Assert.NotEmpty(w.Log.Errors);
        // Only the missing file has its wording checked: the line gives the full source path, and
        // its abName is the source name, not the destination.
        if (shipped == null)
            Assert.Single(w.Log.Errors, e => e.StartsWith("ABBytes length is 0, url : " + w.Streaming("src")) && e.EndsWith(", abName : src"));
    }

    [Fact]
    public void A_destination_that_cannot_be_written_calls_back_once()
    {
        using var w = new MgrWorld();
        TestBundles.Write(w.Streaming("src"), TestBundles.Bundle("x.txt"));
        Directory.CreateDirectory(w.Persistent("dest.assetbundle")); // a folder stands where the file goes
        // The source exists and is a plain bundle, so writing is the step that fails.
        var failures = RunUnpack(w, new WWWFile(AB_COMPRESS_TYPE.NONE, "src", "dest.assetbundle"));
        Assert.Single(failures);
        Assert.False(string.IsNullOrEmpty(failures[0]));
    }

    [Theory]
    [InlineData("../outside", "ok.assetbundle")]
    [InlineData("/etc/hostname", "ok.assetbundle")]
    [InlineData("src", "../../escape.assetbundle")]
    [InlineData("src", "/tmp/escape.assetbundle")]
    public void Names_that_would_leave_the_bundle_folders_read_and_write_nothing(string source, string dest)
    {
        using var w = new MgrWorld();
        TestBundles.Write(w.Streaming("src"), TestBundles.Bundle("x.txt"));
        // A readable bundle really lies at the outside path, so an empty result proves a refusal
        // and not just a missing file.
        TestBundles.Write(w.Streaming("../outside"), TestBundles.Bundle("secret.txt"));
        var failures = RunUnpack(w, new WWWFile(AB_COMPRESS_TYPE.NONE, source, dest));
        Assert.Single(failures);
        var line = Assert.Single(w.Log.Errors);
        Assert.StartsWith("Refused path ", line);
        // Path.Combine returns an absolute second path unchanged, so for "/tmp/escape.assetbundle"
        // this looks at that very path.
        Assert.False(File.Exists(w.Persistent(dest)));
        Assert.False(File.Exists(w.Persistent("ok.assetbundle")));
        // The persistent folder may not have been created at all, which counts as nothing written.
        Assert.Empty(Directory.Exists(w.Persistent("")) ? Directory.GetFiles(w.Persistent(""), "*", SearchOption.AllDirectories) : []);
    }

    [Fact]
    public void A_name_map_line_naming_a_file_outside_the_bundle_folder_is_dropped_with_one_line()
    {
        using var w = new MgrWorld();
        Setting.platformName = "KorvuS1";
        TestBundles.Write(w.Streaming("../outside"), TestBundles.Encipher(TestBundles.Bundle("secret.txt")));
        TestBundles.Write(w.Streaming("q1"), TestBundles.Encipher(TestBundles.Bundle("lua/main.lua")));
        // The first line has a bad stored name, the second a bad bundle name, and the third is
        // good. The third reuses q1, so dropping a line must not drop its stored name elsewhere.
        File.WriteAllText(w.Streaming(AssetBundleConfig.CompressNameMap), string.Join("\n",
            TestBundles.NameMapLine("../outside", "evil.assetbundle"), TestBundles.NameMapLine("q1", "/abs/evil.assetbundle"),
            TestBundles.NameMapLine("q1", "lualua.assetbundle")));

        Assert.Null(w.Mgr.GetEncryptedABName("evil.assetbundle"));
        Assert.Null(w.Mgr.GetEncryptedABName("/abs/evil.assetbundle"));
        Assert.Equal("q1", w.Mgr.GetEncryptedABName("lualua.assetbundle"));
        Assert.Equal(2, w.ErrorsContaining("Refused path "));
        Assert.Equal(2, w.ErrorsContaining("GetEncryptedABName no ab "));
        // Two refused lines plus two failed lookups make four, so nothing else was logged.
        Assert.Equal(4, w.Log.Errors.Count);
    }

    [Fact]
    public void The_single_bundle_loader_opens_the_shipped_enciphered_file_of_a_bundle()
    {
        using var w = new MgrWorld();
        Setting.platformName = "KorvuS1";
        TestBundles.Write(w.Streaming("q1"), TestBundles.Encipher(TestBundles.Bundle("lua/main.lua")));
        TestBundles.Write(w.Persistent("q1"), TestBundles.Encipher(TestBundles.Bundle("stale.lua")));
        File.WriteAllText(w.Streaming(AssetBundleConfig.CompressNameMap), TestBundles.NameMapLine("q1", "lualua.assetbundle"));

        // Constructing the loader is enough to start it; the test only runs frames afterwards.
        var loader = new EncryptedABLoader("lualua.assetbundle");
        Assert.True(w.Loop.RunUntil(() => loader.isDone, 600));
        Assert.True(string.IsNullOrEmpty(loader.error));
        var bundle = loader.assetBundle;
        Assert.True(bundle.Contains("Assets/AssetsPackage/lua/main.lua")); // the shipped copy, never the persistent one
        bundle.Unload(false);
        loader.Dispose();
    }

    [Theory]
    [InlineData("nomap.assetbundle", "GetEncryptedABName no ab nomap.assetbundle")]
    [InlineData("gone.assetbundle", "ABBytes length is 0, url : ")]
    public void The_single_bundle_loader_answers_none_for_an_unknown_name_or_a_missing_file(string name, string line)
    {
        using var w = new MgrWorld();
        Setting.platformName = "KorvuS1";
        // The map knows gone.assetbundle, but no file g1 is shipped. The first case therefore
        // fails at the name lookup, and the second passes the lookup and fails at the read.
        File.WriteAllText(w.Streaming(AssetBundleConfig.CompressNameMap), TestBundles.NameMapLine("g1", "gone.assetbundle"));
        var loader = new EncryptedABLoader(name);
        Assert.True(w.Loop.RunUntil(() => loader.isDone, 600));
        Assert.Null(loader.assetBundle);
        // Only the start is compared, because the rest of the missing-file line holds a temporary
        // path.
        Assert.Contains(w.Log.Errors, e => e.StartsWith(line));
        loader.Dispose();
    }
}
