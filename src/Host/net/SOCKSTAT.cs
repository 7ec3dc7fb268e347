using Scripting;

namespace Networks;

/// <summary>Connection state of <see cref="KpTcpNetwork"/>.</summary>
[LuaType]
public enum SOCKSTAT
{
    CLOSED = 0,
    CONNECTING = 1,
    CONNECTED = 2,
}
