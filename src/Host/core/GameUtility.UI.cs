using System.Numerics;
using Engine;
using Engine.UI;

namespace nkorvu;

// UI rectangles, sorting, grey-out and hit switches, world points on the UI, and per-renderer
// material values set over a tree. The UI lies in screen pixels, y from the top.
public partial class GameUtility
{
    public static void SetAnchoredPosition(RectTransform rect, float x, float y, float z)
    {
        if (EngineObject.IsAlive(rect)) rect.Transform.LocalPosition = new Vector3(x, y, z);
    }

    /// <summary>The rectangle's corners on the screen: bottom left, top left, top right, bottom right; null when not given.</summary>
    public static Vector3[] GetWorldCorners(RectTransform rect) => EngineObject.IsAlive(rect) ? Corners(rect.ScreenRect) : null;

    /// <summary>The same corners; four zero vectors when not given.</summary>
    public static Vector3[] GetRectTransWorldCorners(RectTransform rect) =>
        EngineObject.IsAlive(rect) ? Corners(rect.ScreenRect) : new Vector3[4];

    // y grows downwards, so the bottom edge is at YMax.
    private static Vector3[] Corners(RectF r) =>
        new[] { new Vector3(r.X, r.YMax, 0), new Vector3(r.X, r.Y, 0), new Vector3(r.XMax, r.Y, 0), new Vector3(r.XMax, r.YMax, 0) };

    /// <summary>
    /// Moves the element sideways so that the centre of its bounds (with the rectangles below it)
    /// lies over the reference's, measured in the units of the reference's parent. Nothing is
    /// re-parented, so an element that is the reference's parent or above it is aligned too.
    /// </summary>
    public static void KeepCenterAlign(RectTransform element, RectTransform reference)
    {
        if (!EngineObject.IsAlive(element) || !EngineObject.IsAlive(reference)) return;
        var parentRect = reference.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        var space = EngineObject.IsAlive(parentRect) ? parentRect.GetSpace(out _) : UiSpace.Identity;
        float referenceX = space.Invert(new Vector2(TreeBounds(reference).Center.X, 0)).X;
        float elementX = space.Invert(new Vector2(TreeBounds(element).Center.X, 0)).X;
        var p = element.AnchoredPosition;
        element.AnchoredPosition = new Vector2(p.X + referenceX - elementX, p.Y);
    }

    /// <summary>The screen rectangle around the element and every active rectangle below it.</summary>
    private static Bounds TreeBounds(RectTransform rect)
    {
        var r = rect.ScreenRect;
        var b = Bounds.FromMinMax(new Vector3(r.X, r.Y, 0), new Vector3(r.XMax, r.YMax, 0));
        foreach (var child in rect.SceneObject.GetComponentsInChildren<RectTransform>())
        {
            var c = child.ScreenRect;
            b.Encapsulate(new Vector3(c.X, c.Y, 0));
            b.Encapsulate(new Vector3(c.XMax, c.YMax, 0));
        }
        return b;
    }

    /// <summary>
    /// The object's position (raised by the offset) as a point of the rectangle, in its own units
    /// from its pivot (y down, as anchored positions go). False and (0, 0) when a camera, the
    /// object or the rectangle is not given.
    /// </summary>
    public static bool TransformWorld2RectPos(Camera mainCamera, Camera uiCamera, Transform t, RectTransform rect, float offset,
        out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!EngineObject.IsAlive(t)) return false;
        var p = t.Position;
        return PosWorld2RectPos(mainCamera, uiCamera, p.X, p.Y, p.Z, rect, offset, out localPoint);
    }

    /// <summary>The world point (x, y + offset, z) as a point of the rectangle; see <see cref="TransformWorld2RectPos"/>.</summary>
    public static bool PosWorld2RectPos(Camera mainCamera, Camera uiCamera, float x, float y, float z, RectTransform rect, float offset,
        out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!EngineObject.IsAlive(mainCamera) || !EngineObject.IsAlive(uiCamera) || !EngineObject.IsAlive(rect)) return false;
        var screen = mainCamera.WorldToScreenPoint(new Vector3(x, y + offset, z));
        var space = rect.GetSpace(out var size);
        if (space.Sx == 0 || space.Sy == 0) return false;
        var local = space.Invert(new Vector2(screen.X, Screen.Height - screen.Y)) - size * rect.Pivot;
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return false;
        localPoint = local;
        return true;
    }

    /// <summary>Sets the line's first two points; a line with fewer than two points is left alone, with a warning.</summary>
    public static void SetLineRendererPositionByIndex(LineRenderer line, float x1, float y1, float z1, float x2, float y2, float z2)
    {
        if (!EngineObject.IsAlive(line)) return;
        if (line.PositionCount < 2)
        {
            Log.Warning("SetLineRendererPositionByIndex: the line has " + line.PositionCount + " points, 2 are needed; nothing drawn");
            return;
        }
        line.SetPosition(0, new Vector3(x1, y1, z1));
        line.SetPosition(1, new Vector3(x2, y2, z2));
    }

    /// <summary>"_ShadowHeight" of every active renderer's own material that has it becomes y + offset.</summary>
    public static void SetShadowHeight(SceneObject go, float y, float offset)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var r in go.GetComponentsInChildren<Renderer>())
        {
            var m = r.Material;
            if (m != null && m.HasProperty("_ShadowHeight")) m.SetFloat("_ShadowHeight", y + offset);
        }
    }

    /// <summary>"_ClipRegions" of every own material of every renderer in the tree, inactive ones included.</summary>
    public static void ClipSceneObjectWithBounds(Transform t, float x, float y, float z, float w)
    {
        if (!EngineObject.IsAlive(t)) return;
        var region = new Vector4(x, y, z, w);
        foreach (var r in t.SceneObject.GetComponentsInChildren<Renderer>(true))
            foreach (var m in r.Materials)
                if (m != null && m.HasProperty("_ClipRegions")) m.SetVector("_ClipRegions", region);
    }

    /// <summary>
    /// UI: the object's canvas (added when missing) sorts on its own at the order, and gets a
    /// raycaster when it has none. Otherwise every active renderer in the tree gets the order.
    /// </summary>
    public static void SetUISortingOrder(SceneObject go, bool isUI, int order)
    {
        if (!EngineObject.IsAlive(go)) return;
        if (isUI)
        {
            var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
            canvas.OverrideSorting = true;
            canvas.SortOrder = order;
            if (go.GetComponent<GraphicRaycaster>() == null) go.AddComponent<GraphicRaycaster>();
            return;
        }
        foreach (var r in go.GetComponentsInChildren<Renderer>()) r.SortingOrder = order;
    }

    /// <summary>Every active image with a sprite turns black (grey) or white; images without a sprite keep their colour.</summary>
    public static void SetUIGray(SceneObject go, bool gray)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var image in go.GetComponentsInChildren<Image>())
            if (EngineObject.IsAlive(image.Sprite)) image.Color = gray ? Color.Black : Color.White;
    }

    public static void SetRaycastTarget(Graphic graphic, bool on)
    {
        if (EngineObject.IsAlive(graphic)) graphic.RaycastTarget = on;
    }

    public static bool IsRaycastTargetEnabled(Graphic graphic) => EngineObject.IsAlive(graphic) && graphic.RaycastTarget;

    /// <summary>A sprite over the whole texture; null when not given.</summary>
    public static Sprite CreateSpriteFromTexture(Texture texture) =>
        EngineObject.IsAlive(texture) ? new Sprite(texture, new RectF(0, 0, texture.Width, texture.Height)) : null;
}
