using Engine;
using Scripting;

namespace nkorvu;

/// <summary>
/// Calls the effects registered for a camera after it renders, lowest priority first, so the highest
/// ends on top; among equal priorities the oldest registration draws first. One list serves every
/// camera; a record whose camera or effect is gone is dropped by the next walk.
/// </summary>
[LuaType]
public sealed class CameraPostRender : Behaviour, ICameraPostRender
{
    [LuaType]
    public sealed class PostRenderHandler
    {
        public Camera postRenderCamera;
        public PostRenderPriority postRenderPriority;
        public PostRenderEffectBase postRenderEffect;

        internal bool Dead => postRenderCamera == null || postRenderEffect == null;
    }

    // Head first: descending priority, the newest of equal priorities nearest the head.
    private static readonly List<PostRenderHandler> handlers = new();
    private static int instanceCount;

    [LuaHide] public Camera cachePostRenderCamera;

    /// <summary>Registrations held now, dead ones included, head first (for tests and tools).</summary>
    [LuaHide] public static IReadOnlyList<PostRenderHandler> Handlers => handlers;

    [LuaHide] public static int InstanceCount => instanceCount;

    protected override void OnWake()
    {
        cachePostRenderCamera = GetComponent<Camera>();
        instanceCount++;
    }

    protected override void OnDestroy()
    {
        instanceCount--;
        // The last camera with a dispatcher is gone (a scene change): nothing registered can draw.
        if (instanceCount < 1) handlers.Clear();
    }

    /// <summary>The dispatcher on the object, added when there is none.</summary>
    public static CameraPostRender Get(SceneObject go)
    {
        if (go == null)
        {
            Log.Warning("CameraPostRender.Get: no object given; ignored");
            return null;
        }
        return go.GetComponent<CameraPostRender>() ?? go.AddComponent<CameraPostRender>();
    }

    public static void AddHandler(Camera camera, PostRenderEffectBase effect, PostRenderPriority priority)
    {
        // Scripts may hand nil; a record without either would never draw.
        if (camera == null || effect == null)
        {
            Log.Warning($"CameraPostRender.AddHandler: {(camera == null ? "camera" : "effect")} is nil; ignored");
            return;
        }
        // So a registered effect is always drawn, whoever registered it.
        if (camera.GetComponent<CameraPostRender>() == null) camera.SceneObject.AddComponent<CameraPostRender>();

        var record = new PostRenderHandler { postRenderCamera = camera, postRenderPriority = priority, postRenderEffect = effect };
        int i = handlers.Count - 1;
        for (; i >= 0; i--)
        {
            var h = handlers[i];
            if (h.Dead) { handlers.RemoveAt(i); continue; }
            if (h.postRenderPriority > priority) break;
        }
        handlers.Insert(i + 1, record);
    }

    public static void DelHandler(PostRenderEffectBase effect)
    {
        if (effect is null)
        {
            Log.Warning("CameraPostRender.DelHandler: effect is nil; ignored");
            return;
        }
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            var h = handlers[i];
            if (h.Dead) { handlers.RemoveAt(i); continue; }
            if (ReferenceEquals(h.postRenderEffect, effect))
            {
                handlers.RemoveAt(i);
                return;
            }
        }
    }

    void ICameraPostRender.OnCameraPostRender(Camera camera) => HandlePostRender(cachePostRenderCamera);

    private static void HandlePostRender(Camera camera)
    {
        if (camera == null) return;
        for (int i = handlers.Count - 1; i >= 0; i--)
        {
            // An effect may add or remove records while it draws.
            if (i >= handlers.Count) { i = handlers.Count; continue; }
            var h = handlers[i];
            if (h.Dead) { handlers.RemoveAt(i); continue; }
            if (!ReferenceEquals(h.postRenderCamera, camera)) continue;
            try { h.postRenderEffect.PostRender(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
