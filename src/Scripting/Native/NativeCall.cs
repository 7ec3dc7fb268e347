using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;

namespace Scripting.Native;

/// <summary>
/// Pushes managed functions as Lua functions that go through the native trampoline, so that a
/// managed function can fail without a Lua error unwinding through its frames: it leaves the
/// error value on the stack and returns <see cref="RaiseWithWhere"/> or <see cref="RaiseAsIs"/>.
/// </summary>
public static unsafe class NativeCall
{
    /// <summary>Return code: raise the string on top, prefixed with the caller's position.</summary>
    public const int RaiseWithWhere = -1;

    /// <summary>Return code: raise the value on top unchanged.</summary>
    public const int RaiseAsIs = -2;

    private const string Lib = "scripting_native";

    [DllImport(Lib)] private static extern void scripting_init(IntPtr touserdata, IntPtr error, IntPtr where,
        IntPtr rotate, IntPtr concat, IntPtr pushcclosure, IntPtr pushlightuserdata, IntPtr pushvalue, IntPtr rawget);
    [DllImport(Lib)] private static extern void scripting_pushindex(IntPtr L, IntPtr fallback);
    [DllImport(Lib)] private static extern void scripting_pushfunction(IntPtr L, IntPtr f, int n);
    [DllImport(Lib)] private static extern void scripting_init_limits(IntPtr pcallk, IntPtr sethook, IntPtr gethookcount,
        IntPtr getallocf, IntPtr pushstring, IntPtr tothread, IntPtr newthread, IntPtr resume, IntPtr closethread,
        IntPtr status, IntPtr xmove, IntPtr checkstack, IntPtr gettop, IntPtr settop, IntPtr type, IntPtr pushboolean,
        IntPtr checktype, IntPtr typeerror);

    /// <summary>
    /// lua_pcall for managed callers; Lua code under it is held to the state's memory limit and
    /// runs as the state's running thread (the one the time limit stops).
    /// </summary>
    [DllImport(Lib)] internal static extern int scripting_pcall(IntPtr L, int nargs, int nresults, int errfunc, LuaLimits* limits);

    /// <summary>The limits record of a new state, watched for sessions past their time until closed.</summary>
    [DllImport(Lib)] internal static extern LuaLimits* scripting_open_limits(IntPtr L, IntPtr env);

    [DllImport(Lib)] internal static extern void scripting_close_limits(LuaLimits* limits);

    /// <summary>Sets a polling hook where the time limit could get no signal (otherwise nothing to do).</summary>
    [DllImport(Lib)] internal static extern void scripting_sethook(IntPtr L, int on);

    private static readonly object s_initLock = new();
    private static bool s_ready;

    // Delegates handed out as function pointers live as long as the process.
    private static readonly HashSet<LuaFunction> s_pinned = new();
    private static IntPtr s_lua, s_native;

    internal static void EnsureInitialized()
    {
        if (Volatile.Read(ref s_ready)) return;
        lock (s_initLock)
        {
            if (s_ready) return;
            if ((int)KeraLua.LuaRegistry.Index != LuaApi.RegistryIndex)
                throw new InvalidOperationException("The Lua library was built with another stack limit.");
            IntPtr lua = NativeLibrary.Load("lua54", typeof(LuaApi).Assembly, null);
            s_lua = lua;
            IntPtr Export(string name) => NativeLibrary.GetExport(lua, name);
            scripting_init(Export("lua_touserdata"), Export("lua_error"), Export("luaL_where"), Export("lua_rotate"),
                Export("lua_concat"), Export("lua_pushcclosure"), Export("lua_pushlightuserdata"), Export("lua_pushvalue"),
                Export("lua_rawget"));
            scripting_init_limits(Export("lua_pcallk"), Export("lua_sethook"), Export("lua_gethookcount"),
                Export("lua_getallocf"), Export("lua_pushstring"), Export("lua_tothread"), Export("lua_newthread"),
                Export("lua_resume"), Export("lua_closethread"), Export("lua_status"), Export("lua_xmove"),
                Export("lua_checkstack"), Export("lua_gettop"), Export("lua_settop"), Export("lua_type"),
                Export("lua_pushboolean"), Export("luaL_checktype"), Export("luaL_typeerror"));
            s_native = NativeLibrary.Load(Lib, typeof(LuaApi).Assembly, null);
            Volatile.Write(ref s_ready, true);
        }
    }

    /// <summary>Address of a function of the Lua library.</summary>
    internal static IntPtr Export(string name)
    {
        EnsureInitialized();
        return NativeLibrary.GetExport(s_lua, name);
    }

    /// <summary>The allocator that keeps a state's memory limit (see <see cref="LuaLimits"/>).</summary>
    internal static IntPtr Allocator
    {
        get
        {
            EnsureInitialized();
            return NativeLibrary.GetExport(s_native, "scripting_alloc");
        }
    }

    /// <summary>Pushes a C function of the native library (not a managed one) with n upvalues from the stack.</summary>
    internal static void PushNative(IntPtr L, string name, int upvalues = 0)
    {
        EnsureInitialized();
        LuaApi.lua_pushcclosure(L, NativeLibrary.GetExport(s_native, name), upvalues);
    }

    /// <summary>
    /// Pushes <paramref name="fn"/> (an unmanaged function pointer to an [UnmanagedCallersOnly]
    /// method) as a Lua function with <paramref name="upvalues"/> upvalues taken from the stack.
    /// Inside fn, its own upvalue i is at <see cref="UpValue"/>(i).
    /// </summary>
    public static void Push(IntPtr L, delegate* unmanaged<IntPtr, int> fn, int upvalues = 0)
    {
        EnsureInitialized();
        scripting_pushfunction(L, (IntPtr)fn, upvalues);
    }

    /// <summary>Pushes a managed delegate the same way; the delegate is kept alive for the process.</summary>
    public static void Push(IntPtr L, LuaFunction fn, int upvalues = 0)
    {
        EnsureInitialized();
        lock (s_pinned) s_pinned.Add(fn);
        scripting_pushfunction(L, Marshal.GetFunctionPointerForDelegate(fn), upvalues);
    }

    /// <summary>
    /// Pushes an __index function over the members table and one more value taken from the
    /// stack: functions in the table are answered natively; anything else goes to
    /// <paramref name="fallback"/> with the raw lookup's result on top, members at upvalue 1 and
    /// the extra value at upvalue 3 (raw indices).
    /// </summary>
    internal static void PushIndex(IntPtr L, delegate* unmanaged<IntPtr, int> fallback)
    {
        EnsureInitialized();
        scripting_pushindex(L, (IntPtr)fallback);
    }

    /// <summary>Pseudo-index of a function's own upvalue i (1-based) when pushed through this class.</summary>
    public static int UpValue(int i) => LuaApi.UpValueIndex(i + 1);

    /// <summary>Pushes a message and returns the code that makes the trampoline raise it.</summary>
    public static int Error(IntPtr L, string message)
    {
        LuaInterop.PushString(L, message);
        return RaiseWithWhere;
    }
}
