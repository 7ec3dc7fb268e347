/*
 * Binds the Lua C functions, constants and stack macros that managed code uses to drive a Lua
 * state. The imports take the state pointer L first and exchange values through its stack, where
 * negative indices count down from the top and pseudo-indices reach the registry and upvalues.
 * They fall into two groups: those marked SuppressGCTransition must never run managed code, so an
 * import that can trigger a collection step, and with it a finalizer, belongs in the unmarked
 * group. The helpers at the end stand in for C macros, which have no exported symbol to import.
 */
using System.Runtime.InteropServices;

namespace Scripting.Native;

/// <summary>
/// Direct calls into the Lua library (the same one KeraLua loads). Calls that only read or
/// write stack slots skip the GC transition: they never allocate, block or call back.
/// Nothing here raises a Lua error from managed code; see <see cref="NativeCall"/>.
/// Public only for generated binding code.
/// </summary>
[System.ComponentModel.EditorBrowsable(System.ComponentModel.EditorBrowsableState.Never)]
public static unsafe class LuaApi
{
    private const string Lib = "lua54";

    /// <summary>
    /// Comes to -1001000, derived from a Lua stack limit of 1000000. NativeCall.EnsureInitialized
    /// compares it with KeraLua's value and throws on a mismatch, because a wrong index would miss
    /// the registry.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    /// <summary>
    /// Upvalues lie just below the registry index: i = 1 gives -1001001. Functions pushed through
    /// NativeCall.Push use NativeCall.UpValue instead, which shifts i by one.
    /// </summary>
    public static int UpValueIndex(int i) => RegistryIndex - i;

    /// <summary>
    /// TNONE means that the index holds no slot at all, while TNIL is a slot that holds nil; a
    /// check for a missing argument usually has to accept both.
    /// </summary>
    public const int TNONE = -1, TNIL = 0, TBOOLEAN = 1, TLIGHTUSERDATA = 2, TNUMBER = 3, TSTRING = 4,
        TTABLE = 5, TFUNCTION = 6, TUSERDATA = 7, TTHREAD = 8;

    public const int OK = 0, YIELD = 1, ERRRUN = 2, ERRSYNTAX = 3, ERRMEM = 4, ERRERR = 5;
    /// <summary>
    /// Integer key in the registry table under which Lua keeps the table of globals.
    /// </summary>
    public const int RIDX_GLOBALS = 2;
    public const int MULTRET = -1;
    public const int GCCOLLECT = 2, GCCOUNT = 3, GCCOUNTB = 4, GCSTEP = 5;

    // Stack-only calls.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// Turns a relative index into one that stays valid while more values are pushed;
    /// LuaPatterns.Open does this before it pushes functions. Pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Tests how the number is stored, not its value: 3 answers 1, but 3.0 answers 0.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    /// <summary>
    /// Also converts numeric strings. A failed conversion returns 0, so only isnum tells it apart
    /// from a real 0; pass null when that doesn't matter.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Replaces the key on top of the stack with the value found and returns that value's type. Raw
    /// access runs no metamethods, which is what lets it sit in this group.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_getallocf(IntPtr L, IntPtr* ud);

    // Closes to-be-closed slots only when some are popped, and this layer never marks any.
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);

    // Grows the stack without a collection step; fails by answering 0.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(IntPtr L, int n);

    // Calls that may allocate (and so run a collection step, which may call finalizers).

    [DllImport(Lib)] public static extern IntPtr lua_tolstring(IntPtr L, int idx, UIntPtr* len);
    [DllImport(Lib)] public static extern IntPtr lua_pushlstring(IntPtr L, byte* s, UIntPtr len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, UIntPtr size, int nuvalue);
    /// <summary>
    /// Pushes nothing when it answers 0, so pop the metatable only after a nonzero result.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    /// <summary>
    /// Pops a key and pushes the following key and value; at the end it returns 0 and pushes
    /// nothing. Start with nil, and pop only the value between steps so that the key remains.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int errfunc, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Leaves one value on the stack either way: the compiled chunk when the result is OK,
    /// otherwise the error message.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, UIntPtr sz, byte* name, byte* mode);
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int a, int b);
    [DllImport(Lib)] public static extern void luaL_traceback(IntPtr L, IntPtr L1, byte* msg, int level);
    [DllImport(Lib)] public static extern void lua_setallocf(IntPtr L, IntPtr f, IntPtr ud);
    [DllImport(Lib)] public static extern IntPtr lua_newthread(IntPtr L);
    [DllImport(Lib)] public static extern void luaL_requiref(IntPtr L, byte* modname, IntPtr openf, int glb);
    [DllImport(Lib)] public static extern void lua_close(IntPtr L);

    /// <summary>
    /// A negative top counts from the current one: n = 1 gives -2, which drops one value, and n = 0
    /// gives -1, which changes nothing.
    /// </summary>
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);
    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);
    /// <summary>
    /// Moves the top value down to idx and shifts the values from idx upwards by one slot.
    /// </summary>
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
    /// <summary>
    /// Rotating by -1 brings the value at idx to the top while the others close the gap; settop(-2)
    /// then drops it.
    /// </summary>
    public static void lua_remove(IntPtr L, int idx) { lua_rotate(L, idx, -1); lua_settop(L, -2); }
    /// <summary>
    /// Passes no continuation, so Lua code under this call can't yield across it.
    /// </summary>
    public static int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc) =>
        lua_pcallk(L, nargs, nresults, errfunc, IntPtr.Zero, IntPtr.Zero);
}
