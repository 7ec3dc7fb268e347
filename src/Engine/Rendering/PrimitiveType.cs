namespace Engine;

public enum PrimitiveType
{
    /// <summary>A unit square in the x-y plane, facing -z.</summary>
    Quad,
    /// <summary>A 10 by 10 square in the x-z plane, facing up, of 10 by 10 cells.</summary>
    Plane,
    /// <summary>A unit cube around the origin.</summary>
    Cube,
    /// <summary>A sphere of radius 0.5 around the origin.</summary>
    Sphere,
}
