using System.Numerics;

namespace Engine;

/// <summary>
/// The drawing half of a backend. Every call carries its whole state (target, viewport, matrices),
/// so a camera rendered inside another camera's hook leaves nothing to restore. The engine decides
/// what to draw and in which order; the device only draws it.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Largest side of a texture or render texture.</summary>
    int MaxTextureSize { get; }

    /// <summary>Whether render textures of four half-float channels can be made.</summary>
    bool SupportsHalfFloat { get; }

    /// <summary>A new frame on a screen of that size, cleared to the colour.</summary>
    void BeginFrame(int width, int height, Color clear);

    /// <summary>Makes the device's copy of a render texture; false when it cannot.</summary>
    bool CreateTarget(RenderTexture target);

    void ReleaseTarget(RenderTexture target);

    /// <summary>Compiles the shader's passes now; false when one does not compile (its compiler text is logged).</summary>
    bool PrepareShader(Shader shader);

    void Clear(in RenderState state, bool color, bool depth, Color background);

    /// <summary>
    /// Draws one sub-mesh with one pass of the shader (the material's, or a replacement). Property
    /// values come from <paramref name="overrides"/>, then the material, the globals and the shader's
    /// defaults; an unset texture samples white.
    /// </summary>
    void DrawMesh(in RenderState state, Mesh mesh, int subMesh, in Matrix4x4 model, Shader shader, int pass, Material material, ShaderProperties overrides);

    /// <summary>Draws vertices given now: triangles or lines, in the state's matrices.</summary>
    void DrawImmediate(in RenderState state, Shader shader, int pass, Material material, ReadOnlySpan<ImmediateVertex> vertices, ImmediateTopology topology, ShaderProperties overrides);

    /// <summary>Draws the frame's UI list into the state's target (in its pixels, from the top left).</summary>
    void DrawUi(in RenderState state, DrawList list);

    /// <summary>Copies a part of the screen (pixels from the bottom left) over a whole render texture.</summary>
    void CopyScreen(RectF viewport, RenderTexture into);

    /// <summary>Copies a render texture's pixels into a texture of the same size (rows from the top).</summary>
    bool ReadPixels(RenderTexture source, Texture destination);
}
