using System.Numerics;

namespace Engine;

/// <summary>
/// Draws recorded once and run at a camera event each time the camera renders (see
/// <see cref="Camera.AddCommandList"/>). A recorded draw keeps the material's values as they were
/// when it was recorded, so one material can be drawn twice with different values.
/// </summary>
public sealed class CommandList
{
    internal enum Kind { Renderer, Mesh, Blit, Clear }

    internal readonly struct Command
    {
        public Kind Kind { get; init; }
        public Renderer Renderer { get; init; }
        public Mesh Mesh { get; init; }
        public Matrix4x4 Matrix { get; init; }
        public Material Material { get; init; }
        public ShaderProperties Values { get; init; }
        public int SubMesh { get; init; }
        public int Pass { get; init; }
        public TextureBase Source { get; init; }
        public RenderTexture Destination { get; init; }
        public Color Color { get; init; }
        public bool ClearDepth { get; init; }
        public bool ClearColor { get; init; }
    }

    private readonly List<Command> _commands = new();

    public CommandList(string name = "") => Name = name ?? "";

    public string Name { get; set; }

    public int Count => _commands.Count;

    internal IReadOnlyList<Command> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>Draws a renderer's mesh with a material: one pass, or every pass for -1.</summary>
    public void DrawRenderer(Renderer renderer, Material material, int subMesh = 0, int pass = -1)
    {
        if (renderer == null || material == null) return;
        _commands.Add(new Command { Kind = Kind.Renderer, Renderer = renderer, Material = material, Values = material.Properties.Clone(), SubMesh = subMesh, Pass = pass });
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1)
    {
        if (mesh == null || material == null) return;
        _commands.Add(new Command { Kind = Kind.Mesh, Mesh = mesh, Matrix = matrix, Material = material, Values = material.Properties.Clone(), SubMesh = subMesh, Pass = pass });
    }

    /// <summary>Copies a texture through a material (a plain copy without one) into a target; none means the camera's image.</summary>
    public void Blit(TextureBase source, RenderTexture destination, Material material = null, int pass = -1) =>
        _commands.Add(new Command { Kind = Kind.Blit, Source = source, Destination = destination, Material = material, Values = material?.Properties.Clone(), Pass = pass });

    public void ClearRenderTarget(bool depth, bool color, Color background) =>
        _commands.Add(new Command { Kind = Kind.Clear, ClearDepth = depth, ClearColor = color, Color = background });
}
