/*
 * Builds a disposable game world for the Lua tests: temporary folders, a headless loop, a log
 * capture and bundles made from a copy of the sample content. The constructor resets shared static
 * state, points the settings at an offline server and signs the Lua bundle with a test key whose
 * public half goes to LuaManager. Tests then call StartGame, or StartManager and the single Lua
 * steps in the same order, and inspect the log and script globals. Because much of the state is
 * static, each world must be disposed before the next one is made.
 */
using System.Collections;
using AssetBundles;
using ContentBuild;
using Engine;
using Host.Tests.Assets;
using Host.Tests.Core;
using mirt;
using nkorvu;
using RSA;

namespace Host.Tests.Lua;

/// <summary>
/// A headless world with the sample content (or a changed copy of it) built into its streaming
/// folder, the asset-bundle manager started on it, and the Lua host ready to be started in the
/// launch's order. Restores every switch and static table it touches.
/// </summary>
internal sealed class LuaWorld : IDisposable
{
    public const string SignedEdition = "VTKorvu";
    public const string PlainEdition = "TEST";

    /// <summary>An address where nothing listens: the sample game plays offline unless a test gives it servers.</summary>
    public const string NoServer = "127.0.0.1:1";

    /// <summary>
    /// The key pair is made on first use and shared by all worlds, so the cost of generating it is
    /// paid once per test run.
    /// </summary>
    private static readonly Lazy<RSAHelper.RSAKey> s_key = new(RSAHelper.GetRASKey);
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the snapshot holds the
    /// settings from before the changes below.
    /// </summary>
    private readonly SettingSnapshot _settings = new();

    public LuaWorld(string package = PlainEdition, IDictionary<string, string> contentChanges = null)
    {
        Folders = AppFolders.CreateTemporary("luahost-tests");
        Loop = GameLoop.CreateHeadless(Folders);
        Log = new LogCapture();
        Logger.ResetForTests();
        // This must come before the key is set, because it puts luaPublicKey back to the default.
        ResetStatics();
        LuaManager.luaPublicKey = Key.PublicKey;
        Setting.platformName = package;
        Setting.isheshen = false;
        Setting.serverlistAdd = NoServer;
        Setting.loginAdd = "http://" + NoServer + "/echo";
        Content = Path.Combine(Folders.Temporary, "content");
        // Tests work on a copy, so changed scripts never touch the repository's content.
        CopyFolder(ContentBuilderTests.RepoContent(), Content);
        if (contentChanges != null)
            foreach (var (path, text) in contentChanges)
            {
                // Changes are written after the copy and before the build: a known path replaces
                // the sample file and a new path adds one.
                var full = Path.Combine(Content, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
        // The private half of the same key signs here, matching the public key given to LuaManager
        // above.
        Build = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = Content,
            OutputFolder = Folders.Streaming,
            PackageName = package,
            LuaSigningKey = Key.PrivateKey,
        });
    }

    public static RSAHelper.RSAKey Key => s_key.Value;

    public AppFolders Folders { get; }
    public GameLoop Loop { get; }
    public LogCapture Log { get; }
    public string Content { get; }
    public ContentBuildResult Build { get; }
    public LuaManager Lua => LuaManager.Instance;
    public string LuaBundlePath => Path.Combine(Build.BundleFolder, "lualua.assetbundle");

    public IReadOnlyList<string> Errors => Log.Errors;

    public int Count(string part) => Log.All.Count(l => l.Contains(part));

    /// <summary>
    /// Gives the position of the first log line at or after from that contains the text, or -1.
    /// Passing an earlier result as from checks the order of two messages.
    /// </summary>
    public int IndexOf(string part, int from = 0)
    {
        var all = Log.All;
        for (int i = from; i < all.Count; i++)
            if (all[i].Contains(part)) return i;
        return -1;
    }

    public void Run(IEnumerator routine, int maxFrames = 600)
    {
        // The routine runs on the Lua manager and only advances while the loop turns. One that is
        // not done within maxFrames fails the test instead of hanging it.
        var r = Lua.StartRoutine(routine);
        Assert.True(Loop.RunUntil(() => r.IsDone, maxFrames), "routine did not end");
    }

    /// <summary>The manager started on the built content, as the launch does it.</summary>
    public void StartManager()
    {
        // Each step is run to its end before the next begins, so the asset map is read by a
        // manager that is already initialized.
        Run(AssetBundleMgr.Instance.Initialize());
        Run(AssetBundleMgr.Instance.InitAssetMap());
    }

    /// <summary>The whole start as the hot-update driver runs it.</summary>
    public void StartGame()
    {
        // The order matters: the script bundle is loaded before OnInit, and the hot fix starts
        // before the game. The false argument makes it a first start, where true would be a
        // restart.
        StartManager();
        Run(Lua.InitLuaAB());
        Lua.OnInit();
        Lua.StartHotfix(false);
        Lua.StartGame();
    }

    /// <summary>
    /// Collects the state of loaders, bundles and runners for a failure message. It reads a global
    /// from the Lua environment, so one must exist, even when the assertion passes, since the text
    /// is built beforehand.
    /// </summary>
    public string Diagnose()
    {
        var m = AssetBundleMgr.Instance;
        return string.Join("\n", Log.All) + $"\nrunning {m.RunningRequestCount} queued {m.QueuedRequestCount} bundleLoaders {m.BundleLoaderCount} assetLoaders {m.AssetLoaderCount} " +
               $"cached [{string.Join(",", m.CachedBundleNames)}] greeting {Global("GameMain.greeting")} held {Lua.GetLuaEnv()?.HeldDelegateCount} frame {Engine.Time.FrameCount} web {Engine.WebRequest.InFlight} pending {nkorvu.CoroutineRunner.PendingCount} asset {m.GetAssetCache("Data/Texts/Greeting.txt")} runners {Engine.SceneObject.FindFirstOfType<nkorvu.CoroutineRunner>()} reports {Logger.QueuedReportCount} white {Setting.isWhiteList} map {m.MapAssetPath("Data/Texts/Greeting.txt", out var bn, out var an)} {bn} loaded [{string.Join(",", Engine.Bundle.GetAllLoadedBundles().Select(b => b.Name))}] editor {AssetBundleConfig.IsEditorMode} sim {AssetBundleConfig.IsSimulateMode}";
    }

    public object Global(string path) => Lua.GetLuaEnv().GetGlobal(path);

    /// <summary>
    /// Runs at both ends of a world's life, so neither an earlier test nor this one leaves pooled
    /// loaders, listeners or a test key behind.
    /// </summary>
    public static void ResetStatics()
    {
        ResourceWebRequester.ResetPool();
        EncryptedABWebRequester.ResetPool();
        AssetBundleAsyncLoader.ResetPool();
        AssetAsyncLoader.ResetPool();
        AssetBundleConfig.ResetModeFlags();
        Messenger.eventTable.Clear();
        Messenger.permanentMessages.Clear();
        LuaMessenger.MessageNameTypeMap.Clear();
        LuaManager.luaPublicKey = LuaManager.DefaultLuaPublicKey;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy does not overwrite here, so the target folder must not already hold these
            // files.
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // The loop goes first, so no frame can run while the statics and settings are being put
        // back.
        Loop.Dispose();
        Log.Dispose();
        ResetStatics();
        Logger.ResetForTests();
        _settings.Dispose();
        // Removes the folder that contains the streaming folder. An IOException, such as from a
        // file still in use, is ignored so that cleanup does not fail a test that has passed.
        try { Directory.Delete(Path.GetDirectoryName(Folders.Streaming)!, true); } catch (IOException) { }
    }
}
