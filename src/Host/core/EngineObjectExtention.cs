using Engine;
using Scripting;

namespace nkorvu;

[LuaType]
public static class EngineObjectExtention
{
    /// <summary>True when the object is missing or has been destroyed.</summary>
    public static bool IsNull(this EngineObject o) => !EngineObject.IsAlive(o);
}
