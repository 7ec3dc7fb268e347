using System.Numerics;

namespace Engine;

/// <summary>One shader property's value: a float (in X), a vector or colour, a matrix, or a texture with its offset and scale.</summary>
public struct ShaderValue
{
    public ShaderPropertyKind Kind;
    public Vector4 Vector;
    public Matrix4x4 Matrix;
    public TextureBase Texture;

    /// <summary>Texture scale (X, Y) and offset (Z, W).</summary>
    public Vector4 ScaleOffset;

    public static ShaderValue Float(float f) => new() { Kind = ShaderPropertyKind.Float, Vector = new Vector4(f, 0, 0, 0) };
    public static ShaderValue Vec(Vector4 v) => new() { Kind = ShaderPropertyKind.Vector, Vector = v };
    public static ShaderValue Mat(in Matrix4x4 m) => new() { Kind = ShaderPropertyKind.Matrix, Matrix = m };
    public static ShaderValue Tex(TextureBase t) => new() { Kind = ShaderPropertyKind.Texture, Texture = t, ScaleOffset = new Vector4(1, 1, 0, 0) };
}
