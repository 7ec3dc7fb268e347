using System.Numerics;
using Engine;
using Scripting;

/// <summary>The sun as the atmosphere shader sees it.</summary>
[Serializable]
[LuaType]
public class AtmosphereVariables
{
    public Color SunColor = Color.White;
    public Vector4 SunDir = new(0, 1, 0, 0);
}
