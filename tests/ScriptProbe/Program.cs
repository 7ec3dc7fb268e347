using Engine;
using Scripting;

// scriptprobe FILE.lua: runs the chunk in a headless world (temporary app folders, a stepped
// clock) with the host's bindings, then a few frames; prints "ok" and the chunk's results, or
// "lua error: " and the message. A native crash shows as the process dying by a signal.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: scriptprobe FILE.lua");
    return 2;
}
string chunk = File.ReadAllText(args[0]);
// Loads the host's assembly, whose module initializer adds its bindings.
System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(typeof(nkorvu.Setting).Module.ModuleHandle);
var folders = AppFolders.CreateTemporary("scriptprobe");
try
{
    using var loop = GameLoop.CreateHeadless(folders);
    var env = new LuaEnv();
    env.SetGlobal("STREAMING", folders.Streaming);
    env.SetGlobal("PERSISTENT", folders.Persistent);
    env.SetGlobal("TEMPORARY", folders.Temporary);
    try
    {
        var results = env.DoString(chunk, "=probe");
        for (int i = 0; i < 3; i++) loop.Frame();
        env.FullGc();
        Console.WriteLine("ok " + string.Join("\t", results.Select(r => r?.ToString() ?? "nil")));
    }
    catch (LuaScriptException e)
    {
        Console.WriteLine("lua error: " + e.Message);
    }
    env.ReleaseAllDelegates();
    env.Dispose();
    return 0;
}
finally
{
    try { Directory.Delete(Path.GetDirectoryName(folders.Persistent)!, true); } catch (IOException) { }
}
