using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The layout rectangle of a UI element inside its parent's: anchors and pivot as fractions of the
/// parent (0,0 is the top left; y grows downwards), a size added to the anchors' span, and a
/// position of the pivot from the anchors (the transform's local x and y). The transform's local
/// scale scales the element around its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the span of the anchors, in canvas units.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Where the pivot sits relative to the anchors' reference point; stored as the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>The anchored position with the transform's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    /// <summary>Offset of the top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Anchors at the parent's corners and no offsets: the element fills its parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The element's rectangle in its parent's units, before the element's own scale.</summary>
    public RectF LayoutIn(Vector2 parentSize)
    {
        float ax0 = AnchorMin.X * parentSize.X, ax1 = AnchorMax.X * parentSize.X;
        float ay0 = AnchorMin.Y * parentSize.Y, ay1 = AnchorMax.Y * parentSize.Y;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        var pos = AnchoredPosition;
        float px = ax0 + (ax1 - ax0) * Pivot.X + pos.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + pos.Y;
        return new RectF(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }

    /// <summary>How the element's own units (0..size) map into its parent's units.</summary>
    public UiSpace SpaceIn(Vector2 parentSize, out Vector2 size)
    {
        var r = LayoutIn(parentSize);
        size = new Vector2(r.Width, r.Height);
        var s = Transform.LocalScale;
        float pivotX = r.X + r.Width * Pivot.X, pivotY = r.Y + r.Height * Pivot.Y;
        return new UiSpace(s.X, s.Y, pivotX - Pivot.X * r.Width * s.X, pivotY - Pivot.Y * r.Height * s.Y);
    }

    /// <summary>How the element's own units map to screen pixels, and its size in its own units.</summary>
    public UiSpace GetSpace(out Vector2 size)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.IsRoot) return canvas.RootSpace(out size);
        var parentRect = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        UiSpace parentSpace;
        Vector2 parentSize;
        if (parentRect != null) parentSpace = parentRect.GetSpace(out parentSize);
        else { parentSpace = UiSpace.Identity; parentSize = new Vector2(Screen.Width, Screen.Height); }
        return parentSpace.Then(SpaceIn(parentSize, out size));
    }

    /// <summary>The element's width and height in its own units.</summary>
    public Vector2 Size { get { GetSpace(out var size); return size; } }

    /// <summary>The element's rectangle in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var space = GetSpace(out var size);
            return space.Apply(new RectF(0, 0, size.X, size.Y));
        }
    }

    /// <summary>A screen point in the element's own units (0,0 at its top left).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => GetSpace(out _).Invert(screen);

    public bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen.X, screen.Y);

    /// <summary>The element's layout, or a new one when the object has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>Makes a UI object with a layout under a parent.</summary>
    public static RectTransform CreateObject(string name, Transform parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent);
        return o.AddComponent<RectTransform>();
    }
}
