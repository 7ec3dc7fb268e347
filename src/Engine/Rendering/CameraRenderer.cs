/*
 * Turns one camera into device calls. Render limits nesting and puts Camera.Current and the
 * Graphics state back afterwards, whatever happens in RenderInner, which runs the steps: Cull
 * gathers renderers, Sort makes them into opaque and transparent entries, and DrawEntries sends
 * those to the device. If the camera's object has live image passes, the scene goes into a
 * temporary image, which RunPasses filters and Present draws to the target; otherwise the target
 * is drawn into directly. The working lists are static, one set per nesting level and without
 * locks, so renders may nest but must not run on two threads at once.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// One camera's render, always in this order: pre-cull hooks; culling by mask, layer distance and
/// renderer state, with each drawn renderer's "about to be drawn" hook; pre-render hooks; clearing
/// (and the sky); command lists before opaque; opaque draws by queue; after-opaque and before-alpha
/// lists; transparent draws back to front; after-alpha lists; the UI when the camera draws it;
/// render-object hooks; before-image lists; the image passes; after-image lists; post-render hooks
/// into the finished image; after-everything lists; then the image to the target. A render started
/// inside a hook keeps its own state and leaves the outer one as it was.
/// </summary>
internal static class CameraRenderer
{
    private const int MaxNesting = 8;
    /// <summary>
    /// Renders in progress. Render raises it after taking its scratch and lowers it in its finally
    /// block.
    /// </summary>
    private static int s_depth;
    /// <summary>
    /// Indexed by the depth before it is raised, so 0 to 7.
    /// </summary>
    private static readonly Scratch[] s_scratch = new Scratch[MaxNesting + 1];
    /// <summary>
    /// Indexed by the depth after it is raised, so 1 to 8, which is why the array has one slot more
    /// than MaxNesting.
    /// </summary>
    private static readonly List<CommandList>[] s_listCopies = new List<CommandList>[MaxNesting + 1];
    private static Mesh s_skyMesh;

    private static readonly int s_cameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    private static readonly int s_projectionParams = Shader.PropertyToID("_ProjectionParams");
    private static readonly int s_screenParams = Shader.PropertyToID("_ScreenParams");
    private static readonly int s_time = Shader.PropertyToID("_Time");
    private static readonly int s_fogColor = Shader.PropertyToID("_FogColor");
    private static readonly int s_fogParams = Shader.PropertyToID("_FogParams");
    private static readonly int s_ambient = Shader.PropertyToID("_AmbientColor");
    private static readonly int s_lightColor = Shader.PropertyToID("_LightColor0");
    private static readonly int s_lightDir = Shader.PropertyToID("_LightDirection0");
    private static readonly int s_lightmapTex = Shader.PropertyToID("_LightmapTex");
    private static readonly int s_lightmapSt = Shader.PropertyToID("_LightmapST");

    /// <summary>
    /// One submesh of one renderer with the shader chosen for it. Sort fills in the keys once, so
    /// the comparers need not go back to the renderer or material.
    /// </summary>
    private struct DrawEntry
    {
        public Renderer Renderer;
        public Mesh Mesh;
        public Matrix4x4 Model;
        public Material Material;
        public Shader Shader;
        public int SubMesh;
        public int Queue;
        public int Order;
        /// <summary>
        /// Squared distance from the camera to the mesh's centre; it serves for ordering, where the
        /// root would change nothing.
        /// </summary>
        public float Distance;
        /// <summary>
        /// Order of discovery within one Sort call, unique per entry, so no two entries compare as
        /// equal.
        /// </summary>
        public int Sequence;
    }

    /// <summary>
    /// Lists kept between frames to spare allocations. Each nesting level has its own, because a
    /// hook may start another render while the outer one is still looping over these.
    /// </summary>
    private sealed class Scratch
    {
        public readonly List<Renderer> Candidates = new(256);
        public readonly List<DrawEntry> Opaque = new(256);
        public readonly List<DrawEntry> Transparent = new(64);
        public readonly List<Component> Hooks = new(8);
        public readonly List<IImagePass> Passes = new(4);
        public readonly List<IRenderObject> RenderObjects = new(8);
        public readonly ShaderProperties PerRenderer = new();
    }

    /// <summary>
    /// Distance plays no part here. List.Sort is not stable, so Sequence settles ties and keeps the
    /// draw order from flickering between equal entries.
    /// </summary>
    private sealed class OpaqueOrder : IComparer<DrawEntry>
    {
        public static readonly OpaqueOrder Instance = new();
        public int Compare(DrawEntry a, DrawEntry b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    /// <summary>
    /// Queue and sorting order outrank distance. Within equal ones the operands are swapped to put
    /// the farther first: squared distances 9 and 4 draw as 9, then 4, so the nearer blends over
    /// the farther.
    /// </summary>
    private sealed class TransparentOrder : IComparer<DrawEntry>
    {
        public static readonly TransparentOrder Instance = new();
        public int Compare(DrawEntry a, DrawEntry b)
        {
            int c = a.Queue.CompareTo(b.Queue);
            if (c == 0) c = a.Order.CompareTo(b.Order);
            if (c == 0) c = b.Distance.CompareTo(a.Distance);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }

    // Sorting through a comparer object makes a new delegate per sort; these are made once.
    private static readonly Comparison<DrawEntry> s_opaqueOrder = OpaqueOrder.Instance.Compare;
    private static readonly Comparison<DrawEntry> s_transparentOrder = TransparentOrder.Instance.Compare;

    /// <summary>Renders the camera; true when it drew the UI list.</summary>
    public static bool Render(Camera camera, DrawList ui)
    {
        var device = RenderDevice.Current;
        if (device == null || camera is null || camera.IsDestroyed || camera.SceneObject == null) return false;
        // The count is of the renders already running, so eight may nest and a ninth is refused.
        // This also stops a camera whose hook renders itself from recursing without end.
        if (s_depth >= MaxNesting)
        {
            Log.Error($"Camera {camera.Name}: renders nested {MaxNesting} deep; this render is skipped.");
            return false;
        }
        var outerCamera = Camera.Current;
        var outerActive = Graphics.Active;
        bool outerHas = Graphics.HasActive;
        var scratch = s_scratch[s_depth] ??= new Scratch();
        s_depth++;
        // Handed on by reference so that the finally block can release it even when RenderInner
        // throws or returns early after taking it.
        RenderTexture image = null;
        try
        {
            Camera.Current = camera;
            return RenderInner(device, camera, ui, scratch, ref image);
        }
        finally
        {
            if (image != null) RenderTexture.ReleaseTemporary(image);
            s_depth--;
            Camera.Current = outerCamera;
            Graphics.Active = outerActive;
            Graphics.HasActive = outerHas;
        }
    }

    private static bool RenderInner(IRenderDevice device, Camera camera, DrawList ui, Scratch s, ref RenderTexture image)
    {
        var target = camera.TargetTexture;
        if (target is not null && !Graphics.TargetUsable(target)) return false;
        RunHooks<ICameraPreCull>(camera, s, (h, c) => h.OnCameraPreCull(c));
        // A pre-cull hook may have destroyed the camera, and everything below reads from it.
        if (camera.IsDestroyed) return false;

        // Read after the pre-cull hooks, so a hook can still move the camera or change its lens
        // for this render. These are copies: the hooks that follow no longer affect them.
        var view = camera.WorldToCameraMatrix;
        var projection = camera.ProjectionMatrix;
        var viewport = camera.PixelRect;
        // Less than a pixel leaves nothing to draw. It also keeps a zero out of the divisions by
        // width and height in SetCameraGlobals.
        if (viewport.Width < 1 || viewport.Height < 1) return false;
        var camPos = camera.Transform.Position;
        Cull(camera, s, camPos);
        RunHooks<ICameraPreRender>(camera, s, (h, c) => h.OnCameraPreRender(c));

        // Gathered before any drawing, since having at least one pass decides where the scene is
        // drawn. Passes run in component order, and one that a pre-render hook has just enabled is
        // included.
        s.Passes.Clear();
        var comps = camera.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImagePass p && Live(comps[i])) s.Passes.Add(p);

        // Two states from here on: outState is the camera's place in the real target, state is
        // where the scene is drawn. They are the same without passes. With passes, a viewport of
        // (100, 50, 640, 480) becomes (0, 0, 640, 480) in an image of that size, and outState is
        // kept for CopyIn and Present.
        var outState = new RenderState(camera, target, viewport, view, projection, Graphics.InvertCulling);
        var state = outState;
        if (s.Passes.Count > 0)
        {
            image = RenderTexture.GetTemporary((int)viewport.Width, (int)viewport.Height, 24);
            if (image == null || !Graphics.TargetUsable(image)) return false;
            state = outState with { Target = image, Viewport = new RectF(0, 0, image.Width, image.Height) };
        }
        Graphics.Active = state;
        Graphics.HasActive = true;
        SetCameraGlobals(camera, camPos, viewport);

        switch (camera.ClearFlags)
        {
            // The colour is cleared before the sky because DrawSky returns without drawing when
            // there is no usable sky material, and the background then shows.
            case CameraClearFlags.Skybox:
                device.Clear(state, true, true, camera.BackgroundColor);
                DrawSky(device, state, camera, camPos);
                break;
            case CameraClearFlags.SolidColor:
                device.Clear(state, true, true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
            case CameraClearFlags.Nothing:
                // An own image starts from what the camera draws over.
                if (image != null) CopyIn(device, outState, image);
                if (camera.ClearFlags == CameraClearFlags.Depth) device.Clear(state, false, true, camera.BackgroundColor);
                break;
        }

        // Placed after the pre-render hooks, so that materials, meshes or a replacement shader
        // they change are picked up in this frame.
        Sort(camera, s, camPos);
        RunLists(device, camera, CameraEvent.BeforeForwardOpaque, state);
        DrawEntries(device, state, s.Opaque, s);
        RunLists(device, camera, CameraEvent.AfterForwardOpaque, state);
        RunLists(device, camera, CameraEvent.BeforeForwardAlpha, state);
        DrawEntries(device, state, s.Transparent, s);
        RunLists(device, camera, CameraEvent.AfterForwardAlpha, state);
        bool drewUi = false;
        // Camera.Render passes no list, so a render started that way returns false even with
        // DrawsUi set. Drawing the UI before RunPasses is what lets the image passes cover it.
        if (camera.DrawsUi && ui != null)
        {
            device.DrawUi(state, ui);
            drewUi = true;
        }
        s.RenderObjects.Clear();
        World.Current?.CollectEnabled(s.RenderObjects);
        foreach (var r in s.RenderObjects) RenderObject(r, camera);

        RunLists(device, camera, CameraEvent.BeforeImageEffects, state);
        if (image != null) RunPasses(camera, s, image);
        // Each pass pointed Graphics.Active at its own destination, so it is set back to the
        // camera's image for the lists and hooks that follow.
        Graphics.Active = state;
        RunLists(device, camera, CameraEvent.AfterImageEffects, state);
        RunHooks<ICameraPostRender>(camera, s, (h, c) => h.OnCameraPostRender(c));
        // Set again because a post-render hook may have changed it.
        Graphics.Active = state;
        RunLists(device, camera, CameraEvent.AfterEverything, state);

        // Comes last so that whatever the hooks and lists above drew into the image reaches the
        // target too.
        if (image != null) Present(device, image, outState);
        Graphics.Touch(target);
        return drewUi;
    }

    /// <summary>
    /// Filters by state, layer and layer distance; the view volume is not tested. The hooks wait
    /// for a second loop, so that one which turns renderers on or off does not disturb the walk
    /// over Renderer.s_enabled. Sort checks the candidates again for that reason.
    /// </summary>
    private static void Cull(Camera camera, Scratch s, Vector3 camPos)
    {
        s.Candidates.Clear();
        s.Opaque.Clear();
        s.Transparent.Clear();
        int mask = camera.CullingMask;
        var distances = camera.CullDistances;
        foreach (var r in Renderer.s_enabled)
        {
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            // Keeps the layer within 0 to 31, the bits of the mask and the slots of the distance
            // array; layer 35 would count as 3.
            int layer = r.SceneObject.Layer & 31;
            // A mask of 5 has bits 0 and 2 set, so just layers 0 and 2 pass.
            if ((mask & (1 << layer)) == 0) continue;
            // Measured to the centre of the renderer's bounds, not its nearest side. A distance of
            // 0 sets no limit here.
            if (distances[layer] > 0 && Vector3.Distance(camPos, r.Bounds.Center) > distances[layer]) continue;
            s.Candidates.Add(r);
        }
        foreach (var r in s.Candidates)
        {
            var comps = r.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRendererWillRender h && Live(comps[i])) WillRender(h, camera);
        }
    }

    // Hooks are called through small methods rather than lambdas: a capturing lambda is a new
    // object per call, and these run for every renderer every frame.
    private static void WillRender(IRendererWillRender h, Camera camera)
    {
        // A hook that throws is logged and skipped, so one faulty component does not cost the
        // frame.
        try { h.OnWillRender(camera); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void RenderObject(IRenderObject r, Camera camera)
    {
        try { r.OnRenderObject(camera); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Makes one entry per submesh of each candidate, splits them by queue and sorts both lists.
    /// Submeshes of one renderer share a distance, so with equal queues they keep their submesh
    /// order through Sequence.
    /// </summary>
    private static void Sort(Camera camera, Scratch s, Vector3 camPos)
    {
        var replacement = camera.ReplacementShader;
        // With a destroyed replacement, objects are drawn with their own shaders.
        if (replacement is { IsDestroyed: true }) replacement = null;
        string tag = camera.ReplacementTag;
        int seq = 0;
        foreach (var r in s.Candidates)
        {
            // A hook may have turned it off or destroyed it.
            if (r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            var mesh = r.MeshToDraw(out var model);
            var mats = r.MaterialSpan;
            if (mesh == null || mats.Length == 0) continue;
            var center = Vector3.Transform(mesh.Bounds.Center, model);
            float dist = Vector3.DistanceSquared(center, camPos);
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                // The last material repeats when there are fewer than submeshes: two materials on
                // four submeshes give 0, 1, 1, 1. Materials beyond the submesh count are not
                // drawn.
                var mat = mats[Math.Min(sub, mats.Length - 1)];
                if (mat is null || mat.IsDestroyed || mat.Shader is null || mat.Shader.IsDestroyed) continue;
                var shader = mat.Shader;
                if (replacement != null)
                {
                    if (tag.Length > 0)
                    {
                        // An object without the tag is left out, as is one whose value differs
                        // from the replacement's. With an empty tag this test is skipped and the
                        // replacement applies to all.
                        string value = shader.GetTag(tag);
                        if (value.Length == 0 || replacement.GetTag(tag) != value) continue;
                    }
                    shader = replacement;
                }
                // The queue comes from the material even when the shader is replaced, so a
                // replaced transparent object stays in the transparent list. A queue equal to
                // LastOpaqueQueue still counts as opaque.
                var e = new DrawEntry
                {
                    Renderer = r, Mesh = mesh, Model = model, Material = mat, Shader = shader, SubMesh = sub,
                    Queue = mat.RenderQueue, Order = r.SortingOrder, Distance = dist, Sequence = seq++,
                };
                (e.Queue > Shader.LastOpaqueQueue ? s.Transparent : s.Opaque).Add(e);
            }
        }
        s.Opaque.Sort(s_opaqueOrder);
        s.Transparent.Sort(s_transparentOrder);
    }

    /// <summary>
    /// Draws all passes of one entry before the next entry, in the order Sort left.
    /// </summary>
    private static void DrawEntries(IRenderDevice device, in RenderState state, List<DrawEntry> entries, Scratch s)
    {
        foreach (var e in entries)
        {
            // The same property object is refilled for each lightmapped entry, so its values hold
            // only until the next call; a device must take what it needs during DrawMesh.
            var overrides = LightmapValues(e.Renderer, s);
            for (int p = 0; p < e.Shader.PassCount; p++)
                device.DrawMesh(state, e.Mesh, e.SubMesh, e.Model, e.Shader, p, e.Material, overrides);
        }
    }

    /// <summary>
    /// Gives the renderer's lightmap and its scale and offset, or null when the index is negative,
    /// past the end of the array, or points at a missing or destroyed map.
    /// </summary>
    private static ShaderProperties LightmapValues(Renderer r, Scratch s)
    {
        var maps = RenderSettings.Lightmaps;
        int i = r.LightmapIndex;
        if (i < 0 || maps == null || i >= maps.Length || maps[i]?.LightmapColor is not { IsDestroyed: false } tex) return null;
        s.PerRenderer.Clear();
        s.PerRenderer.SetTexture(s_lightmapTex, tex);
        s.PerRenderer.SetVector(s_lightmapSt, r.LightmapScaleOffset);
        return s.PerRenderer;
    }

    private static void DrawSky(IRenderDevice device, in RenderState state, Camera camera, Vector3 camPos)
    {
        var sky = RenderSettings.Skybox;
        if (sky is null || sky.IsDestroyed || sky.Shader is null || sky.Shader.IsDestroyed) return;
        // Shared by all cameras, made on the first sky and made again if something destroyed it.
        if (s_skyMesh is null || s_skyMesh.IsDestroyed) s_skyMesh = Primitives.CreateMesh(PrimitiveType.Sphere);
        // Inside the far plane, seen from within: the sky shader culls nothing.
        float size = camera.FarClipPlane * 1.5f;
        // Scale comes before translation because vectors are rows; the other way round would scale
        // the camera's position as well. Centring on the camera keeps the sky from shifting as it
        // moves. A far plane of 1000 gives a scale of 1500.
        var model = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(camPos);
        for (int p = 0; p < sky.Shader.PassCount; p++)
            device.DrawMesh(state, s_skyMesh, 0, model, sky.Shader, p, sky, null);
    }

    /// <summary>
    /// Chains the passes through temporary images. With two passes, the first reads image and
    /// writes A, the second reads A and writes B, A is released, and B is copied back into image
    /// and released.
    /// </summary>
    private static void RunPasses(Camera camera, Scratch s, RenderTexture image)
    {
        var src = image;
        foreach (var pass in s.Passes)
        {
            var dst = RenderTexture.GetTemporary(image.Width, image.Height, 0);
            // Without a further temporary the remaining passes are dropped and the result so far
            // is kept.
            if (dst == null) break;
            Graphics.Active = new RenderState(camera, dst, new RectF(0, 0, dst.Width, dst.Height), Matrix4x4.Identity, Graphics.UnitSquare, false);
            RenderImage(pass, src, dst);
            // The camera's own image is left alone here, since Render releases it.
            if (!ReferenceEquals(src, image)) RenderTexture.ReleaseTemporary(src);
            src = dst;
        }
        // The finished image goes back into the camera's own, which keeps the scene's depth.
        if (!ReferenceEquals(src, image))
        {
            Graphics.Blit(src, image);
            RenderTexture.ReleaseTemporary(src);
        }
    }

    /// <summary>
    /// Fills the camera's own image with what is already there, for clear modes that keep the
    /// colour. With no target texture the camera draws to the screen, which the device has to copy.
    /// </summary>
    private static void CopyIn(IRenderDevice device, in RenderState from, RenderTexture image)
    {
        var probe = from.Target;
        if (probe != null)
        {
            Graphics.Blit(probe, image);
            return;
        }
        device.CopyScreen(from.Viewport, image);
    }

    private static void Present(IRenderDevice device, RenderTexture image, in RenderState outState)
    {
        var shader = Shader.Find("Engine/Blit");
        if (shader == null) return;
        // Keeps outState's target and viewport, so the full quad lands just in the camera's part
        // of the target. The camera's matrices are replaced, as the quad is not in world space.
        var state = outState with { View = Matrix4x4.Identity, Projection = Graphics.UnitSquare, InvertCulling = false };
        var values = PresentValues;
        values.SetTexture(Shader.PropertyToID("_MainTex"), image);
        Span<ImmediateVertex> v = stackalloc ImmediateVertex[6];
        Graphics.FullQuad(v);
        device.DrawImmediate(state, shader, 0, null, v, ImmediateTopology.Triangles, values);
    }

    /// <summary>
    /// One set serves all nesting levels, because no hook runs between filling it and the draw in
    /// Present.
    /// </summary>
    private static readonly ShaderProperties PresentValues = new();

    private static void RunLists(IRenderDevice device, Camera camera, CameraEvent at, in RenderState state)
    {
        var lists = camera.CommandListsAt(at);
        if (lists == null) return;
        // A copy, as a draw may change the camera's lists; kept per nesting level so it is not made anew each frame.
        var copy = s_listCopies[Math.Min(s_depth, MaxNesting)] ??= new List<CommandList>(4);
        copy.Clear();
        copy.AddRange(lists);
        // Works from the copy, so a list removed from the camera meanwhile still runs this time,
        // and one added waits for the next run of this event.
        for (int l = 0; l < copy.Count; l++)
        {
            var commands = copy[l].Commands;
            for (int i = 0; i < commands.Count; i++) Run(device, state, commands[i]);
        }
        // Emptied so that the static copy does not keep command lists alive after the camera drops
        // them.
        copy.Clear();
    }

    /// <summary>
    /// Carries out one recorded command. What it refers to may have been destroyed since it was
    /// recorded, so material, renderer and mesh are checked here and a draw lacking one is skipped.
    /// </summary>
    private static void Run(IRenderDevice device, in RenderState state, in CommandList.Command cmd)
    {
        switch (cmd.Kind)
        {
            case CommandList.Kind.Renderer:
            case CommandList.Kind.Mesh:
            {
                var mat = cmd.Material;
                if (mat is null || mat.IsDestroyed || mat.Shader is null || mat.Shader.IsDestroyed) return;
                Mesh mesh;
                Matrix4x4 model;
                if (cmd.Kind == CommandList.Kind.Renderer)
                {
                    if (cmd.Renderer is null || cmd.Renderer.IsDestroyed) return;
                    mesh = cmd.Renderer.MeshToDraw(out model);
                }
                else
                {
                    mesh = cmd.Mesh;
                    model = cmd.Matrix;
                }
                if (mesh is null || mesh.IsDestroyed || cmd.SubMesh < 0 || cmd.SubMesh >= mesh.SubMeshCount) return;
                // A negative pass means all of them. With three passes, -1 runs 0 to 2, 1 runs
                // just 1, and 5 runs none because of the bound in the loop.
                int first = cmd.Pass < 0 ? 0 : cmd.Pass, last = cmd.Pass < 0 ? mat.Shader.PassCount - 1 : cmd.Pass;
                for (int p = first; p <= last && p < mat.Shader.PassCount; p++)
                    device.DrawMesh(state, mesh, cmd.SubMesh, model, mat.Shader, p, mat, cmd.Values);
                break;
            }
            case CommandList.Kind.Blit:
                // Blit takes no state argument, so the state this list runs in is put into
                // Graphics first.
                Graphics.Active = state;
                Graphics.Blit(cmd.Source, cmd.Destination, cmd.Material, cmd.Pass, cmd.Values);
                break;
            case CommandList.Kind.Clear:
                device.Clear(state, cmd.ClearColor, cmd.ClearDepth, cmd.Color);
                break;
        }
    }

    private static void SetCameraGlobals(Camera camera, Vector3 camPos, RectF viewport)
    {
        var g = Shader.Globals;
        g.SetVector(s_cameraPos, new Vector4(camPos, 1));
        // Near 0.3 and far 1000 give (1, 0.3, 1000, 0.001).
        g.SetVector(s_projectionParams, new Vector4(1, camera.NearClipPlane, camera.FarClipPlane, 1 / camera.FarClipPlane));
        // A viewport of 800 by 400 gives (800, 400, 1.00125, 1.0025).
        g.SetVector(s_screenParams, new Vector4(viewport.Width, viewport.Height, 1 + 1 / viewport.Width, 1 + 1 / viewport.Height));
        float t = (float)Time.GameTimeExact;
        // At 20 seconds of game time this is (1, 20, 40, 60).
        g.SetVector(s_time, new Vector4(t / 20, t, t * 2, t * 3));
        g.SetVector(s_fogColor, Shader.ToVector(RenderSettings.FogColor));
        g.SetVector(s_fogParams, RenderSettings.FogParams);
        g.SetVector(s_ambient, Shader.ToVector(RenderSettings.AmbientLight));
        var sun = Light.Sun;
        if (sun != null)
        {
            var c = sun.Color;
            g.SetVector(s_lightColor, new Vector4(c.R * sun.Intensity, c.G * sun.Intensity, c.B * sun.Intensity, 1));
            // The light shines along its object's own +z. TransformNormal leaves out the position,
            // and normalising takes out the scale.
            var dir = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, sun.Transform.WorldMatrix));
            g.SetVector(s_lightDir, new Vector4(dir, 0));
        }
        else
        {
            // Written even without a sun, as globals persist and the last light would otherwise
            // stay on. The direction remains a unit vector, pointing down.
            g.SetVector(s_lightColor, Vector4.Zero);
            g.SetVector(s_lightDir, new Vector4(0, -1, 0, 0));
        }
    }

    /// <summary>
    /// Gathers the live hooks of one kind first and calls them afterwards, so a hook may add or
    /// remove components. Each is checked again before its call, since an earlier one may have
    /// disabled or destroyed it. The lambdas passed in capture nothing, so they cost no object per
    /// call.
    /// </summary>
    private static void RunHooks<T>(Camera camera, Scratch s, Action<T, Camera> call) where T : class
    {
        s.Hooks.Clear();
        var comps = camera.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && Live(comps[i])) s.Hooks.Add(comps[i]);
        for (int i = 0; i < s.Hooks.Count; i++)
        {
            var c = s.Hooks[i];
            if (!Live(c)) continue;
            try { call((T)(object)c, camera); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state and counts as live until destroyed.
    /// </summary>
    private static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static void RenderImage(IImagePass pass, RenderTexture source, RenderTexture destination)
    {
        try { pass.OnRenderImage(source, destination); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Call this while no render is running: the finally block in Render would otherwise take the
    /// depth from 0 to -1, which is no valid scratch index. The sky mesh is let go, not destroyed,
    /// and the next sky makes another.
    /// </summary>
    internal static void Reset()
    {
        s_depth = 0;
        s_skyMesh = null;
    }
}
