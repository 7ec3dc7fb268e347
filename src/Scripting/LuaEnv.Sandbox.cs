using System.Runtime.InteropServices;
using System.Text;
using Scripting.Native;

namespace Scripting;

// The standard libraries scripts get, the require searchers, and the native modules.
public sealed unsafe partial class LuaEnv
{
    // Downloaded scripts are not signed on most editions, so they get no files, processes,
    // native libraries, precompiled chunks or debug access beyond tracebacks.
    private const string SandboxSetup = @"
local hostSearcher, rawload = ...
local os_, debug_ = os, debug
os = { clock = os_.clock, time = os_.time, date = os_.date, difftime = os_.difftime }
debug = { traceback = debug_.traceback }
package.loaded.os, package.loaded.debug = os, debug
dofile, loadfile = nil, nil
load = function(...)
  local chunk, name, mode, env = ...
  if select('#', ...) >= 4 then return rawload(chunk, name, 't', env) end
  return rawload(chunk, name, 't')
end
package.loadlib, package.searchpath = nil, nil
package.path, package.cpath = '', ''
local searchers = package.searchers
for i = #searchers, 2, -1 do searchers[i] = nil end
searchers[2] = hostSearcher
";

    private void OpenSandbox()
    {
        IntPtr L = State;
        Require(L, "_G", "luaopen_base");
        Require(L, "package", "luaopen_package");
        Require(L, "coroutine", "luaopen_coroutine");
        Require(L, "table", "luaopen_table");
        Require(L, "string", "luaopen_string");
        Require(L, "math", "luaopen_math");
        Require(L, "utf8", "luaopen_utf8");
        Require(L, "os", "luaopen_os");
        Require(L, "debug", "luaopen_debug");

        NativeCall.Push(L, &Traceback);
        m_tracebackRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        int top = LuaApi.lua_gettop(L);
        if (Load(L, Encoding.UTF8.GetBytes(SandboxSetup), "=sandbox") != LuaApi.OK)
            throw new InvalidOperationException(ErrorText(L, -1));
        NativeCall.Push(L, &HostSearcher);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        LuaInterop.PushString(L, "load");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
        ProtectedCall(L, top, 2, 0);
        LuaApi.lua_settop(L, top);
    }

    private static void Require(IntPtr L, string name, string opener)
    {
        byte[] n = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = n) LuaApi.luaL_requiref(L, p, NativeCall.Export(opener), 1);
        LuaApi.lua_settop(L, -2);
    }

    private void OpenModules()
    {
        IntPtr L = State;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        LuaInterop.PushString(L, "package");
        LuaApi.lua_rawget(L, -2);
        LuaInterop.PushString(L, "preload");
        LuaApi.lua_rawget(L, -2);
        foreach (var (name, open) in Modules.NativeModules.All)
        {
            NativeCall.Push(L, open);
            LuaInterop.SetField(L, -2, name);
        }
        LuaApi.lua_settop(L, -4);
    }

    // package.searchers entry: asks the host's loaders in order.
    [UnmanagedCallersOnly]
    private static int HostSearcher(IntPtr L)
    {
        try
        {
            var env = FromState(L);
            string requested = LuaInterop.ToStr(L, 1) ?? "";
            foreach (var loader in env.m_loaders.ToArray())
            {
                string name = requested;
                byte[] bytes = loader(ref name);
                if (bytes == null) continue;
                if (Load(L, bytes, "@" + name) != LuaApi.OK)
                    return NativeCall.Error(L, $"error loading module '{requested}': {ErrorText(L, -1)}");
                LuaInterop.PushString(L, name);
                return 2;
            }
            LuaInterop.PushString(L, $"\n\tno host loader has '{requested}'");
            return 1;
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, "require", e);
        }
    }
}
