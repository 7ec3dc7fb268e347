using nkorvu;
using Scripting;

namespace mirt;

/// <summary>The Lua host: one Lua environment, its script loader and the game's entry calls.</summary>
[LuaType]
public class LuaManager : ComponentSingleton<LuaManager>
{
}
