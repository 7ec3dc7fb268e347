using Engine;
using Scripting;

namespace nkorvu;

/// <summary>The game's log. Errors are also queued as report lines for upload.</summary>
[LuaType]
public class Logger
{
    public Logger() { }

    public static void Log(string text, params object[] args) =>
        Engine.Log.Info(DateTime.Now + " -- " + (args is { Length: > 0 } ? string.Format(text, args) : text));

    public static void LogError(string text, params object[] args) =>
        Engine.Log.Error(args is { Length: > 0 } ? string.Format(text, args) : text);
}
