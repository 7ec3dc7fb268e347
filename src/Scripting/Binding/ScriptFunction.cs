using Scripting.Native;

namespace Scripting;

/// <summary>
/// A Lua function handed to a host member whose parameter has this type, for host code that
/// chooses the delegate type at run time or calls it with loose arguments.
/// </summary>
public sealed class ScriptFunction : LuaCallback
{
    internal ScriptFunction(LuaEnv env, int functionRef) : base(env, functionRef) { }

    /// <summary>The same Lua function as a delegate of the given type (an adapter must exist for it).</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        if (!Begin(out IntPtr L, out int top)) return null;
        try
        {
            return Env.MakeDelegate(L, -1, delegateType);
        }
        finally
        {
            End(L, top);
        }
    }

    /// <summary>Calls the function with arguments converted as for host calls; returns its results.</summary>
    public object[] Call(params object[] args)
    {
        if (!Begin(out IntPtr L, out int top)) return Array.Empty<object>();
        try
        {
            args ??= Array.Empty<object>();
            LuaApi.lua_checkstack(L, args.Length + 4);
            foreach (object a in args) LuaInterop.PushAny(L, a);
            CallPushed(L, top, args.Length, LuaApi.MULTRET);
            int n = LuaApi.lua_gettop(L) - top;
            var results = new object[n];
            for (int i = 0; i < n; i++) results[i] = LuaInterop.ToAny(L, top + 1 + i);
            return results;
        }
        finally
        {
            End(L, top);
        }
    }
}
