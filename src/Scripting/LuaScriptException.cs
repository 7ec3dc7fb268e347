namespace Scripting;

/// <summary>A Lua error that reached the host: the error value as text, with the Lua traceback when there is one.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string luaTrace) : base(message) => LuaTrace = luaTrace ?? "";

    /// <summary>The Lua stack at the point of the error ("stack traceback: ...").</summary>
    public string LuaTrace { get; }

    public override string StackTrace => string.IsNullOrEmpty(LuaTrace) ? base.StackTrace : LuaTrace + "\n" + base.StackTrace;
}
