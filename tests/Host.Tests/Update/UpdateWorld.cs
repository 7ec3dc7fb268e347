using ContentBuild;
using DevServer;
using Engine;
using mirt;
using nkorvu;

namespace Host.Tests.Update;

/// <summary>
/// The whole launch in one headless world: the sample content built for a package into the
/// streaming folder, a DevServer for the start-up service, content and reports, and the first scene.
/// </summary>
public sealed class UpdateWorld : IAsyncDisposable
{
    private readonly SettingSnapshot _settings = new();

    public HostWorld World { get; }
    public GameLoop Loop => World.Loop;
    public DevServerHost Server { get; private set; }
    public GameLaunch Launch { get; private set; }
    public LuaAssetbundleUpdater Updater => Launch?.Updater;
    public string Package { get; }
    public ContentBuildResult Content { get; }
    public string ServerFolder { get; }

    private UpdateWorld(string package, double step)
    {
        Package = package;
        World = new HostWorld(step);
        ServerFolder = Path.Combine(Path.GetDirectoryName(World.Folders.Streaming)!, "server");
        // The editions that sign their Lua bundle get it signed with the tests' key.
        bool signs = PlatformConfig.IsEncrptyLua(package);
        if (signs) LuaManager.luaPublicKey = Lua.LuaWorld.Key.PublicKey;
        Content = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = HostWorld.RepoContent(),
            OutputFolder = World.Folders.Streaming,
            PackageName = package,
            ServerOutputFolder = ServerFolder,
            LuaSigningKey = signs ? Lua.LuaWorld.Key.PrivateKey : null,
        });
    }

    public static async Task<UpdateWorld> CreateAsync(string package = "KorvuS1", double step = 1.0 / 60)
    {
        var w = new UpdateWorld(package, step);
        w.Server = await DevServerHost.StartAsync(startupSplitCount: LuaAssetbundleUpdater.StartupParamSplitCount,
            startupStartPos: LuaAssetbundleUpdater.StartupParamStartPos);
        w.Server.Content.Folder = w.ServerFolder;
        Setting.StartupUrl1 = Encode(w.Server.Url + "/startup1");
        Setting.StartupUrl2 = Encode(w.Server.Url + "/startup2");
        Setting.StartupUrl3 = Encode(w.Server.Url + "/startup3");
        Logger.errorReportUri = w.Server.Url + ReportEndpoint.Path;
        return w;
    }

    private static string[] Encode(string address) =>
        StringHelper.EncodeStringToArray(address, Setting.startupSplitCount, Setting.startupSplitStartPos);

    /// <summary>Writes a file into the persistent bundle folder (versions, backup address).</summary>
    public void WritePersistent(string name, string text)
    {
        string path = Path.Combine(World.Folders.Persistent, "AssetBundles", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Makes this a later run: the persistent application version equals the shipped one, so nothing is unpacked.</summary>
    public void MarkUnpacked() =>
        WritePersistent("app_version.bytes", File.ReadAllText(Path.Combine(World.Folders.Streaming, "AssetBundles", "app_version.bytes")));

    /// <summary>Builds the first scene; the launch starts on the next frame.</summary>
    public GameLaunch Start()
    {
        Launch = FirstScene.Build();
        return Launch;
    }

    public bool RunUntil(Func<bool> condition, int maxFrames = 20_000) => Loop.RunUntil(condition, maxFrames);

    /// <summary>Runs until the game has started; the message names the last lines when it did not.</summary>
    public void RunToGameStart()
    {
        Assert.True(RunUntil(() => Updater?.GameStarted == true), string.Join("\n", World.Texts().TakeLast(30)));
    }

    /// <summary>Answers the reply keys that make the road download from the DevServer's content folder.</summary>
    public void ServeDownloads()
    {
        Server.Startup.Reply["need_download_lua"] = "1";
        Server.Startup.Reply["lua_ab_url"] = Server.Url + "/content";
    }

    public void Click(string path) => PointerDriver.Click(Loop, path);

    public void TypeInto(string path, string text) => PointerDriver.TypeInto(Loop, path, text);

    public const string NoticeButton = "UIRoot/LuanchLayer/UINoticeTip/BgRoot/ContentRoot/btnGrid/Two_BTN";

    public bool NoticeShowing => mirt.UINoticeTip.Instance.IsShowing && SceneObject.Find("UIRoot/LuanchLayer/UINoticeTip")?.ActiveSelf == true;

    public string[] Errors() => World.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Line).ToArray();

    public async ValueTask DisposeAsync()
    {
        World.Dispose();
        LuaManager.luaPublicKey = LuaManager.DefaultLuaPublicKey;
        await Server.DisposeAsync();
        _settings.Dispose();
    }
}
