/*
 * Runs whole launches in an UpdateWorld against damaged content: faulty downloads, damaged stored
 * copies and an unreadable notice template. A test prepares the files and the server's answers
 * first and calls Start last, because the launch reads both as its frames run. RunUntil and
 * RunToGameStart then step the game until the dialog shows or the game starts, and the assertions
 * read the stored files, the log lines and the server's request list. Two places matter here: the
 * streaming folder with the shipped bundles, and the persistent path with stored copies, which win
 * over the shipped ones while they are usable.
 */
using AssetBundles;
using DevServer;
using Engine;
using mirt;
using nkorvu;

namespace Host.Tests.Update;

/// <summary>
/// A content server that answers badly: nothing it sends replaces a stored bundle unless it works,
/// a stall ends in the retry dialog, and a damaged stored copy heals on the next start.
/// </summary>
public class HostileContentTests
{
    /// <summary>
    /// A well-formed bundle with one text asset named "old". It opens without trouble but lacks the
    /// asset the map is read from, so it tests the check of the contents and not just of the
    /// format.
    /// </summary>
    private static readonly byte[] OldCopy = new BundleWriter().AddText("old", "kept").ToBytes();

    // Each fault under each of the two downloaded names: the retry dialog, the stored copy left as
    // it was, and after the button a whole pass that stores what the server really has.
    [Theory]
    [InlineData(BuildUtils.AssetsMapFileName, ContentFault.Garbage, 478)]
    [InlineData(BuildUtils.AssetsMapFileName, ContentFault.FlipBytes, 0)]
    [InlineData(BuildUtils.AssetsMapFileName, ContentFault.CutWithoutLength, 0)]
    [InlineData(BuildUtils.AssetsMapFileName, ContentFault.StallAfter, 100)]
    [InlineData(BuildUtils.LuaABFileName, ContentFault.Garbage, 478)]
    [InlineData(BuildUtils.LuaABFileName, ContentFault.FlipBytes, 0)]
    [InlineData(BuildUtils.LuaABFileName, ContentFault.CutWithoutLength, 0)]
    [InlineData(BuildUtils.LuaABFileName, ContentFault.StallAfter, 100)]
    public async Task A_bad_download_gets_the_retry_dialog_and_leaves_the_stored_copy(string file, ContentFault fault, int n)
    {
        // The time-out is static and would carry over into other tests, so it is saved here and
        // put back in the finally block even when an assertion throws.
        float stall = WebRequest.DefaultStallTimeoutSeconds;
        // Short enough for the StallAfter rows to give up within the 3000 frames allowed below,
        // which at the world's default step of 1/60 s are 50 seconds of game time.
        WebRequest.DefaultStallTimeoutSeconds = 2f;
        try
        {
            await using var w = await UpdateWorld.CreateAsync("KorvuS1");
            Setting.isWhiteList = true;
            // With equal application versions nothing is unpacked, so the stored copy written
            // below is not mixed up with the work of a first run.
            w.MarkUnpacked();
            // A working copy from an earlier run.
            string stored = AssetBundleUtility.GetPersistentDataPath(file);
            byte[] old = File.ReadAllBytes(Path.Combine(w.World.Folders.Streaming, "AssetBundles", file));
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            File.WriteAllBytes(stored, old);
            w.ServeDownloads();
            // The fault is tied to one file name, so the other download of the pass is answered
            // normally.
            w.Server.Content.SetFault(file, fault, n);
            w.Start();
            Assert.True(w.RunUntil(() => w.NoticeShowing, 3000), "no retry dialog");
            Assert.False(w.Updater.GameStarted);
            // Has to be compared before the button is clicked, since the good retry overwrites
            // this same file.
            Assert.Equal(old, File.ReadAllBytes(stored));
            Assert.Contains(w.Errors(), l => l.StartsWith("Download of " + file + " failed"));

            // Cleared before the click; otherwise the retry could meet the same fault and the
            // dialog would come back instead of the game.
            w.Server.Content.SetFault(file, ContentFault.None);
            w.Click(UpdateWorld.NoticeButton);
            w.RunToGameStart();
            // The last two requests are the retry's. They show that a retry is a whole pass, map
            // first: when only the Lua bundle failed, fetching just that file again would end the
            // list with the Lua name twice.
            Assert.Equal(new[] { BuildUtils.AssetsMapFileName, BuildUtils.LuaABFileName },
                w.Server.Content.Requests.TakeLast(2));
            Assert.Equal(File.ReadAllBytes(Path.Combine(w.ServerFolder, file)), File.ReadAllBytes(stored));
        }
        finally
        {
            WebRequest.DefaultStallTimeoutSeconds = stall;
        }
    }

    // What a killed write, a bad disk or an older client's unchecked download may have left.
    [Theory]
    [InlineData(BuildUtils.AssetsMapFileName, "garbage")]
    [InlineData(BuildUtils.AssetsMapFileName, "first half")]
    [InlineData(BuildUtils.AssetsMapFileName, "a bundle without the map")]
    [InlineData(BuildUtils.LuaABFileName, "garbage")]
    [InlineData(BuildUtils.LuaABFileName, "first half")]
    [InlineData(BuildUtils.LuaABFileName, "flipped bytes")]
    public async Task A_damaged_stored_copy_is_dropped_with_one_line_and_the_shipped_one_starts_the_game(string file, string damage)
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        Setting.isWhiteList = true;
        w.MarkUnpacked();
        byte[] shipped = File.ReadAllBytes(Path.Combine(w.World.Folders.Streaming, "AssetBundles", file));
        // Garbage is i * 37 cut to a byte, so index 7 gives 259 and is stored as 3. The last arm
        // serves "flipped bytes": it changes the bytes at 50, 151, 252 and so on, and since XOR
        // with a non-zero value alters a byte, the length stays right while the contents do not.
        byte[] bad = damage switch
        {
            "garbage" => Enumerable.Range(0, 478).Select(i => (byte)(i * 37)).ToArray(),
            "first half" => shipped[..(shipped.Length / 2)],
            "a bundle without the map" => OldCopy,
            _ => shipped.Select((b, i) => i % 101 == 50 ? (byte)(b ^ 0x5A) : b).ToArray(),
        };
        string stored = AssetBundleUtility.GetPersistentDataPath(file);
        Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
        File.WriteAllBytes(stored, bad);
        // No download asked for: the stored copy would be used as it is.
        w.Start();
        w.RunToGameStart();
        // The damaged file is deleted and not just passed over, so a later start will not meet it
        // again.
        Assert.False(File.Exists(stored));
        // Exactly one line may report the damage, and the empty error list below shows that it is
        // logged at a level under Error.
        Assert.Single(w.World.Lines, l => l.Line.StartsWith("Stored bundle " + file + " is damaged"));
        Assert.Empty(w.Errors());
    }

    /// <summary>
    /// The counterpart of the damage test: a check that dropped good copies too would pass there
    /// and fail here.
    /// </summary>
    [Fact]
    public async Task A_whole_stored_copy_is_kept()
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        w.MarkUnpacked();
        foreach (var file in new[] { BuildUtils.AssetsMapFileName, BuildUtils.LuaABFileName })
        {
            string stored = AssetBundleUtility.GetPersistentDataPath(file);
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            File.Copy(Path.Combine(w.World.Folders.Streaming, "AssetBundles", file), stored);
        }
        w.Start();
        w.RunToGameStart();
        // Existence is checked for the Lua bundle alone; the log check below covers both files,
        // because the damage line starts the same way for either name.
        Assert.True(File.Exists(AssetBundleUtility.GetPersistentDataPath(BuildUtils.LuaABFileName)));
        Assert.DoesNotContain(w.World.Lines, l => l.Line.StartsWith("Stored bundle"));
    }

    // The asset map does not know the template; its bundle is not a bundle; its template does not read.
    [Theory]
    [InlineData("not in the map")]
    [InlineData("garbage")]
    [InlineData("bad template")]
    public async Task An_unreadable_notice_template_costs_an_error_line_and_failures_get_the_plain_dialog(string how)
    {
        await using var w = await UpdateWorld.CreateAsync("KorvuS1");
        Setting.isWhiteList = true;
        w.MarkUnpacked();
        string notice = Path.Combine(w.World.Folders.Streaming, "AssetBundles", BuildUtils.NoticeTipABName);
        var original = Bundle.LoadFromMemory(File.ReadAllBytes(notice));
        // The name is taken from the shipped bundle so that the "bad template" bundle can offer
        // its broken template under the name the loader asks for. Single throws if the bundle ever
        // holds more than one asset.
        string templateName = original!.GetAllAssetNames().Single();
        original.Unload(true);
        // This case leaves the notice bundle whole and stores a changed map in the persistent
        // folder, where it is used before the shipped one. The other two cases overwrite the
        // shipped notice bundle itself.
        if (how == "not in the map")
        {
            var mapping = new AssetsPathMapping();
            string shippedMap = Path.Combine(w.World.Folders.Streaming, "AssetBundles", BuildUtils.AssetsMapFileName);
            var map = Bundle.LoadFromMemory(File.ReadAllBytes(shippedMap))!;
            string text = map.LoadAsset<TextAsset>(mapping.AssetName)!.Text;
            map.Unload(true);
            // The map is text with one entry a line, so dropping the lines that mention NoticeTip
            // makes the template unknown and leaves the other entries usable.
            string withoutNotice = string.Join("\n", text.Split('\n').Where(l => !l.Contains("NoticeTip")));
            string stored = AssetBundleUtility.GetPersistentDataPath(BuildUtils.AssetsMapFileName);
            Directory.CreateDirectory(Path.GetDirectoryName(stored)!);
            // Packed under the map's own asset name. A bundle without that asset would be dropped
            // as damaged, and the shipped map, which knows the template, would be used instead.
            File.WriteAllBytes(stored, new BundleWriter().AddText(mapping.AssetName, withoutNotice).ToBytes());
        }
        else
        {
            // The garbage cannot be opened as a bundle. The other bundle opens and has the right
            // asset name, but its template text is not valid JSON, so the failure comes one stage
            // later.
            File.WriteAllBytes(notice, how == "garbage"
                ? Enumerable.Repeat((byte)0x42, 478).ToArray()
                : new BundleWriter().AddTemplate(templateName, "{ not json").ToBytes());
        }
        w.ServeDownloads();
        // One failed map download is what calls for a dialog; the request after the click is
        // answered normally.
        w.Server.Content.FailNext(BuildUtils.AssetsMapFileName);
        w.Start();
        Assert.True(w.RunUntil(() => w.NoticeShowing, 3000), "no retry dialog");
        // Only lines with this start are counted, because the failed download may add error lines
        // of its own.
        Assert.Single(w.Errors(), l => l.StartsWith("LoadAssetAsync noticeTipPrefab err : UI/Prefabs/NoticeTip/UINoticeTip.prefab"));
        // The plain dialog is found and clicked under the same scene path as the template's, so
        // both helpers of UpdateWorld work for either.
        w.Click(UpdateWorld.NoticeButton);
        w.RunToGameStart();
    }
}
