namespace Scripting.Modules;

/// <summary>
/// A script-facing failure inside a native module function. The module's entry point turns it
/// into a Lua error with this message once no managed frame is left to unwind.
/// </summary>
public sealed class ModuleError : Exception
{
    public ModuleError(string message) : base(message) { }
}
