namespace Engine;

/// <summary>What one curve of a clip moves on its target object.</summary>
public enum AnimatedProperty
{
    PositionX, PositionY, PositionZ,
    /// <summary>Local rotation as a quaternion, one curve per component.</summary>
    RotationX, RotationY, RotationZ, RotationW,
    /// <summary>Local rotation as angles in degrees, turned z first, then x, then y.</summary>
    EulerX, EulerY, EulerZ,
    ScaleX, ScaleY, ScaleZ,
    /// <summary>The object's own active flag: on above one half.</summary>
    Active,
    /// <summary>A float of the target's material, named by the binding.</summary>
    MaterialFloat,
    MaterialColorR, MaterialColorG, MaterialColorB, MaterialColorA,
}
