using Engine;
using Scripting;

// scriptprobe FILE.lua: runs the chunk in a headless world (temporary app folders, a stepped
// clock) with the host's bindings, then a few frames; prints "ok" and the chunk's results, or
// "lua error: " and the message. A native crash shows as the process dying by a signal. The
// chunk sees MEMBERS, every member scripts can reach; when it sets the global STEP, that
// function is called once a frame until it answers a result.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: scriptprobe FILE.lua");
    return 2;
}
string chunk = File.ReadAllText(args[0]);
// Starts the line with the outcome; the host's own log lines may come before it.
const string Marker = "probe result: ";
// Loads the host's assembly, whose module initializer adds its bindings.
System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(nkorvu.Setting).Module.ModuleHandle);
var folders = AppFolders.CreateTemporary("scriptprobe");
// A chunk stuck in host code is reported with the last line it logged, and the probe ends (exit code 3).
string lastLine = "";
long lastTick = Environment.TickCount64;
Log.MessageLogged += (line, _, _) =>
{
    lastLine = line;
    Volatile.Write(ref lastTick, Environment.TickCount64);
};
new Thread(() =>
{
    long start = Environment.TickCount64;
    while (Environment.TickCount64 - Volatile.Read(ref lastTick) < 30_000 && Environment.TickCount64 - start < 180_000)
        Thread.Sleep(1000);
    Console.Error.WriteLine("probe: stuck (no log line for 30 s, or 3 minutes in all); the last line: " + lastLine);
    Environment.Exit(3);
}) { IsBackground = true }.Start();
try
{
    using var loop = GameLoop.CreateHeadless(folders);
    var env = new LuaEnv();
    env.SetGlobal("STREAMING", folders.Streaming);
    env.SetGlobal("PERSISTENT", folders.Persistent);
    env.SetGlobal("TEMPORARY", folders.Temporary);
    try
    {
        env.DoString(MemberList(), "=members");
        var results = env.DoString(chunk, "=probe");
        // A chunk that sets STEP runs on in steps, one a frame, until a step answers something.
        bool stepped = env.DoString("return type(STEP) == 'function'", "=probe")[0] is true;
        // NOFRAMES: the chunk tests calls alone, without the frames the calls' effects would run in.
        bool frames = env.DoString("return not NOFRAMES", "=probe")[0] is true;
        for (int frame = 0; stepped && frame < 100_000; frame++)
        {
            try
            {
                results = env.Call("STEP");
            }
            catch (LuaScriptException e)
            {
                // A step stopped by the time limit: the frames go on, and so do the steps.
                Console.Error.WriteLine("probe: step failed: " + e.Message);
                results = Array.Empty<object>();
            }
            if (frames) loop.Frame();
            if (results.Length > 0 && results[0] != null) break;
        }
        for (int i = 0; frames && i < 3; i++) loop.Frame();
        env.FullGc();
        Console.WriteLine(Marker + "ok " + string.Join("\t", results.Select(r => r?.ToString() ?? "nil")));
    }
    catch (LuaScriptException e)
    {
        Console.WriteLine(Marker + "lua error: " + e.Message);
    }
    Console.Out.Flush();
    env.ReleaseAllDelegates();
    env.Dispose();
    Console.Error.WriteLine("probe: disposed");
    return 0;
}
finally
{
    try { Directory.Delete(Path.GetDirectoryName(folders.Persistent)!, true); } catch (IOException) { }
}

// MEMBERS: every member scripts can reach, as {k = kind, t = Lua type name, n = member name}.
static string MemberList()
{
    var sb = new System.Text.StringBuilder("MEMBERS = {\n");
    void Add(string kind, string type, string name) =>
        sb.Append("{k='").Append(kind).Append("',t='").Append(type).Append("',n='").Append(name).Append("'},\n");
    foreach (var b in LuaRegistry.Default.Snapshot())
    {
        if (b.LuaName == null) continue;
        if (b.Constructor != IntPtr.Zero) Add("ctor", b.LuaName, "");
        foreach (var (n, _) in b.StaticMethods) Add("sm", b.LuaName, n);
        foreach (var (n, _) in b.StaticGetters) Add("sg", b.LuaName, n);
        foreach (var (n, _) in b.StaticSetters) Add("ss", b.LuaName, n);
        foreach (var (n, _) in b.InstanceMethods) Add("im", b.LuaName, n);
        foreach (var (n, _) in b.Getters) Add("ig", b.LuaName, n);
        foreach (var (n, _) in b.Setters) Add("is", b.LuaName, n);
    }
    return sb.Append("}").ToString();
}
