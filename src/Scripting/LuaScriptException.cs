namespace Scripting;

/// <summary>
/// A Lua error that reached the host. <see cref="Value"/> is the error value as the host sees
/// it (a text, a number, a table as a dictionary, null for nil); the message is its text
/// (through <c>__tostring</c> where the value has one). When the error goes back into Lua
/// through a host call, the very value that was raised is raised again.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaTrace) : this(message, luaTrace, message, null, 0) { }

    internal LuaScriptException(string message, string luaTrace, object value, LuaEnv env, long kept)
        : base(message)
    {
        LuaTrace = luaTrace ?? "";
        Value = value;
        Env = env;
        Kept = kept;
    }

    /// <summary>The Lua stack at the point of the error ("stack traceback: ...").</summary>
    public string LuaTrace { get; }

    /// <summary>The error value converted as for host calls.</summary>
    public object Value { get; }

    /// <summary>The environment that keeps the raw value, or null.</summary>
    internal LuaEnv Env { get; }

    /// <summary>Ticket of the raw value in the environment's ring of kept errors; 0 for none.</summary>
    internal long Kept { get; }

    public override string StackTrace => string.IsNullOrEmpty(LuaTrace) ? base.StackTrace : LuaTrace + "\n" + base.StackTrace;
}
