/*
 * Builds the world scripts run in, during the LuaEnv constructor. OpenSandbox opens the libraries
 * in full, then runs the SandboxSetup chunk once to cut them down and wrap calls the time limit
 * could miss. The chunk receives the host's functions as arguments, so later Lua code reaches
 * HostSearcher through require and FinalizerFailed through wrapped finalizers. Both find their
 * environment with FromState, which reads the allocator's user data, so OpenLimits has to run
 * first. OpenModules fills package.preload and therefore needs the package library already open.
 */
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
local hostSearcher, rawload, finalizerFailed, resume, wrap, close = ...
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

-- The time limit is a debug hook, and some calls could outrun it.
-- The hook is armed on the Lua thread that runs: coroutines run through the host's resume.
coroutine.resume, coroutine.wrap, coroutine.close = resume, wrap, close
local setmetatable_, rawget_, rawset_, type_, error_ = setmetatable, rawget, rawset, type, error
local cocreate, coresume, mtype, maxint = coroutine.create, coroutine.resume, math.type, math.maxinteger
-- Finalizers run with hooks off: each runs in a coroutine of its own, where the hook runs.
local finalizers = setmetatable_({}, { __mode = 'k' })
setmetatable = function(t, mt)
  if type_(mt) == 'table' then
    local gc = rawget_(mt, '__gc')
    if gc ~= nil and not finalizers[gc] then
      local run = function(o)
        local ok, e = coresume(cocreate(function() gc(o) end))
        if not ok then finalizerFailed(e) end
      end
      finalizers[run] = true
      rawset_(mt, '__gc', run)
    end
  end
  return setmetatable_(t, mt)
end
-- A message handler called for the hook's own error runs with hooks off: a handler written in
-- Lua runs in a coroutine, and debug.traceback there shows the stack that raised.
local xpcall_, corunning, traceback = xpcall, coroutine.running, debug.traceback
local raisers = setmetatable_({}, { __mode = 'k' })
local function tracebackOfRaiser(a, ...)
  local raiser = type_(a) ~= 'thread' and raisers[corunning()]
  if raiser then return traceback(raiser, a, ...) end
  return traceback(a, ...)
end
debug.traceback = tracebackOfRaiser
xpcall = function(f, h, ...)
  if h == tracebackOfRaiser then h = traceback end
  if h == traceback or type_(h) ~= 'function' then return xpcall_(f, h, ...) end
  return xpcall_(f, function(e)
    local co = cocreate(h)
    raisers[co] = corunning()
    local _, r = coresume(co, e)
    return r
  end, ...)
end
-- Scripts may read the string library through strings, not change what strings do.
getmetatable('').__metatable = 'locked'
-- An empty text repeated copies nothing, but n times, in C.
local rep = string.rep
string.rep = function(s, n, sep)
  if s == '' and (sep == nil or sep == '') and mtype(n) then return '' end
  return rep(s, n, sep)
end
-- table.move walks a range in C however empty the table is: long ranges go in slices.
local move, slice = table.move, 1 << 16
table.move = function(a1, f, e, t, a2)
  if mtype(f) ~= 'integer' or mtype(e) ~= 'integer' or mtype(t) ~= 'integer' or e < f or e - f < slice then
    return move(a1, f, e, t, a2)
  end
  if not (f > 0 or e < maxint + f) then error_(""bad argument #3 to 'move' (too many elements to move)"", 2) end
  local n = e - f
  if t > maxint - n then error_(""bad argument #4 to 'move' (destination wrap around)"", 2) end
  local dest = a2 == nil and a1 or a2
  if t > f and t <= e and dest == a1 then
    for s = e - (n % slice), f, -slice do move(a1, s, e - s >= slice and s + slice - 1 or e, t + (s - f), dest) end
  else
    for s = f, e, slice do move(a1, s, e - s >= slice and s + slice - 1 or e, t + (s - f), dest) end
  end
  return dest
end
";

    private void OpenSandbox()
    {
        IntPtr L = State;
        // The setup chunk indexes these libraries as globals, so they must be open before it runs;
        // io is not among them. os and debug are opened whole here because the chunk copies the
        // few functions it keeps out of them.
        Require(L, "_G", "luaopen_base");
        Require(L, "package", "luaopen_package");
        Require(L, "coroutine", "luaopen_coroutine");
        Require(L, "table", "luaopen_table");
        Require(L, "string", "luaopen_string");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        LuaInterop.PushString(L, "string");
        LuaApi.lua_rawget(L, -2);
        // Works on the library table itself, before the chunk runs, so the chunk's string.rep
        // wrapper is built over whatever this leaves there. The settop after it drops the two
        // tables pushed here.
        LuaPatterns.Open(L, -1);
        LuaApi.lua_settop(L, -3);
        Require(L, "math", "luaopen_math");
        Require(L, "utf8", "luaopen_utf8");
        Require(L, "os", "luaopen_os");
        Require(L, "debug", "luaopen_debug");

        // ProtectedCall fetches this handler from the registry by its reference, so it must be
        // stored before the setup chunk is called below.
        NativeCall.Push(L, &Traceback);
        m_tracebackRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        int top = LuaApi.lua_gettop(L);
        if (Load(L, Encoding.UTF8.GetBytes(SandboxSetup), "=sandbox") != LuaApi.OK)
            throw new InvalidOperationException(ErrorText(L, -1));
        // From here to the call, the push order must match the chunk's first line: hostSearcher,
        // rawload, finalizerFailed, resume, wrap, close. The stock load and coroutine.close are
        // read now, before the chunk replaces them.
        NativeCall.Push(L, &HostSearcher);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        LuaInterop.PushString(L, "load");
        LuaApi.lua_rawget(L, -2);
        LuaApi.lua_remove(L, -2);
        NativeCall.Push(L, &FinalizerFailed);
        NativeCall.PushNative(L, "scripting_co_resume");
        NativeCall.PushNative(L, "scripting_co_wrap");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        LuaInterop.PushString(L, "coroutine");
        LuaApi.lua_rawget(L, -2);
        LuaInterop.PushString(L, "close");
        LuaApi.lua_rawget(L, -2);
        // The stack ends in globals, coroutine, close. Copying close over the globals slot and
        // dropping two leaves just close, which the next push takes along as its one value, so it
        // does not count as an extra argument.
        LuaApi.lua_copy(L, -1, -3);
        LuaApi.lua_settop(L, -3);
        NativeCall.PushNative(L, "scripting_co_close", 1);
        // With the chunk at top + 1 and arguments at top + 2 to top + 7, ProtectedCall finds the
        // function at (top + 7) - 6. Adding an argument means changing this count and the chunk's
        // first line together.
        ProtectedCall(L, top, 6, 0);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>
    /// The name needs its closing zero because Lua reads it as a C string. The final 1 also sets
    /// the module as a global, and the settop drops the copy luaL_requiref leaves on the stack.
    /// </summary>
    private static void Require(IntPtr L, string name, string opener)
    {
        byte[] n = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = n) LuaApi.luaL_requiref(L, p, NativeCall.Export(opener), 1);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>
    /// The preload searcher is the one stock searcher the setup chunk keeps, and it stands ahead of
    /// HostSearcher. A native module therefore wins over a host loader's script of the same name,
    /// and its opener runs only when a script requires it.
    /// </summary>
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

    // Lua turns a finalizer's error into a warning nobody sees; the sandbox's finalizers report theirs here.
    [UnmanagedCallersOnly]
    private static int FinalizerFailed(IntPtr L)
    {
        // A managed exception must not leave an UnmanagedCallersOnly method, since it would end
        // the process, so everything is caught here.
        try
        {
            var env = FromState(L);
            string entry = env.m_entry != null ? "'" + env.m_entry + "'" : "a call from the host";
            // The choice goes by the session, not by the error value. Under FullGc with a 5 s
            // limit, a timeout logs "'full collection' ran longer than 5 s and was stopped in a
            // finalizer".
            Engine.Log.Error(env.TimedOut
                ? $"{env.TimeLimitText(env.m_entry)} in a finalizer"
                : $"error in a finalizer, under {entry}: {ErrorText(L, 1)}");
            return 0;
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, "finalizer", e);
        }
    }

    // package.searchers entry: asks the host's loaders in order.
    [UnmanagedCallersOnly]
    private static int HostSearcher(IntPtr L)
    {
        try
        {
            var env = FromState(L);
            string requested = LuaInterop.ToStr(L, 1) ?? "";
            // Iterates over a copy, since a loader may call AddLoader and changing the list would
            // break the enumeration.
            foreach (var loader in env.m_loaders.ToArray())
            {
                // Reset for each loader, so a name rewritten by one that then answers null does
                // not reach the next.
                string name = requested;
                byte[] bytes = loader(ref name);
                // Only null means "not here"; an empty array counts as found and loads as an empty
                // chunk.
                if (bytes == null) continue;
                // A module that does not compile ends the search with an error instead of falling
                // through to later loaders. The "@" makes Lua show the name as a file name in
                // messages and tracebacks.
                if (Load(L, bytes, "@" + name) != LuaApi.OK)
                    return NativeCall.Error(L, $"error loading module '{requested}': {ErrorText(L, -1)}");
                // The second result is the loader data that require hands to the chunk. If a
                // loader turns "ui.main" into "ui/main.lua", the chunk reads both, in that order,
                // as its "..." values.
                LuaInterop.PushString(L, name);
                return 2;
            }
            // A string in place of a function tells require that nothing was found, and it adds
            // the text to its "module not found" error.
            LuaInterop.PushString(L, $"\n\tno host loader has '{requested}'");
            return 1;
        }
        catch (Exception e)
        {
            return LuaInterop.Fail(L, "require", e);
        }
    }
}
