using KeraLua;

namespace Scripting.Modules;

/// <summary>The native modules, in the order the environment registers them for <c>require</c>.</summary>
public static class NativeModules
{
    public static IReadOnlyList<(string Name, LuaFunction Open)> All { get; } = [];
}
