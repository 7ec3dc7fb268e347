using System.Numerics;

namespace Engine;

/// <summary>
/// One draw that the null backend would have made: which camera was rendering, into which target
/// (none: the screen), what mesh or immediate shape with which shader pass and material, and a copy
/// of the property values it would have used (the material's own, then the draw's).
/// </summary>
public sealed class DrawRecord
{
    public DrawRecordKind Kind { get; init; }
    public Camera Camera { get; init; }
    public RenderTexture Target { get; init; }
    public RectF Viewport { get; init; }
    public Mesh Mesh { get; init; }
    public int SubMesh { get; init; }
    public Matrix4x4 Model { get; init; }
    public Shader Shader { get; init; }
    public int Pass { get; init; }
    public Material Material { get; init; }
    public ShaderProperties Properties { get; init; }
    public int VertexCount { get; init; }
    public ImmediateTopology Topology { get; init; }
    public bool ClearColor { get; init; }
    public bool ClearDepth { get; init; }
    public Color Background { get; init; }

    /// <summary>The camera's object name, for tables in tests.</summary>
    public string CameraName => Camera?.SceneObject?.Name ?? "";

    /// <summary>The material's name, else the shader's.</summary>
    public string What => Material?.Name ?? Shader?.Name ?? Mesh?.Name ?? Kind.ToString();

    public override string ToString() => $"{CameraName}: {Kind} {What} pass {Pass} -> {Target?.Name ?? "screen"}";
}
