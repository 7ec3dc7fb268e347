using Scripting;

namespace nkorvu;

/// <summary>Event names the host itself knows; scripts use names of their own.</summary>
[LuaType]
public struct MessageName
{
    public const string MN_TEST_MSG = "TestMsg";
}
