namespace Scripting;

/// <summary>
/// A Lua function handed to the host as it is, for host code that picks the delegate type only
/// at run time. Like a delegate made from a Lua function it counts as held until released or
/// collected, and does nothing once its environment is disposed.
/// </summary>
public sealed class ScriptFunction : LuaCallback
{
    internal ScriptFunction(LuaEnv env, int functionRef) : base(env, functionRef) { }

    /// <summary>The function as a delegate of the given type (one delegate per function and type).</summary>
    public Delegate ToDelegate(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        if (!IsAlive) throw new ObjectDisposedException(nameof(ScriptFunction));
        return Env.MakeDelegate(FunctionRef, delegateType);
    }
}
