using System.Runtime.InteropServices;
using Scripting.Native;

namespace Scripting.Modules;

/// <summary>
/// The few Lua C calls the modules need without copies: strings read and pushed as bytes in place.
/// Same native library as KeraLua.
/// </summary>
internal static unsafe class LuaRaw
{
    private const string Library = "lua54";

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* lua_tolstring(IntPtr state, int index, out UIntPtr length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_pushlstring(IntPtr state, byte* s, UIntPtr length);

    // Raw sets never run a collection step (so never a finalizer that calls back into managed
    // code) and never block: they may skip the managed-to-native transition. Calls that create
    // objects (tables, strings) do run steps and must not.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_rawset(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern void lua_rawseti(IntPtr state, int index, long n);

    // Reading the next key allocates nothing; it fails only for a key changed during the walk,
    // which callers never do.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_next(IntPtr state, int index);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_getmetatable(IntPtr state, int index);

    /// <summary>lua_next: pops a key, pushes the next key and value; false (nothing pushed) at the end.</summary>
    public static bool Next(IntPtr state, int index) => lua_next(state, index) != 0;

    /// <summary>Pushes the value's metatable and answers true, or pushes nothing.</summary>
    public static bool GetMetatable(IntPtr state, int index) => lua_getmetatable(state, index) != 0;

    // Setting a metatable links it and at most moves the object to another of the collector's
    // lists: no step, no finalizer.
    [DllImport(Library, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    private static extern int lua_setmetatable(IntPtr state, int index);

    /// <summary>Sets the metatable of the table at index to the table on top (popped).</summary>
    public static void SetMetatable(IntPtr state, int index) => lua_setmetatable(state, index);

    /// <summary>t[k] = v for the key and value on top (both popped), without metamethods.</summary>
    public static void RawSet(IntPtr state, int index) => lua_rawset(state, index);

    /// <summary>t[n] = v for the value on top (popped), without metamethods.</summary>
    public static void RawSetInteger(IntPtr state, int index, long n) => lua_rawseti(state, index, n);

    /// <summary>The bytes of the string (or number, converted in place) at index; false for other values.</summary>
    public static bool TryGetBytes(IntPtr state, int index, out ReadOnlySpan<byte> bytes)
    {
        byte* p = lua_tolstring(state, index, out UIntPtr len);
        if (p == null) { bytes = default; return false; }
        bytes = new ReadOnlySpan<byte>(p, checked((int)len));
        return true;
    }

    public static bool IsInteger(IntPtr state, int index) => LuaApi.lua_isinteger(state, index) != 0;

    public static long ToInteger(IntPtr state, int index) => LuaApi.lua_tointegerx(state, index, null);

    public static double ToNumber(IntPtr state, int index) => LuaApi.lua_tonumberx(state, index, null);

    public static bool IsTrue(IntPtr state, int index) => LuaApi.lua_toboolean(state, index) != 0;

    public static bool IsNil(IntPtr state, int index) => LuaApi.lua_type(state, index) == LuaApi.TNIL;

    public static void Push(IntPtr state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(state, p == null ? &dummy : p, (UIntPtr)bytes.Length);
        }
    }
}
