using Scripting.Native;

namespace Scripting;

// How Lua error values leave Lua as LuaScriptException and come back unchanged: the raw value
// waits in a small ring in the registry, so a host call that fails because a Lua function it
// called failed raises that same value (a table stays that table, nil stays nil).
public sealed unsafe partial class LuaEnv
{
    private const int KeptErrors = 16;
    /// <summary>What a yield inside a Lua function called under a host frame fails with.</summary>
    internal const string YieldAcrossHost = "attempt to yield across a host call";

    private readonly long[] m_keptTickets = new long[KeptErrors];
    private long m_lastTicket;
    private int m_errorsRef;
    private int m_tostringRef;
    private string m_pendingTrace;
    private int m_pendingRef;

    /// <summary>Registry room for kept error values and the base library's tostring (taken before any script runs).</summary>
    private void OpenErrors()
    {
        IntPtr L = State;
        LuaApi.lua_createtable(L, KeptErrors, 0);
        m_errorsRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RIDX_GLOBALS);
        LuaInterop.PushString(L, "tostring");
        LuaApi.lua_rawget(L, -2);
        m_tostringRef = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>The exception for the error value at idx (left on the stack).</summary>
    private LuaScriptException ErrorFor(IntPtr L, int idx, string trace, bool inCallback)
    {
        idx = LuaApi.lua_absindex(L, idx);
        if (inCallback && IsYieldOutsideCoroutine(L, idx))
        {
            // A callback runs under a host frame, which a coroutine cannot yield across.
            LuaInterop.PushString(L, YieldAcrossHost);
            LuaApi.lua_copy(L, -1, idx);
            LuaApi.lua_settop(L, -2);
        }
        string message = DescribeError(L, idx);
        object value = LuaInterop.ToAny(L, idx);
        if (m_errorsRef == 0) return new LuaScriptException(message, trace, value, null, 0);
        long ticket = ++m_lastTicket;
        int slot = (int)(ticket % KeptErrors);
        m_keptTickets[slot] = ticket;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_errorsRef);
        LuaApi.lua_pushvalue(L, idx);
        LuaApi.lua_rawseti(L, -2, slot + 1);
        LuaApi.lua_settop(L, -2);
        return new LuaScriptException(message, trace, value, this, ticket);
    }

    private static bool IsYieldOutsideCoroutine(IntPtr L, int idx) =>
        LuaApi.lua_type(L, idx) == LuaApi.TSTRING && IsYieldFailure(LuaInterop.ToStr(L, idx));

    /// <summary>Lua's own texts for a yield that cannot happen there.</summary>
    internal static bool IsYieldFailure(string text) =>
        text is "attempt to yield from outside a coroutine" or "attempt to yield across a C-call boundary";

    /// <summary>
    /// Pushes the raw value the exception was made from, when this environment still keeps it,
    /// and remembers its traceback for the protected call it is about to fail.
    /// </summary>
    internal bool PushKept(IntPtr L, LuaScriptException e)
    {
        if (e.Env != this || e.Kept == 0 || IsDisposed) return false;
        int slot = (int)(e.Kept % KeptErrors);
        if (m_keptTickets[slot] != e.Kept) return false;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_errorsRef);
        LuaApi.lua_rawgeti(L, -1, slot + 1);
        LuaApi.lua_remove(L, -2);
        if (!string.IsNullOrEmpty(e.LuaTrace))
        {
            m_pendingTrace = e.LuaTrace;
            m_pendingRef = slot + 1;
        }
        return true;
    }

    /// <summary>
    /// The traceback of an error being handled: when the value is one a Lua callback raised
    /// under a host call, the callback's own frames come first.
    /// </summary>
    private string TraceFor(IntPtr L, int errorIdx, string here)
    {
        string inner = m_pendingTrace;
        int r = m_pendingRef;
        m_pendingTrace = null;
        m_pendingRef = 0;
        if (inner == null) return here;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_errorsRef);
        LuaApi.lua_rawgeti(L, -1, r);
        bool same = LuaApi.lua_rawequal(L, errorIdx, -1) != 0;
        LuaApi.lua_settop(L, -3);
        if (!same) return here;
        const string header = "stack traceback:";
        string outer = here.StartsWith(header, StringComparison.Ordinal) ? here[header.Length..] : here;
        // On one thread the callback's trace already runs down through the caller's frames.
        return inner.EndsWith(outer, StringComparison.Ordinal) ? inner : inner + "\n\t[host call]" + outer;
    }

    /// <summary>
    /// Text of an error value: strings and numbers as they are, host objects by their text,
    /// values with a <c>__tostring</c> through it, anything else by its type.
    /// </summary>
    private string DescribeError(IntPtr L, int idx)
    {
        idx = LuaApi.lua_absindex(L, idx);
        int t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TSTRING) return LuaInterop.ToStr(L, idx);
        if (t == LuaApi.TNUMBER)
        {
            // Converted on a copy: reading a number as text changes the slot in place.
            LuaApi.lua_pushvalue(L, idx);
            string number = LuaInterop.ToStr(L, -1);
            LuaApi.lua_settop(L, -2);
            return number;
        }
        if (t == LuaApi.TUSERDATA && ObjectHandles.Target(L, idx) is { } o) return o.ToString();
        if (m_tostringRef != 0 && LuaApi.lua_getmetatable(L, idx) != 0)
        {
            LuaInterop.PushString(L, "__tostring");
            bool has = LuaApi.lua_rawget(L, -2) != LuaApi.TNIL;
            LuaApi.lua_settop(L, -3);
            if (has)
            {
                LuaApi.lua_checkstack(L, 4);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_tostringRef);
                LuaApi.lua_pushvalue(L, idx);
                int status = NativeCall.scripting_pcall(L, 1, 1, 0, m_limits);
                string text = status == LuaApi.OK && LuaApi.lua_type(L, -1) == LuaApi.TSTRING ? LuaInterop.ToStr(L, -1) : null;
                LuaApi.lua_settop(L, -2);
                if (text != null) return text;
            }
        }
        return "(error object is a " + LuaInterop.TypeOf(L, idx) + " value)";
    }
}
