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

var folders = new AppFolders(options.ResolveStreaming(), options.ResolvePersistent(),
    Path.Combine(Path.GetTempPath(), "gamehost-" + Environment.ProcessId));
if (!Directory.Exists(folders.Streaming))
{
    Console.Error.WriteLine($"streaming folder not found: {folders.Streaming} (build the content first, see README)");
    return 2;
}
if (options.ReportUri != null) Logger.DefaultErrorReportUri = Logger.errorReportUri = options.ReportUri;
if (options.StartupUrl != null)
{
    // One address for every slot of the start-up cycle.
    var encoded = StringHelper.EncodeStringToArray(options.StartupUrl, Setting.startupSplitCount, Setting.startupSplitStartPos);
    Setting.StartupUrl1 = encoded;
    Setting.StartupUrl2 = encoded.ToArray();
    Setting.StartupUrl3 = encoded.ToArray();
}

using var loop = options.Headless
    ? GameLoop.Create(new NullBackend(), new SteppedClock(), folders)
    : GameLoop.Create(Backends.CreateWindow(), new RealClock(), folders);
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
Scenes.Load(FirstScene.Name);

int frame = 0;
while (!loop.QuitRequested && (options.Frames < 0 || frame < options.Frames))
{
    loop.Frame();
    frame++;
}
if (options.Screenshot != null && !loop.SaveScreenshot(options.Screenshot))
    Log.Error($"Screenshot not written: {options.Screenshot}");
loop.NotifyQuit();

int errors = Log.ErrorCount + Logger.ErrorCount;
bool gameStarted = SceneObject.FindFirstOfType<LuaAssetbundleUpdater>()?.GameStarted == true;
Console.WriteLine($"gamehost: {frame} frames, {errors} error line(s), game {(gameStarted ? "started" : "not started")}");
return errors == 0 && gameStarted ? 0 : 1;
