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
