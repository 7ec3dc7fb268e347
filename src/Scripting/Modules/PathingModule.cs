using KeraLua;

namespace Scripting.Modules;

/// <summary>
/// "pathing": grid path-finding. <c>pathing.new(w, h)</c> makes a grid with methods
/// setcost, getcost, setblocked, isblocked, size and find.
/// </summary>
public static class PathingModule
{
    private const string GridMeta = "Scripting.Modules.PathGrid";

    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "new", function = New },
    ];

    private static readonly LuaRegister[] s_methods =
    [
        new() { name = "setcost", function = SetCost },
        new() { name = "getcost", function = GetCost },
        new() { name = "setblocked", function = SetBlocked },
        new() { name = "isblocked", function = IsBlocked },
        new() { name = "size", function = Size },
        new() { name = "find", function = Find },
    ];

    private static readonly LuaFunction s_toString = ToText;

    public static int Open(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        if (lua.NewMetaTable(GridMeta))
        {
            ModuleLib.NewLib(lua, s_methods, null);
            lua.SetField(-2, "__index");
            ModuleLib.PushFunction(lua, ModuleLib.ReleaseFunction);
            lua.SetField(-2, "__gc");
            ModuleLib.PushFunction(lua, s_toString);
            lua.SetField(-2, "__tostring");
            ModuleLib.Lock(lua);
        }
        lua.Pop(1);
        ModuleLib.NewLib(lua, s_functions, null);
        return 1;
    }

    private static int New(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        int w = CheckInt(lua, 1, "new"), h = CheckInt(lua, 2, "new");
        ModuleLib.PushHandle(lua, new PathGrid(w, h), GridMeta);
        return 1;
    });

    private static int SetCost(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        CheckGrid(lua, "setcost").SetCost(CheckInt(lua, 2, "setcost"), CheckInt(lua, 3, "setcost"), CheckInt(lua, 4, "setcost"));
        return 0;
    });

    private static int GetCost(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushInteger(CheckGrid(lua, "getcost").GetCost(CheckInt(lua, 2, "getcost"), CheckInt(lua, 3, "getcost")));
        return 1;
    });

    private static int SetBlocked(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        bool blocked = lua.IsNone(4) || lua.ToBoolean(4);
        CheckGrid(lua, "setblocked").SetBlocked(CheckInt(lua, 2, "setblocked"), CheckInt(lua, 3, "setblocked"), blocked);
        return 0;
    });

    private static int IsBlocked(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushBoolean(CheckGrid(lua, "isblocked").IsBlocked(CheckInt(lua, 2, "isblocked"), CheckInt(lua, 3, "isblocked")));
        return 1;
    });

    private static int Size(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var grid = CheckGrid(lua, "size");
        lua.PushInteger(grid.Width);
        lua.PushInteger(grid.Height);
        return 2;
    });

    /// <summary>grid:find(sx, sy, gx, gy): a list of cells {x=, y=} from start to goal and the cost, or nil.</summary>
    private static int Find(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var grid = CheckGrid(lua, "find");
        var path = grid.FindPath(CheckInt(lua, 2, "find"), CheckInt(lua, 3, "find"), CheckInt(lua, 4, "find"),
            CheckInt(lua, 5, "find"), out long cost);
        if (path == null)
        {
            lua.PushNil();
            return 1;
        }
        lua.CreateTable(path.Count, 0);
        for (int i = 0; i < path.Count; i++)
        {
            lua.CreateTable(0, 2);
            lua.PushInteger(path[i].X);
            lua.SetField(-2, "x");
            lua.PushInteger(path[i].Y);
            lua.SetField(-2, "y");
            lua.RawSetInteger(-2, i + 1);
        }
        lua.PushInteger(cost);
        return 2;
    });

    private static int ToText(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var grid = CheckGrid(lua, "__tostring");
        ModuleLib.PushText(lua, $"pathing.grid({grid.Width} x {grid.Height})");
        return 1;
    });

    private static PathGrid CheckGrid(Lua lua, string method)
    {
        var grid = lua.TestUserData(1, GridMeta) != IntPtr.Zero ? ModuleLib.Target<PathGrid>(lua, 1) : null;
        return grid ?? throw new ModuleError($"bad argument #1 to '{method}' (pathing grid expected, got {ModuleLib.TypeName(lua, 1)})");
    }

    private static int CheckInt(Lua lua, int index, string method)
    {
        if (lua.IsInteger(index))
        {
            long v = lua.ToInteger(index);
            if (v >= int.MinValue && v <= int.MaxValue) return (int)v;
        }
        else if (lua.Type(index) == LuaType.Number)
        {
            double d = lua.ToNumber(index);
            if (d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        }
        throw new ModuleError($"bad argument #{index} to '{method}' (integer expected, got {ModuleLib.TypeName(lua, index)})");
    }
}
