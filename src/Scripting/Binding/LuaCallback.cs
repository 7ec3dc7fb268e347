using Scripting.Native;

namespace Scripting;

/// <summary>
/// A Lua function held by the host. Generated adapters derive from it and expose an Invoke
/// method of the delegate's signature; the delegate the host gets is bound to that method.
/// Calls after the environment was disposed, or after <see cref="Release"/>, do nothing.
/// </summary>
public abstract class LuaCallback
{
    private LuaEnv m_env;
    private int m_ref;

    protected LuaCallback(LuaEnv env, int functionRef)
    {
        m_env = env;
        m_ref = functionRef;
        env.Track(this);
    }

    ~LuaCallback()
    {
        // Runs on the finalizer thread: the reference is dropped by the environment's next tick.
        var env = m_env;
        if (env != null && m_ref != 0) env.QueueUnref(m_ref);
    }

    public LuaEnv Env => m_env;

    /// <summary>True while the function can still be called.</summary>
    public bool IsAlive => m_env != null && !m_env.IsDisposed && m_ref != 0;

    /// <summary>Drops the Lua function now; the delegate does nothing from then on.</summary>
    public void Release()
    {
        var env = m_env;
        if (env == null) return;
        int r = m_ref;
        m_ref = 0;
        m_env = null;
        GC.SuppressFinalize(this);
        env.Untrack(this, r);
    }

    internal void Detach()
    {
        m_ref = 0;
        m_env = null;
        GC.SuppressFinalize(this);
    }

    internal int FunctionRef => m_ref;

    /// <summary>What the function is called in messages: the path it was got by, when it was.</summary>
    internal string EntryName { get; set; }

    /// <summary>
    /// Pushes the function and makes room for its arguments; false when it can no longer be called.
    /// </summary>
    protected bool Begin(out IntPtr L, out int top)
    {
        var env = m_env;
        if (env == null || env.IsDisposed || m_ref == 0)
        {
            L = IntPtr.Zero;
            top = 0;
            return false;
        }
        env.Enter();
        L = env.State;
        top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 24);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, m_ref);
        return true;
    }

    /// <summary>Calls the function pushed by <see cref="Begin"/> with its arguments; throws <see cref="LuaScriptException"/> on a Lua error.</summary>
    protected void CallPushed(IntPtr L, int top, int nargs, int nresults) => m_env.ProtectedCall(L, top, nargs, nresults, EntryName, inCallback: true);

    /// <summary>True when the function gave no value (nil or nothing): the delegate then answers its default.</summary>
    protected static bool NoResult(IntPtr L, int i) => LuaApi.lua_type(L, i) <= LuaApi.TNIL;

    /// <summary>The failure of a Lua function whose result does not fit the delegate's return type.</summary>
    protected static LuaScriptException WrongResult(IntPtr L, int i, Type delegateType, string expected) =>
        WrongResult(delegateType, LuaInterop.TypeOf(L, i), LuaApi.lua_type(L, i) is LuaApi.TNUMBER or LuaApi.TSTRING ? LuaInterop.ToStr(L, i) : null, expected);

    internal static LuaScriptException WrongResult(Type delegateType, string got, string shown, string expected)
    {
        if (shown is { Length: > 40 }) shown = shown[..40] + "...";
        string value = shown == null ? got : $"{got} ({shown})";
        string message = $"Lua function used as {delegateType.Name} returned {value} where {expected} was expected";
        return new LuaScriptException(message, null);
    }

    /// <summary>Restores the stack after the results have been read.</summary>
    protected static void End(IntPtr L, int top)
    {
        LuaApi.lua_settop(L, top);
        LuaEnv.FromState(L).Exit();
    }
}
