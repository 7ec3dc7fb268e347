using System.Numerics;

namespace Engine;

/// <summary>
/// Drawing at once, for effects: quads in the unit square (0..1 across the target, y up) with a
/// chosen material pass, lines, meshes and blits. Immediate draws land in the active target: the
/// image of the camera that is rendering (in a post-render hook, its finished image), else the screen.
/// </summary>
public static class Graphics
{
    private static readonly int s_mainTex = Shader.PropertyToID("_MainTex");
    private static readonly ShaderProperties s_blitValues = new();
    private static Material s_pass;
    private static int s_passIndex;

    /// <summary>The unit square to clip space: x and y from 0..1, depth from 0 (near) to 1.</summary>
    public static readonly Matrix4x4 UnitSquare = new(
        2, 0, 0, 0,
        0, 2, 0, 0,
        0, 0, 2, 0,
        -1, -1, -1, 1);

    internal static bool HasActive;
    internal static RenderState Active;

    /// <summary>Where immediate draws land now.</summary>
    public static RenderState ActiveState =>
        HasActive ? Active : new RenderState(Camera.Current, null, new RectF(0, 0, Screen.Width, Screen.Height), Matrix4x4.Identity, Matrix4x4.Identity, InvertCulling);

    /// <summary>Swaps which faces count as front for culling (mirrors render with it set).</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>Chooses the material pass that the next immediate draws use.</summary>
    internal static void SetPass(Material material, int pass)
    {
        s_pass = material;
        s_passIndex = pass;
    }

    /// <summary>An axis-aligned quad in the unit square with the pass chosen by <see cref="Material.SetPass"/>.</summary>
    public static void DrawQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, float depth = 0.1f) =>
        DrawQuad(s_pass, s_passIndex, min, max, uvMin, uvMax, depth);

    public static void DrawQuad(Material material, int pass, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, float depth = 0.1f)
    {
        Span<ImmediateVertex> v = stackalloc ImmediateVertex[6];
        var a = new ImmediateVertex(new Vector3(min.X, min.Y, depth), uvMin, Color.White);
        var b = new ImmediateVertex(new Vector3(max.X, min.Y, depth), new Vector2(uvMax.X, uvMin.Y), Color.White);
        var c = new ImmediateVertex(new Vector3(max.X, max.Y, depth), uvMax, Color.White);
        var d = new ImmediateVertex(new Vector3(min.X, max.Y, depth), new Vector2(uvMin.X, uvMax.Y), Color.White);
        v[0] = a; v[1] = b; v[2] = c; v[3] = c; v[4] = d; v[5] = a;
        Draw(material, pass, v, ImmediateTopology.Triangles, null, unitSquare: true, null);
    }

    /// <summary>A quad of four corners (x, y in the unit square, z the depth) with a texture coordinate each.</summary>
    public static void DrawQuad(Material material, int pass, ReadOnlySpan<Vector3> corners, ReadOnlySpan<Vector2> uvs)
    {
        if (corners.Length < 4 || uvs.Length < 4) throw new ArgumentException("A quad needs four corners and four texture coordinates.");
        Span<ImmediateVertex> v = stackalloc ImmediateVertex[6];
        ReadOnlySpan<int> order = [0, 1, 2, 2, 3, 0];
        for (int i = 0; i < 6; i++) v[i] = new ImmediateVertex(corners[order[i]], uvs[order[i]], Color.White);
        Draw(material, pass, v, ImmediateTopology.Triangles, null, unitSquare: true, null);
    }

    /// <summary>Lines between pairs of points: in the unit square, or in the world as the rendering camera sees it.</summary>
    public static void DrawLines(Material material, int pass, ReadOnlySpan<Vector3> points, Color color, bool world = false)
    {
        if (points.Length < 2) return;
        int n = points.Length & ~1;
        var v = n <= 256 ? stackalloc ImmediateVertex[n] : new ImmediateVertex[n];
        for (int i = 0; i < n; i++) v[i] = new ImmediateVertex(points[i], Vector2.Zero, color);
        Draw(material, pass, v, ImmediateTopology.Lines, null, unitSquare: !world, null);
    }

    /// <summary>A mesh drawn now into the active target with its matrices.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int pass = 0, int subMesh = 0)
    {
        var device = RenderDevice.Current;
        if (device == null || !Drawable(material, pass) || mesh is null || mesh.IsDestroyed) return;
        var state = ActiveState;
        if (!TargetUsable(state.Target)) return;
        device.DrawMesh(state, mesh, subMesh, matrix, material.Shader, pass, material, null);
        Touch(state.Target);
    }

    /// <summary>
    /// Draws a texture over a whole target through a material pass (as _MainTex); every pass for -1,
    /// a plain copy without a material. The target none means the active one.
    /// </summary>
    public static void Blit(TextureBase source, RenderTexture destination, Material material = null, int pass = -1) =>
        Blit(source, destination, material, pass, null);

    internal static void Blit(TextureBase source, RenderTexture destination, Material material, int pass, ShaderProperties values)
    {
        var device = RenderDevice.Current;
        if (device == null) return;
        if (source is { IsDestroyed: true }) source = null;
        var shader = material?.Shader;
        if (material != null && (material.IsDestroyed || shader == null || shader.IsDestroyed)) return;
        shader ??= Shader.Find("Engine/Blit");
        if (shader == null) return;
        RenderState state;
        if (destination != null)
        {
            if (!TargetUsable(destination)) return;
            state = new RenderState(Camera.Current, destination, new RectF(0, 0, destination.Width, destination.Height), Matrix4x4.Identity, UnitSquare, false);
        }
        else
        {
            var a = ActiveState;
            state = a with { View = Matrix4x4.Identity, Projection = UnitSquare, InvertCulling = false };
        }
        s_blitValues.Clear();
        if (values != null) s_blitValues.CopyFrom(values);
        s_blitValues.SetTexture(s_mainTex, source ?? BuiltinTextures.White);
        Span<ImmediateVertex> v = stackalloc ImmediateVertex[6];
        Graphics.FullQuad(v);
        int first = pass < 0 ? 0 : pass, last = pass < 0 ? shader.PassCount - 1 : pass;
        if (first >= shader.PassCount) return;
        for (int p = first; p <= last; p++)
            device.DrawImmediate(state, shader, p, material, v, ImmediateTopology.Triangles, s_blitValues);
        Touch(state.Target);
    }

    /// <summary>The whole unit square as two triangles, texture coordinates equal to the corners.</summary>
    internal static void FullQuad(Span<ImmediateVertex> v)
    {
        v[0] = new ImmediateVertex(new Vector3(0, 0, 0), new Vector2(0, 0), Color.White);
        v[1] = new ImmediateVertex(new Vector3(1, 0, 0), new Vector2(1, 0), Color.White);
        v[2] = new ImmediateVertex(new Vector3(1, 1, 0), new Vector2(1, 1), Color.White);
        v[3] = v[2];
        v[4] = new ImmediateVertex(new Vector3(0, 1, 0), new Vector2(0, 1), Color.White);
        v[5] = v[0];
    }

    private static void Draw(Material material, int pass, ReadOnlySpan<ImmediateVertex> v, ImmediateTopology topology, ShaderProperties values, bool unitSquare, RenderTexture target)
    {
        var device = RenderDevice.Current;
        if (device == null || !Drawable(material, pass)) return;
        var state = ActiveState;
        if (unitSquare) state = state with { View = Matrix4x4.Identity, Projection = UnitSquare, InvertCulling = false };
        if (!TargetUsable(state.Target)) return;
        device.DrawImmediate(state, material.Shader, pass, material, v, topology, values);
        Touch(state.Target);
    }

    private static bool Drawable(Material material, int pass) =>
        material is { IsDestroyed: false } && material.Shader is { IsDestroyed: false } s && pass >= 0 && pass < s.PassCount;

    internal static bool TargetUsable(RenderTexture target)
    {
        if (target is null) return true;
        if (target.IsDestroyed || target.Refused) return false;
        return target.IsCreated || target.Create();
    }

    internal static void Touch(RenderTexture target)
    {
        if (target != null) target.Version++;
    }
}
