using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// string.find, match, gmatch and gsub of our own (Native/scripting_patterns.c): the library's
/// matcher runs no hooks, so a backtracking pattern would outrun the time limit. Ours counts its
/// steps against it and bounds its recursion.
/// </summary>
internal static unsafe class LuaPatterns
{
    private const string Lib = "scripting_native";

    [DllImport(Lib)] private static extern void scripting_patterns_init(IntPtr* api);

    // In the order scripting_patterns_init reads them.
    private static readonly string[] s_api =
    [
        "luaL_checklstring", "luaL_optinteger", "luaL_typeerror", "luaL_error", "luaL_checkstack", "lua_error",
        "lua_gettop", "lua_settop", "lua_pushvalue", "lua_copy", "lua_type", "lua_typename", "lua_toboolean",
        "lua_isstring", "lua_tolstring", "lua_pushlstring", "lua_pushstring", "lua_pushinteger", "lua_pushnil",
        "lua_pushcclosure", "lua_newuserdatauv", "lua_touserdata", "lua_gettable", "lua_callk",
    ];

    private static readonly (string Name, string Export)[] s_functions =
    [
        ("find", "scripting_str_find"), ("match", "scripting_str_match"),
        ("gmatch", "scripting_str_gmatch"), ("gsub", "scripting_str_gsub"),
    ];

    private static readonly object s_lock = new();
    private static bool s_ready;

    // Hands the matcher the library functions it calls, once a process.
    private static void EnsureInitialized()
    {
        lock (s_lock)
        {
            if (s_ready) return;
            var api = new IntPtr[s_api.Length];
            for (int i = 0; i < api.Length; i++) api[i] = NativeCall.Export(s_api[i]);
            fixed (IntPtr* p = api) scripting_patterns_init(p);
            s_ready = true;
        }
    }

    /// <summary>Sets the four functions in the table at <paramref name="table"/> (the string library).</summary>
    internal static void Open(IntPtr L, int table)
    {
        table = LuaApi.lua_absindex(L, table);
        EnsureInitialized();
        foreach (var (name, export) in s_functions)
        {
            // Native C functions raise through C frames only: no trampoline needed.
            NativeCall.PushNative(L, export);
            LuaInterop.SetField(L, table, name);
        }
    }
}
