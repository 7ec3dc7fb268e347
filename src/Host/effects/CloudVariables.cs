/*
 * Bundles cloud settings in one serializable object exposed to scripts; both colours start fully
 * transparent, and no value is checked or clamped on assignment.
 */
using System.Numerics;
using Engine;
using Scripting;

/// <summary>The flat cloud layer's look.</summary>
[Serializable]
[LuaType]
public class CloudVariables
{
    public Color BaseColor = new(0, 0, 0, 0);
    public Color ShadingColor = new(0, 0, 0, 0);
    public float Coverage = 1;
    public float Sharpness = 0.5f;
    public Vector2 WindDir = new(1, 1);
    public float Scale = 0.666f;
    public float HorizonBlend = 6.5f;
    public float cloudChangeSpeed = 0.001f;
}
