namespace Engine.Raylib;

/// <summary>A linked pass program and where its uniforms are.</summary>
internal sealed class GpuProgram
{
    public enum Kind { Float, Vec2, Vec3, Vec4, Int, Matrix, Sampler, ScaleOffset, Mvp, Model, ModelInverse, View, Projection, ViewProjection }

    public struct Uniform
    {
        public int Location;
        public int Id;
        public Kind Kind;
    }

    public uint Id;
    public Uniform[] Uniforms = Array.Empty<Uniform>();
}
