using Scripting;

namespace mirt;

/// <summary>What a skip clip does: mark a node, ask for a jump to a time, or to a node.</summary>
[LuaType]
public enum SkipClipType
{
    Node = 0,
    JumpToTime = 1,
    JumpToNode = 2,
}
