using KeraLua;

namespace Scripting.Modules;

/// <summary>The native modules, in the order the environment registers them for <c>require</c>.</summary>
public static class NativeModules
{
    // Held here so the delegates Lua calls are never collected.
    private static readonly LuaFunction s_pb = PbModule.Open;
    private static readonly LuaFunction s_fixmath = FixMathModule.Open;
    private static readonly LuaFunction s_pathing = PathingModule.Open;
    private static readonly LuaFunction s_cutil = CUtilModule.Open;
    private static readonly LuaFunction s_rapidjson = RapidJsonModule.Open;
    private static readonly LuaFunction s_slice = PbSliceModule.Open;
    private static readonly LuaFunction s_buffer = PbBufferModule.Open;
    private static readonly LuaFunction s_conv = PbConvModule.Open;

    public static IReadOnlyList<(string Name, LuaFunction Open)> All { get; } =
    [
        ("pb", s_pb),
        ("fixmath", s_fixmath),
        ("pathing", s_pathing),
        ("cutil", s_cutil),
        ("rapidjson", s_rapidjson),
        ("pb.slice", s_slice),
        ("pb.buffer", s_buffer),
        ("pb.conv", s_conv),
    ];
}
