using KeraLua;
using Scripting.Modules;

namespace Bench.Scripting;

/// <summary>A plain Lua state with the native modules in package.preload, for the module benchmarks.</summary>
public sealed class ModuleBenchLua : IDisposable
{
    private readonly Lua _lua = new();

    public ModuleBenchLua()
    {
        _lua.OpenLibs();
        _lua.GetGlobal("package");
        _lua.GetField(-1, "preload");
        foreach (var (name, open) in NativeModules.All)
        {
            _lua.PushCFunction(open);
            _lua.SetField(-2, name);
        }
        _lua.Pop(2);
    }

    public void SetBytes(string global, byte[] bytes)
    {
        _lua.PushBuffer(bytes);
        _lua.SetGlobal(global);
    }

    public void Run(string code)
    {
        if (_lua.DoString(code)) throw new InvalidOperationException(_lua.ToString(-1));
    }

    /// <summary>Calls a global function with no arguments; answers the type of its result.</summary>
    public int Call(string function)
    {
        _lua.GetGlobal(function);
        if (_lua.PCall(0, 1, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
        int type = (int)_lua.Type(-1);
        _lua.Pop(1);
        return type;
    }

    public void Dispose() => _lua.Dispose();
}
