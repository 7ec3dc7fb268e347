using Engine;
using Game;
using mirt;
using nkorvu;

GameOptions options;
try { options = GameOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (options.Scene != null && !DevScenes.Exists(options.Scene))
{
    Console.Error.WriteLine($"unknown scene: {options.Scene} (one of {string.Join(", ", DevScenes.Names)})");
    return 2;
}

var folders = new AppFolders(options.ResolveStreaming(), options.ResolvePersistent(),
    Path.Combine(Path.GetTempPath(), "gamehost-" + Environment.ProcessId));
if (!Directory.Exists(folders.Streaming))
{
    Console.Error.WriteLine($"streaming folder not found: {folders.Streaming} (build the content first, see README)");
    return 2;
}
if (options.ReportUri != null) Logger.DefaultErrorReportUri = Logger.errorReportUri = options.ReportUri;
if (options.LuaPublicKey != null) LuaManager.luaPublicKey = options.LuaPublicKey;
if (options.DownloadTimeout != null) WebRequest.DefaultStallTimeoutSeconds = options.DownloadTimeout.Value;
if (options.StartupUrl != null)
{
    // One address for every slot of the start-up cycle.
    var encoded = StringHelper.EncodeStringToArray(options.StartupUrl, Setting.startupSplitCount, Setting.startupSplitStartPos);
    Setting.StartupUrl1 = encoded;
    Setting.StartupUrl2 = encoded.ToArray();
    Setting.StartupUrl3 = encoded.ToArray();
}

// A stepped clock makes a run repeatable: every frame moves the game by the same time.
IClock clock = options.Headless || options.Step.HasValue ? new SteppedClock() : new RealClock();
using var loop = GameLoop.Create(options.Headless ? new NullBackend() : Backends.CreateWindow(), clock, folders,
    options.Step ?? 1.0 / 60);
if (!options.Headless)
{
    try { loop.Backend.Open(new WindowOptions("gamehost")); }
    catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or DllNotFoundException)
    {
        Console.Error.WriteLine("gamehost: " + e.Message);
        return 2;
    }
}

// Game errors reach the engine log only on white-listed devices; the console shows every one.
Logger.ErrorLogged += message => Console.Error.WriteLine("game error: " + message);

foreach (var rule in options.NativeReplies) NativeBridge.AddRule(rule);

Scenes.Register(FirstScene.Name, () => FirstScene.Build());
DevScenes.RegisterAll();
Scenes.Load(options.Scene ?? FirstScene.Name);

int frame = 0;
while (!loop.QuitRequested && (options.Frames < 0 || frame < options.Frames))
{
    options.Input?.BeforeFrame(loop);
    loop.Frame();
    frame++;
}
if (options.Screenshot != null && !loop.SaveScreenshot(options.Screenshot))
    Log.Error($"Screenshot not written: {options.Screenshot}");
loop.NotifyQuit();

int errors = Log.ErrorCount + Logger.ErrorCount;
// The launch component stays in the first scene; the driver may sit on a screen the game has hidden.
bool gameStarted = SceneObject.FindFirstOfType<GameLaunch>()?.Updater?.GameStarted == true;
Console.WriteLine(options.Scene != null
    ? $"gamehost: {frame} frames, {errors} error line(s), scene {options.Scene}"
    : $"gamehost: {frame} frames, {errors} error line(s), game {(gameStarted ? "started" : "not started")}");
// A development scene has no game to start.
return errors == 0 && (gameStarted || options.Scene != null) ? 0 : 1;
