using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the scene from its object's place. Camera space looks along +z with y up (left-handed, as
/// the world); screen points are in pixels from the bottom left, viewport points from 0 to 1.
/// Enabled cameras render every frame in order of depth (stable among equal depths); a disabled
/// camera renders only when <see cref="Render"/> is called.
/// </summary>
public sealed class Camera : Behaviour
{
    internal static readonly List<Camera> s_all = new();
    private Matrix4x4? _view, _projection;
    private readonly Dictionary<CameraEvent, List<CommandList>> _commands = new();
    private float[] _layerCullDistances = new float[32];
    internal long Sequence;
    private static long s_sequence;

    public float Depth { get; set; }

    /// <summary>Layers drawn: bit n for layer n; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>The part of the target drawn into, from 0 to 1, from the bottom left.</summary>
    public RectF Rect { get; set; } = new(0, 0, 1, 1);

    public bool Orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000;

    /// <summary>Where the camera draws; none draws to the screen.</summary>
    public RenderTexture TargetTexture { get; set; }

    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>When set, the frame's UI (canvases) is drawn into this camera's image after its scene, so its passes and post-render hooks cover it.</summary>
    public bool DrawsUi { get; set; }

    /// <summary>Per layer, the distance past which its renderers are not drawn; 0 means the far plane.</summary>
    public float[] LayerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            var v = new float[32];
            if (value != null) Array.Copy(value, v, Math.Min(32, value.Length));
            _layerCullDistances = v;
        }
    }

    internal ReadOnlySpan<float> CullDistances => _layerCullDistances;

    /// <summary>Set by <see cref="SetReplacementShader"/> or a <see cref="RenderWithShader"/> call.</summary>
    public Shader ReplacementShader { get; private set; }
    public string ReplacementTag { get; private set; } = "";

    /// <summary>The camera that is rendering now, or none.</summary>
    public static Camera Current { get; internal set; }

    /// <summary>The first enabled camera whose object is tagged "MainCamera".</summary>
    public static Camera Main
    {
        get
        {
            foreach (var c in s_all)
                if (c.IsActiveAndEnabled && c.SceneObject.Tag == "MainCamera") return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, in the order they render.</summary>
    public static Camera[] AllCameras => EnabledInOrder().ToArray();

    public static int AllCamerasCount => s_all.Count(c => c.IsActiveAndEnabled);

    /// <summary>Every live camera in the loaded scenes, enabled or not, in the order they were made; answers how many.</summary>
    public static int GetAllCameras(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var c in s_all) if (!c.IsDestroyed) into.Add(c);
        return into.Count;
    }

    internal static List<Camera> EnabledInOrder(List<Camera> into = null)
    {
        into ??= new List<Camera>();
        into.Clear();
        foreach (var c in s_all) if (c.IsActiveAndEnabled) into.Add(c);
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
        return into;
    }

    protected override void OnWake()
    {
        Sequence = ++s_sequence;
        s_all.Add(this);
    }

    protected override void OnDestroy() => s_all.Remove(this);

    // ----- size and matrices -----

    private (int W, int H) TargetSize =>
        TargetTexture is { IsDestroyed: false } t ? (t.Width, t.Height) : (Screen.Width, Screen.Height);

    /// <summary>The viewport in target pixels, from the bottom left.</summary>
    public RectF PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Math.Clamp(Rect.X, 0, 1), y0 = Math.Clamp(Rect.Y, 0, 1);
            float x1 = Math.Clamp(Rect.X + Rect.Width, 0, 1), y1 = Math.Clamp(Rect.Y + Rect.Height, 0, 1);
            return new RectF(MathF.Round(x0 * w), MathF.Round(y0 * h), MathF.Round((x1 - x0) * w), MathF.Round((y1 - y0) * h));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1;
        }
    }

    /// <summary>World to camera space (row vectors: p * M); the inverse of the camera's place unless set.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_view.HasValue) return _view.Value;
            Matrix4x4.Invert(CameraToWorldPlace(), out var v);
            return v;
        }
        set => _view = value;
    }

    public Matrix4x4 CameraToWorldMatrix
    {
        get
        {
            Matrix4x4.Invert(WorldToCameraMatrix, out var m);
            return m;
        }
    }

    public void ResetWorldToCameraMatrix() => _view = null;

    /// <summary>Camera space to clip space (row vectors), depth mapped to -1..1; from the lens settings unless set.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? (Orthographic
            ? OrthographicMatrix(OrthographicSize * Aspect, OrthographicSize, NearClipPlane, FarClipPlane)
            : PerspectiveMatrix(FieldOfView, Aspect, NearClipPlane, FarClipPlane));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    public static Matrix4x4 PerspectiveMatrix(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2 * far * near / (far - near), 0);
    }

    public static Matrix4x4 OrthographicMatrix(float halfWidth, float halfHeight, float near, float far) =>
        new(1 / halfWidth, 0, 0, 0,
            0, 1 / halfHeight, 0, 0,
            0, 0, 2 / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);

    /// <summary>
    /// This camera's projection with its near plane replaced by a plane in camera space (a, b, c, d:
    /// a·x + b·y + c·z + d = 0, facing away from the camera), for clipping at a mirror's surface.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        // Column form: rows of the clip matrix are the columns of the row-vector matrix.
        var m = Matrix4x4.Transpose(ProjectionMatrix);
        Matrix4x4.Invert(m, out var inv);
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1);
        var q = Vector4.Transform(corner, Matrix4x4.Transpose(inv));
        var row4 = new Vector4(m.M41, m.M42, m.M43, m.M44);
        var c = clipPlane * (2f / Vector4.Dot(clipPlane, q));
        var row3 = c - row4;
        m.M31 = row3.X; m.M32 = row3.Y; m.M33 = row3.Z; m.M34 = row3.W;
        return Matrix4x4.Transpose(m);
    }

    private Matrix4x4 CameraToWorldPlace()
    {
        var w = Transform.WorldMatrix;
        Matrix4x4.Decompose(w, out _, out var rot, out var pos);
        return Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
    }

    // ----- conversions -----

    /// <summary>A world point to screen pixels (from the bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var cam = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, cam.Z);
    }

    /// <summary>A screen point (pixels from the bottom left, z the distance in front of the camera) to the world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (near, far) = ViewportLine(viewport);
        var dir = far - near;
        // The point on the line through the viewport point at camera-space depth z.
        var nc = Vector3.Transform(near, WorldToCameraMatrix);
        var fc = Vector3.Transform(far, WorldToCameraMatrix);
        float dz = fc.Z - nc.Z;
        float t = MathF.Abs(dz) < 1e-12f ? 0 : (viewport.Z - nc.Z) / dz;
        return near + dir * t;
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (screen.X - r.X) / r.Width : 0, r.Height > 0 ? (screen.Y - r.Y) / r.Height : 0, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point (pixels from the bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (near, far) = ViewportLine(viewport);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    private (Vector3 Near, Vector3 Far) ViewportLine(Vector3 viewport)
    {
        Matrix4x4.Invert(WorldToCameraMatrix * ProjectionMatrix, out var inv);
        float x = viewport.X * 2 - 1, y = viewport.Y * 2 - 1;
        var n = Vector4.Transform(new Vector4(x, y, -1, 1), inv);
        var f = Vector4.Transform(new Vector4(x, y, 1, 1), inv);
        return (new Vector3(n.X, n.Y, n.Z) / n.W, new Vector3(f.X, f.Y, f.Z) / f.W);
    }

    // ----- rendering -----

    /// <summary>Renders the camera once now, also when it is disabled.</summary>
    public void Render()
    {
        if (IsDestroyed) return;
        CameraRenderer.Render(this, null);
    }

    /// <summary>Renders once with a replacement shader (see <see cref="SetReplacementShader"/>).</summary>
    public void RenderWithShader(Shader shader, string tag)
    {
        var (s, t) = (ReplacementShader, ReplacementTag);
        SetReplacementShader(shader, tag);
        try { Render(); }
        finally { ReplacementShader = s; ReplacementTag = t; }
    }

    /// <summary>
    /// Draws every object with this shader instead of its own: with an empty tag all of them; with a
    /// tag such as "RenderType" only those whose shader has the same value for it as this shader.
    /// </summary>
    public void SetReplacementShader(Shader shader, string tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>Takes every setting of another camera (lens, clearing, mask, target, place), not its enabled flag or hooks.</summary>
    public void CopyFrom(Camera other)
    {
        if (!IsAlive(other)) return;
        Depth = other.Depth;
        CullingMask = other.CullingMask;
        ClearFlags = other.ClearFlags;
        BackgroundColor = other.BackgroundColor;
        Rect = other.Rect;
        Orthographic = other.Orthographic;
        OrthographicSize = other.OrthographicSize;
        FieldOfView = other.FieldOfView;
        NearClipPlane = other.NearClipPlane;
        FarClipPlane = other.FarClipPlane;
        TargetTexture = other.TargetTexture;
        DepthTextureMode = other.DepthTextureMode;
        // Into this camera's own array: effects copy a camera every frame.
        Array.Copy(other._layerCullDistances, _layerCullDistances, _layerCullDistances.Length);
        _view = other._view;
        _projection = other._projection;
        Transform.Position = other.Transform.Position;
        Transform.Rotation = other.Transform.Rotation;
    }

    public void AddCommandList(CameraEvent at, CommandList list)
    {
        if (list == null) return;
        if (!_commands.TryGetValue(at, out var l)) _commands[at] = l = new List<CommandList>();
        l.Add(list);
    }

    public void RemoveCommandList(CameraEvent at, CommandList list)
    {
        if (_commands.TryGetValue(at, out var l)) l.Remove(list);
    }

    public void RemoveCommandLists(CameraEvent at) => _commands.Remove(at);

    public void RemoveAllCommandLists() => _commands.Clear();

    public CommandList[] GetCommandLists(CameraEvent at) => _commands.TryGetValue(at, out var l) ? l.ToArray() : Array.Empty<CommandList>();

    internal List<CommandList> CommandListsAt(CameraEvent at) => _commands.TryGetValue(at, out var l) && l.Count > 0 ? l : null;

    internal static void ResetAll()
    {
        s_all.Clear();
        Current = null;
    }
}
