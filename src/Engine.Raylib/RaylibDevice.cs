/*
 * Turns the engine's draw calls into rlgl calls while sharing one GL context with raylib's own 2D
 * drawing. A mesh or immediate draw gets its compiled pass from Program, then goes through Begin,
 * which flushes raylib's batch and binds the target, a mesh Sync, Apply for blend, depth and cull
 * state, SetUniforms, the draw itself, and End, which puts raylib's 2D state back. Targets,
 * meshes, textures and programs are made on first use and kept for later draws. BeginFrame or
 * EnsureScreen has to run before the screen has an image to draw to or copy from.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the engine's scenes through rlgl: meshes in vertex arrays, GLSL 330 programs per shader
/// pass, framebuffers for render textures and for the screen, which is shown at the end of the frame
/// (so screenshots hold what render textures put on screen). Front faces wind clockwise.
/// </summary>
internal sealed unsafe class RaylibDevice : IRenderDevice, IDisposable
{
    private const int GlVertexShader = 0x8B31, GlFragmentShader = 0x8B30;
    private const int GlFuncAdd = 0x8006;
    private const int TexMagFilter = 0x2800, TexMinFilter = 0x2801, TexWrapS = 0x2802, TexWrapT = 0x2803;
    private const int Nearest = 0x2600, Linear = 0x2601, LinearMipLinear = 0x2703, Repeat = 0x2901, ClampToEdge = 0x812F;
    /// <summary>
    /// These two follow rlgl's own cull numbering, not GL's enum values like the constants above.
    /// </summary>
    private const int CullFront = 0, CullBack = 1;

    /// <summary>
    /// Non-null only while Compile runs; OnTrace then collects raylib's messages here instead of
    /// printing them. Static because the native callback has no instance to reach.
    /// </summary>
    private static StringBuilder s_capture;

    private readonly RaylibBackend _backend;
    private readonly TextureCache _textures;
    /// <summary>
    /// Weak keys let an unused Mesh be collected; _meshList holds the GPU side strongly so that
    /// Dispose can still unload it.
    /// </summary>
    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly List<GpuMesh> _meshList = new();
    private readonly Dictionary<RenderTexture, GpuTarget> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps a GL texture id to the filter and wrap last set on it, so TextureId can skip redundant
    /// parameter calls.
    /// </summary>
    private readonly Dictionary<uint, int> _samplerState = new();
    private readonly List<GpuProgram> _programs = new();
    private readonly Mesh _immediate = new("Immediate") { IsDynamic = true };
    private readonly GpuMesh _immediateGpu = new();
    /// <summary>
    /// Scratch for LinesToQuads. It only grows, so its tail may hold vertices of earlier draws.
    /// </summary>
    private ImmediateVertex[] _immediateCopy = new ImmediateVertex[64];
    private GpuTarget _screen;
    private uint _bound = uint.MaxValue;
    /// <summary>
    /// Texture units taken by the draw in progress: SetUniforms counts up, End unbinds that many
    /// and returns it to zero.
    /// </summary>
    private int _units;
    private readonly ScreenImage _screenImage = new();

    /// <summary>The screen's own image, so a blit can read it.</summary>
    private sealed class ScreenImage : TextureBase
    {
        /// <summary>
        /// Set by EnsureScreen together with _screen, so the reported size matches the framebuffer.
        /// </summary>
        public int W, H;
        public override int Width => W;
        public override int Height => H;
    }

    public RaylibDevice(RaylibBackend backend, TextureCache textures)
    {
        _backend = backend;
        _textures = textures;
        // A function pointer to a static method, so there is no delegate that must be kept alive
        // for native code.
        RL.SetTraceLogCallback(&OnTrace);
    }

    public int MaxTextureSize => 16384;
    public bool SupportsHalfFloat => true;

    /// <summary>True once the UI list was drawn into a camera's image this frame.</summary>
    public bool UiDrawn { get; private set; }

    internal GpuTarget Screen => _screen;

    public void BeginFrame(int width, int height, Engine.Color clear)
    {
        UiDrawn = false;
        EnsureScreen(width, height);
        Bind(_screen.Fbo);
        Rlgl.Viewport(0, 0, width, height);
        var (r, g, b, a) = clear.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        // GL's clear obeys the depth mask, so with writes left off the old depth values would
        // survive into the new frame.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
    }

    public void EnsureScreen(int width, int height)
    {
        // A minimised window can report zero, and a framebuffer needs at least one pixel each way:
        // 800x0 becomes 800x1.
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        // Called per frame, so the same size must cost nothing. Another size drops the old image
        // and its contents.
        if (_screen != null && _screen.Width == width && _screen.Height == height) return;
        _screen?.Unload();
        _screen = GpuTarget.Create(width, height, true, PixelFormat.UncompressedR8G8B8A8);
        _bound = uint.MaxValue;
        _screenImage.W = width;
        _screenImage.H = height;
    }

    public bool CreateTarget(RenderTexture target) => Target(target) != null;

    public void ReleaseTarget(RenderTexture target)
    {
        // A released target that is used again simply gets a new framebuffer through Target.
        if (_targets.Remove(target, out var t)) t.Unload();
        _bound = uint.MaxValue;
    }

    private GpuTarget Target(RenderTexture rt)
    {
        // Finds the framebuffer or makes it on first use. A failure is not stored, so the next use
        // tries again and logs again; callers must handle null.
        if (_targets.TryGetValue(rt, out var t)) return t;
        t = GpuTarget.Create(rt.Width, rt.Height, rt.Depth > 0,
            rt.Format == RenderTextureFormat.ARGBHalf ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8);
        _bound = uint.MaxValue;
        if (t == null)
        {
            Log.Error($"RenderTexture {rt.Width}x{rt.Height}: the device could not make it.");
            return null;
        }
        _targets[rt] = t;
        return t;
    }

    public bool PrepareShader(Shader shader)
    {
        bool ok = true;
        // The non-short-circuit &= makes the loop compile every pass even after one has failed, so
        // all broken passes are reported at once.
        for (int i = 0; i < shader.PassCount; i++) ok &= Program(shader, i) != null;
        return ok;
    }

    // ----- drawing -----

    public void Clear(in RenderState state, bool color, bool depth, Engine.Color background)
    {
        if (!Begin(state)) return;
        var v = state.Viewport;
        // GL's clear ignores the viewport, so the scissor is what limits it to the camera's
        // rectangle.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        var (r, g, b, a) = background.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        // ClearScreenBuffers clears colour and depth together; the write masks pick which of the
        // two really changes.
        if (!color) Rlgl.ColorMask(false, false, false, false);
        if (depth) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        Rlgl.ClearScreenBuffers();
        // The masks are global GL state: left off, they would silence later draws and clears.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        Rlgl.DisableScissorTest();
    }

    public void DrawMesh(in RenderState state, Mesh mesh, int subMesh, in Matrix4x4 model, Shader shader, int pass, Material material, ShaderProperties overrides)
    {
        if (mesh == null || subMesh < 0 || subMesh >= mesh.SubMeshCount) return;
        var program = Program(shader, pass);
        // The program is checked before Begin, so a broken shader leaves the bound framebuffer and
        // viewport untouched.
        if (program == null || !Begin(state)) return;
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh();
            _meshes.Add(mesh, gpu);
            _meshList.Add(gpu);
        }
        // Sync brings the GPU buffers up to date before Counts and Offsets are read. Leaving here
        // needs no End, because Apply has not changed any state yet.
        if (!gpu.Sync(mesh) || gpu.Counts[subMesh] == 0) return;
        Apply(shader.Passes[pass], state, model);
        // Must come before SetUniforms: GL writes uniforms into the program that is current.
        Rlgl.EnableShader(program.Id);
        SetUniforms(program, state, model, shader, material, overrides);
        Rlgl.EnableVertexArray(gpu.Vao);
        // The null pointer tells GL to read indices from the element buffer recorded in the vertex
        // array.
        Rlgl.DrawVertexArrayElements(gpu.Offsets[subMesh], gpu.Counts[subMesh], null);
        Rlgl.DisableVertexArray();
        End();
    }

    /// <summary>
    /// Draws loose vertices that are already in world space, so the model matrix is the identity.
    /// They travel through one shared dynamic mesh that is refilled per call.
    /// </summary>
    public void DrawImmediate(in RenderState state, Shader shader, int pass, Material material, ReadOnlySpan<ImmediateVertex> vertices, ImmediateTopology topology, ShaderProperties overrides)
    {
        if (vertices.Length == 0) return;
        var program = Program(shader, pass);
        if (program == null || !Begin(state)) return;
        var st = state;
        if (topology == ImmediateTopology.Lines)
        {
            // Needs the caller's real view and projection, as it projects the points itself. The
            // quads come back already projected, so the shader must then get identity matrices or
            // they would be transformed twice.
            vertices = LinesToQuads(vertices, state);
            st = state with { View = Matrix4x4.Identity, Projection = Matrix4x4.Identity };
        }
        FillImmediate(vertices);
        if (!_immediateGpu.Sync(_immediate)) return;
        Apply(shader.Passes[pass], st, Matrix4x4.Identity);
        Rlgl.EnableShader(program.Id);
        SetUniforms(program, st, Matrix4x4.Identity, shader, material, overrides);
        Rlgl.EnableVertexArray(_immediateGpu.Vao);
        // Draws without indices; after the line conversion the length is that of the quads, so one
        // line of 2 points draws 6 vertices.
        Rlgl.DrawVertexArray(0, vertices.Length);
        Rlgl.DisableVertexArray();
        End();
    }

    private Vector3[] _iv = Array.Empty<Vector3>();
    private Vector2[] _iu = Array.Empty<Vector2>();
    private Engine.Color[] _ic = Array.Empty<Engine.Color>();
    private int[] _it = Array.Empty<int>();

    private void FillImmediate(ReadOnlySpan<ImmediateVertex> v)
    {
        int n = v.Length;
        // Compares for an exact match, not for enough room, because the arrays are handed over
        // whole and their length is the vertex count.
        bool resized = _iv.Length != n;
        if (resized)
        {
            _iv = new Vector3[n]; _iu = new Vector2[n]; _ic = new Engine.Color[n]; _it = new int[n];
            for (int i = 0; i < n; i++) _it[i] = i;
        }
        for (int i = 0; i < n; i++) { _iv[i] = v[i].Position; _iu[i] = v[i].Uv; _ic[i] = v[i].Color; }
        // Same length: write in place, so a frame of quads makes no new arrays.
        _immediate.EnsureWritable(n, out var pos, out _);
        _iv.CopyTo(pos, 0);
        // The indices are just 0 to n-1, so they change only when the count does and are passed
        // only then.
        _immediate.SetImmediate(_iu, _ic, resized ? _it : null);
        _immediate.MarkChanged();
    }

    /// <summary>
    /// Makes each pair of points a quad one pixel wide, as two triangles in normalised device
    /// coordinates. Depth is kept from the projection, so lines still test against the scene.
    /// </summary>
    private ReadOnlySpan<ImmediateVertex> LinesToQuads(ReadOnlySpan<ImmediateVertex> lines, in RenderState state)
    {
        // An odd last point is dropped: 5 points give 2 quads, or 12 vertices.
        int quads = lines.Length / 2;
        if (_immediateCopy.Length < quads * 6) _immediateCopy = new ImmediateVertex[quads * 6];
        var vp = state.View * state.Projection;
        // Size of one pixel in device coordinates, which span 2 across the viewport: at 800 wide,
        // px is 0.0025.
        float px = 2f / Math.Max(state.Viewport.Width, 1), py = 2f / Math.Max(state.Viewport.Height, 1);
        for (int q = 0; q < quads; q++)
        {
            var a = Vector4.Transform(new Vector4(lines[q * 2].Position, 1), vp);
            var b = Vector4.Transform(new Vector4(lines[q * 2 + 1].Position, 1), vp);
            var na = new Vector3(a.X, a.Y, a.Z) / a.W;
            var nb = new Vector3(b.X, b.Y, b.Z) / b.W;
            // The direction is measured in pixels, so that the perpendicular is right on screen
            // when the viewport is not square.
            var d = new Vector2((nb.X - na.X) / px, (nb.Y - na.Y) / py);
            // Both ends on the same spot have no direction, and normalising zero would give NaN;
            // the X axis makes such a line a flat quad without area.
            d = d.LengthSquared() > 0 ? Vector2.Normalize(d) : Vector2.UnitX;
            // Half a pixel to either side. For a horizontal line d is (1, 0), so side is (0, py /
            // 2), and the edges at plus and minus side lie one pixel apart.
            var side = new Vector3(-d.Y * px * 0.5f, d.X * py * 0.5f, 0);
            // The first point's colour serves the whole line; the second point's is not read.
            var c = lines[q * 2].Color;
            int o = q * 6;
            _immediateCopy[o] = new ImmediateVertex(na - side, default, c);
            _immediateCopy[o + 1] = new ImmediateVertex(na + side, default, c);
            _immediateCopy[o + 2] = new ImmediateVertex(nb + side, default, c);
            _immediateCopy[o + 3] = _immediateCopy[o + 2];
            _immediateCopy[o + 4] = new ImmediateVertex(nb - side, default, c);
            _immediateCopy[o + 5] = _immediateCopy[o];
        }
        return _immediateCopy.AsSpan(0, quads * 6);
    }

    public void DrawUi(in RenderState state, DrawList list)
    {
        var target = state.Target == null ? _screen : Target(state.Target);
        if (target == null) return;
        // Flushes what raylib has queued, so it lands in the framebuffer it was meant for and not
        // in this target.
        Rlgl.DrawRenderBatchActive();
        RL.BeginTextureMode(target.AsRaylib());
        _backend.DrawCommands(list);
        // Leaves raylib's default framebuffer bound, so the next draw depends on Begin binding its
        // own.
        RL.EndTextureMode();
        _bound = uint.MaxValue;
        UiDrawn = true;
    }

    public void CopyScreen(RectF viewport, RenderTexture into)
    {
        var shader = Shader.Find("Engine/Blit");
        if (shader == null || _screen == null) return;
        var values = new ShaderProperties();
        // TextureId turns this stand-alone image object into the colour texture of _screen when
        // the draw is made.
        values.SetTexture(Shader.PropertyToID("_MainTex"), _screenImage);
        float w = _screen.Width, h = _screen.Height;
        // The viewport as a fraction of the screen image: x 400 and width 400 on an 800 wide
        // screen give u from 0.5 to 1.
        var uv0 = new Vector2(viewport.X / w, viewport.Y / h);
        var uv1 = new Vector2(viewport.XMax / w, viewport.YMax / h);
        Span<ImmediateVertex> v = stackalloc ImmediateVertex[6];
        v[0] = new ImmediateVertex(new Vector3(0, 0, 0), uv0, Engine.Color.White);
        v[1] = new ImmediateVertex(new Vector3(1, 0, 0), new Vector2(uv1.X, uv0.Y), Engine.Color.White);
        v[2] = new ImmediateVertex(new Vector3(1, 1, 0), uv1, Engine.Color.White);
        v[3] = v[2];
        v[4] = new ImmediateVertex(new Vector3(0, 1, 0), new Vector2(uv0.X, uv1.Y), Engine.Color.White);
        v[5] = v[0];
        // The corners run from 0 to 1 and UnitSquare is the projection, so the quad fills the
        // target at any size.
        var state = new RenderState(Camera.Current, into, new RectF(0, 0, into.Width, into.Height), Matrix4x4.Identity, Engine.Graphics.UnitSquare, false);
        DrawImmediate(state, shader, 0, null, v, ImmediateTopology.Triangles, values);
    }

    public bool ReadPixels(RenderTexture source, Texture destination)
    {
        // Looks the target up without making it: one that was never created has nothing to read
        // and gives false.
        if (!_targets.TryGetValue(source, out var t)) return false;
        Rlgl.DrawRenderBatchActive();
        // Asks for 8-bit RGBA whatever format the target has. The buffer comes from raylib's
        // allocator, so it goes back through MemFree, also when the copy throws.
        var data = (byte*)Rlgl.ReadTexturePixels(t.Color, t.Width, t.Height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return false;
        try
        {
            // Four bytes per pixel. With a height of 4, destination row 0 comes from source row 3;
            // the destination needs room for Width * 4 * Height bytes.
            int row = t.Width * 4;
            // GL rows run from the bottom; the texture's from the top.
            for (int y = 0; y < t.Height; y++)
                new ReadOnlySpan<byte>(data + (long)(t.Height - 1 - y) * row, row).CopyTo(destination.Pixels.AsSpan(y * row, row));
        }
        finally { RL.MemFree(data); }
        return true;
    }

    // ----- state -----

    private bool Begin(in RenderState state)
    {
        uint fbo;
        // No target means the screen image, or the window's own framebuffer 0 while there is no
        // screen image yet.
        if (state.Target == null) fbo = _screen?.Fbo ?? 0;
        else
        {
            var t = Target(state.Target);
            if (t == null) return false;
            fbo = t.Fbo;
        }
        // Must precede Bind: 2D shapes still waiting in raylib's batch would otherwise be drawn
        // into the new framebuffer.
        Rlgl.DrawRenderBatchActive();
        Bind(fbo);
        var v = state.Viewport;
        Rlgl.Viewport((int)v.X, (int)v.Y, (int)v.Width, (int)v.Height);
        return true;
    }

    // Always bound anew: raylib's own texture mode rebinds behind our back.
    private void Bind(uint fbo)
    {
        Rlgl.EnableFramebuffer(fbo);
        _bound = fbo;
    }

    private static void Apply(ShaderPass pass, in RenderState state, in Matrix4x4 model)
    {
        if (pass.Blend)
        {
            // The factors go first, because Custom mode applies the ones stored at that moment.
            Rlgl.SetBlendFactors(Gl(pass.SourceFactor), Gl(pass.DestinationFactor), GlFuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
            Rlgl.EnableColorBlend();
        }
        else Rlgl.DisableColorBlend();
        if (pass.DepthTest == DepthTest.Always) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
        if (pass.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        if (pass.Cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
        else
        {
            // GL's front faces wind counter-clockwise, ours clockwise: GL's front is our back.
            bool cullOurBack = pass.Cull == CullMode.Back;
            // Each mirroring reverses the winding and so swaps the sides. An inverted camera and a
            // model scaled by (-1, 1, 1), whose determinant is -1, cancel out.
            if (state.InvertCulling) cullOurBack = !cullOurBack;
            if (model.GetDeterminant() < 0) cullOurBack = !cullOurBack;
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(cullOurBack ? CullFront : CullBack);
        }
    }

    private void End()
    {
        // Counts down so that slot 0 is the active one at the end, where raylib's own drawing
        // binds its textures.
        for (int u = _units - 1; u >= 0; u--)
        {
            Rlgl.ActiveTextureSlot(u);
            Rlgl.DisableTexture();
        }
        _units = 0;
        Rlgl.DisableShader();
        // Back to what raylib's 2D drawing expects.
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>
    /// Gives GL's blend enum values; a factor not listed acts as One.
    /// </summary>
    private static int Gl(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };

    // ----- programs and uniforms -----

    private GpuProgram Program(Shader shader, int pass)
    {
        if (shader == null || pass < 0 || pass >= shader.PassCount) return null;
        var p = shader.Passes[pass];
        // A failed compile is remembered on the pass, so it is logged once and later draws are
        // skipped cheaply.
        if (p.Broken) return null;
        // The compiled program lives on the pass itself; _programs only keeps it for Dispose.
        if (p.Program is GpuProgram ready) return ready;
        var program = Compile(shader, pass, p);
        if (program == null)
        {
            p.Broken = true;
            return null;
        }
        p.Program = program;
        _programs.Add(program);
        return program;
    }

    private static GpuProgram Compile(Shader shader, int index, ShaderPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        s_capture = new StringBuilder();
        uint vs = 0, fs = 0, id = 0;
        try
        {
            vs = CompileStage(pass.Source, "VERTEX", GlVertexShader);
            // The fragment stage is skipped when the vertex stage failed, so the log shows only
            // the first failing stage.
            fs = vs == 0 ? 0 : CompileStage(pass.Source, "FRAGMENT", GlFragmentShader);
            if (vs != 0 && fs != 0) id = Rlgl.LoadShaderProgram(vs, fs);
        }
        finally
        {
            // In the finally block so that the capture also ends on an exception; otherwise later
            // raylib messages would vanish into it.
            var text = s_capture.ToString().Trim();
            s_capture = null;
            if (id == 0)
                Log.Error($"Shader {shader.Name} pass {index} does not compile; its draws are skipped: {text}");
        }
        if (id == 0) return null;
        var uniforms = new List<GpuProgram.Uniform>();
        foreach (var (type, name) in pass.Uniforms)
        {
            int loc = Location(id, name);
            // GL reports -1 for a uniform that the compiler removed as unused, so there is nothing
            // to set.
            if (loc < 0) continue;
            // Built-in matrix names win over the declared type. A vec4 ending in _ST is fed from a
            // texture's scale and offset, not from a vector property.
            var kind = name switch
            {
                "_MatrixMVP" => GpuProgram.Kind.Mvp,
                "_ObjectToWorld" => GpuProgram.Kind.Model,
                "_WorldToObject" => GpuProgram.Kind.ModelInverse,
                "_MatrixV" => GpuProgram.Kind.View,
                "_MatrixP" => GpuProgram.Kind.Projection,
                "_MatrixVP" => GpuProgram.Kind.ViewProjection,
                _ when name.EndsWith("_ST", StringComparison.Ordinal) && type == "vec4" => GpuProgram.Kind.ScaleOffset,
                _ => type switch
                {
                    "float" => GpuProgram.Kind.Float,
                    "vec2" => GpuProgram.Kind.Vec2,
                    "vec3" => GpuProgram.Kind.Vec3,
                    "vec4" => GpuProgram.Kind.Vec4,
                    "int" or "bool" => GpuProgram.Kind.Int,
                    "mat4" => GpuProgram.Kind.Matrix,
                    "sampler2D" => GpuProgram.Kind.Sampler,
                    _ => (GpuProgram.Kind)(-1),
                },
            };
            // Types without a case above are left out and keep the value GL gave them at link
            // time.
            if ((int)kind < 0) continue;
            // "_MainTex_ST" is looked up as "_MainTex", since the scale and offset are stored with
            // the texture's value.
            var propName = kind == GpuProgram.Kind.ScaleOffset ? name[..^3] : name;
            uniforms.Add(new GpuProgram.Uniform { Location = loc, Kind = kind, Id = Shader.PropertyToID(propName) });
        }
        return new GpuProgram { Id = id, Uniforms = uniforms.ToArray() };
    }

    private static uint CompileStage(string source, string stage, int type)
    {
        // The stage's define goes right after the version line.
        int nl = source.StartsWith("#version", StringComparison.Ordinal) ? source.IndexOf('\n') + 1 : 0;
        // One source serves both stages, told apart by the define. For "#version 330\n" nl is 13,
        // and the define goes in there. Line numbers in compile errors are therefore one too high,
        // or two when the source has no version line.
        string text = nl > 0 ? source[..nl] + $"#define {stage}\n" + source[nl..] : $"#version 330\n#define {stage}\n" + source;
        // C expects a terminating zero, which GetBytes does not add.
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return Rlgl.CompileShader((sbyte*)p, type);
    }

    private static int Location(uint program, string name)
    {
        var bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* p = bytes) return Rlgl.GetLocationUniform(program, (sbyte*)p);
    }

    private void SetUniforms(GpuProgram program, in RenderState state, in Matrix4x4 model, Shader shader, Material material, ShaderProperties overrides)
    {
        foreach (ref readonly var u in program.Uniforms.AsSpan())
        {
            switch (u.Kind)
            {
                // Numerics multiplies row vectors, so the model comes first and translation sits
                // in the fourth row. raylib's matrices hold it in the fourth column, hence the
                // transpose here and below.
                case GpuProgram.Kind.Mvp: Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(model * state.View * state.Projection)); continue;
                case GpuProgram.Kind.Model: Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(model)); continue;
                case GpuProgram.Kind.ModelInverse:
                    Matrix4x4.Invert(model, out var inv);
                    Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(inv));
                    continue;
                case GpuProgram.Kind.View: Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(state.View)); continue;
                case GpuProgram.Kind.Projection: Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(state.Projection)); continue;
                case GpuProgram.Kind.ViewProjection: Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(state.View * state.Projection)); continue;
            }
            // Whatever is not a built-in matrix comes from the property sets. A miss gives zero,
            // the identity for a matrix, or scale 1 and offset 0.
            bool found = Lookup(u.Id, shader, material, overrides, out var value);
            switch (u.Kind)
            {
                case GpuProgram.Kind.Float: { float f = found ? value.Vector.X : 0; Rlgl.SetUniform(u.Location, &f, 0, 1); break; }
                // Passes the whole Vector4, of which GL reads as many floats as the type argument
                // says, here two.
                case GpuProgram.Kind.Vec2: { var v = found ? value.Vector : default; Rlgl.SetUniform(u.Location, &v, 1, 1); break; }
                case GpuProgram.Kind.Vec3: { var v = found ? value.Vector : default; Rlgl.SetUniform(u.Location, &v, 2, 1); break; }
                case GpuProgram.Kind.Vec4: { var v = found ? value.Vector : default; Rlgl.SetUniform(u.Location, &v, 3, 1); break; }
                // Integers and booleans are kept as floats in Vector.X and cut towards zero, so
                // 2.9 becomes 2.
                case GpuProgram.Kind.Int: { int i = found ? (int)value.Vector.X : 0; Rlgl.SetUniform(u.Location, &i, 4, 1); break; }
                case GpuProgram.Kind.Matrix: Rlgl.SetUniformMatrix(u.Location, Matrix4x4.Transpose(found ? value.Matrix : Matrix4x4.Identity)); break;
                case GpuProgram.Kind.ScaleOffset: { var v = found && value.Kind == ShaderPropertyKind.Texture ? value.ScaleOffset : new Vector4(1, 1, 0, 0); Rlgl.SetUniform(u.Location, &v, 3, 1); break; }
                case GpuProgram.Kind.Sampler:
                {
                    var tex = found ? value.Texture : null;
                    // Samplers take units in uniform order: the first gets 0, the second 1.
                    int unit = _units++;
                    Rlgl.ActiveTextureSlot(unit);
                    // TextureId runs before the bind, which matters: its uploads and parameter
                    // calls bind and unbind textures on this same slot.
                    Rlgl.EnableTexture(TextureId(tex));
                    Rlgl.SetUniform(u.Location, &unit, 4, 1);
                    break;
                }
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static bool Lookup(int id, Shader shader, Material material, ShaderProperties overrides, out ShaderValue value)
    {
        // The first set that holds the property wins: the draw's overrides, a live material, the
        // globals, then the shader's defaults. A colour in the overrides thus hides the
        // material's.
        if (overrides != null && overrides.TryGet(id, out value)) return true;
        if (material != null && !material.IsDestroyed && material.Properties.TryGet(id, out value)) return true;
        if (Shader.Globals.TryGet(id, out value)) return true;
        return shader.Defaults.TryGet(id, out value);
    }

    /// <summary>The GPU texture for an engine texture; white for none or a destroyed one.</summary>
    private uint TextureId(TextureBase tex)
    {
        if (tex is null || tex.IsDestroyed) return Rlgl.GetTextureIdDefault();
        uint id;
        bool mips = tex.FilterMode == FilterMode.Trilinear;
        switch (tex)
        {
            case Texture t:
                id = MaterialTexture(t, mips);
                break;
            case RenderTexture rt:
                var target = Target(rt);
                if (target == null) return Rlgl.GetTextureIdDefault();
                id = target.Color;
                // Rebuilds the mip chain only when the version has moved: ten draws at one version
                // build it once.
                if (mips && rt.UseMipMap && target.MipVersion != rt.Version)
                {
                    int levels = 1;
                    Rlgl.GenTextureMipmaps(id, target.Width, target.Height, target.Format, &levels);
                    target.MipVersion = rt.Version;
                }
                else if (mips && !rt.UseMipMap) mips = false;
                break;
            case ScreenImage:
                id = _screen.Color;
                break;
            default:
                return Rlgl.GetTextureIdDefault();
        }
        // Packs both modes into one number, for example filter 2 and wrap 1 into 9. It stays
        // unique while wrap values are below 4.
        int state = (int)tex.FilterMode * 4 + (int)tex.WrapMode;
        if (!_samplerState.TryGetValue(id, out int had) || had != state)
        {
            // A mipmap filter on a texture without mip levels is incomplete in GL and samples
            // black, so Trilinear falls back to Linear there.
            int min = tex.FilterMode switch { FilterMode.Point => Nearest, FilterMode.Trilinear when mips => LinearMipLinear, _ => Linear };
            int mag = tex.FilterMode == FilterMode.Point ? Nearest : Linear;
            int wrap = tex.WrapMode == WrapMode.Repeat ? Repeat : ClampToEdge;
            Rlgl.TextureParameters(id, TexMinFilter, min);
            Rlgl.TextureParameters(id, TexMagFilter, mag);
            Rlgl.TextureParameters(id, TexWrapS, wrap);
            Rlgl.TextureParameters(id, TexWrapT, wrap);
            _samplerState[id] = state;
        }
        return id;
    }

    private sealed class Upload
    {
        public Texture2D Gpu;
        public int Version;
    }

    /// <summary>
    /// Weak keys with a strong list beside them, the same arrangement as for meshes.
    /// </summary>
    private readonly ConditionalWeakTable<Texture, Upload> _uploads = new();
    private readonly List<Upload> _uploadList = new();

    /// <summary>
    /// A texture as materials sample it: rows turned so that v = 0 is the image's bottom, as texture
    /// coordinates run (the UI's copy keeps the rows from the top).
    /// </summary>
    private uint MaterialTexture(Texture t, bool mips)
    {
        if (!_uploads.TryGetValue(t, out var u))
        {
            // A version the texture is not expected to have, so the check below uploads on first
            // use.
            u = new Upload { Version = int.MinValue };
            _uploads.Add(t, u);
            _uploadList.Add(u);
        }
        if (u.Version != t.Version)
        {
            // The id is 0 before the first upload, when there is no old copy to free.
            if (u.Gpu.Id != 0) RL.UnloadTexture(u.Gpu);
            fixed (byte* p = t.Pixels)
            {
                // The flip rewrites the image's data, so it must work on raylib's own copy and not
                // on the engine's pinned pixels.
                var image = RL.ImageCopy(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                RL.ImageFlipVertical(ref image);
                u.Gpu = RL.LoadTextureFromImage(image);
                RL.UnloadImage(image);
            }
            u.Version = t.Version;
            // GL may hand out a freed id again; a remembered state would then wrongly skip setting
            // the new texture's filter and wrap.
            _samplerState.Remove(u.Gpu.Id);
        }
        // Mip levels are made on the first trilinear use. The ref updates Gpu.Mipmaps, so this
        // runs once per upload.
        if (mips && u.Gpu.Mipmaps <= 1) RL.GenTextureMipmaps(ref u.Gpu);
        return u.Gpu.Id;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        // Native code calls this, and a managed exception must not escape into it, so failures are
        // swallowed.
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            // While a shader compiles, messages of every level are collected for its error text;
            // otherwise only warnings and above reach the console.
            if (s_capture != null) { s_capture.AppendLine(message); return; }
            if (level >= (int)TraceLogLevel.Warning) Console.WriteLine($"raylib: {message}");
        }
        catch { }
    }

    /// <summary>
    /// Needs the GL context to be still alive. The TextureCache given to the constructor is not
    /// freed here.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _targets.Values) t.Unload();
        _targets.Clear();
        foreach (var m in _meshList) m.Unload();
        _meshList.Clear();
        _immediateGpu.Unload();
        foreach (var u in _uploadList) if (u.Gpu.Id != 0) RL.UnloadTexture(u.Gpu);
        _uploadList.Clear();
        foreach (var p in _programs) if (p.Id != 0) Rlgl.UnloadShaderProgram(p.Id);
        _programs.Clear();
        _screen?.Unload();
        _screen = null;
    }
}
