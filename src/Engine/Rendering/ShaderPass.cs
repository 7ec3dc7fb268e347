namespace Engine;

/// <summary>
/// One pass of a shader: GLSL 330 text holding both stages (the backend defines VERTEX or FRAGMENT
/// after the version line) and the fixed state it draws with.
/// </summary>
public sealed class ShaderPass
{
    public string Name { get; init; } = "";
    public string Source { get; init; } = "";

    /// <summary>True when the pass blends; <see cref="Source"/> and <see cref="Destination"/> say how.</summary>
    public bool Blend { get; init; }
    public BlendFactor SourceFactor { get; init; } = BlendFactor.One;
    public BlendFactor DestinationFactor { get; init; } = BlendFactor.Zero;
    public DepthTest DepthTest { get; init; } = DepthTest.LessEqual;
    public bool DepthWrite { get; init; } = true;
    public CullMode Cull { get; init; } = CullMode.Back;

    /// <summary>The uniforms its text declares, in order: type and name.</summary>
    public IReadOnlyList<(string Type, string Name)> Uniforms { get; init; } = Array.Empty<(string, string)>();

    /// <summary>The backend's compiled program, kept by the backend.</summary>
    internal object Program;

    /// <summary>Set when the program failed to compile: the pass draws nothing.</summary>
    internal bool Broken;
}
