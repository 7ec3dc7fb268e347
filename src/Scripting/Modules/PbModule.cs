using KeraLua;

namespace Scripting.Modules;

public static class PbModule
{
    public static int Open(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        lua.NewTable();
        return 1;
    }
}
