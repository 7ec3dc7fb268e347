using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The root of a UI tree: lays its elements out in canvas units scaled to the screen, and draws
/// them in hierarchy order (later siblings on top). A canvas inside another is part of it unless
/// it overrides the sorting, in which case it draws on its own at its own sort order.
/// </summary>
public sealed class Canvas : Behaviour, IDrawable
{
    /// <summary>UI draws after the scene's own drawables.</summary>
    public const int DrawOrderBase = 10_000;

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the screen's width, 1 its height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ConstantScale { get; set; } = 1f;
    public int SortOrder { get; set; }
    public bool OverrideSorting { get; set; }

    public int DrawOrder => DrawOrderBase + SortOrder;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot => ParentCanvas == null;

    public Canvas ParentCanvas
    {
        get
        {
            for (var t = Transform?.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>True when the canvas draws and takes hits by itself rather than as part of a parent.</summary>
    public bool IsSeparate => IsRoot || OverrideSorting;

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas) root = p;
            return root.OwnScale();
        }
    }

    private float OwnScale()
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ConstantScale > 0 ? ConstantScale : 1f;
        float lw = MathF.Log2(Math.Max(Screen.Width, 1) / ReferenceResolution.X);
        float lh = MathF.Log2(Math.Max(Screen.Height, 1) / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }

    /// <summary>A root canvas covers the screen; its units are screen pixels divided by the scale.</summary>
    internal UiSpace RootSpace(out Vector2 size)
    {
        float s = OwnScale();
        size = new Vector2(Screen.Width / s, Screen.Height / s);
        return new UiSpace(s, s, 0, 0);
    }

    /// <summary>
    /// Canvases that draw on their own, top-most first: the highest sort order, and among equal
    /// orders the one drawn last (later in the hierarchy), as the frame draws them.
    /// </summary>
    internal static List<Canvas> SeparateCanvasesTopFirst()
    {
        var inDrawOrder = new List<Canvas>();
        foreach (var root in SceneObject.Roots())
        {
            if (!root.ActiveSelf) continue;
            foreach (var c in root.GetComponentsInChildren<Canvas>())
                if (c.IsActiveAndEnabled && c.IsSeparate) inDrawOrder.Add(c);
        }
        var ordered = inDrawOrder.OrderBy(c => c.SortOrder).ToList();
        ordered.Reverse();
        return ordered;
    }

    protected override void OnWake() => EventSystem.EnsureDriver();

    public void Draw(DrawList list)
    {
        if (!IsSeparate || !IsActiveAndEnabled) return;
        var ctx = new UiDrawContext(list);
        UiWalker.Walk(this, node =>
        {
            if (node.HasClip && (node.Clip.Width <= 0 || node.Clip.Height <= 0)) return;
            foreach (var element in node.Object.GetComponents<ICanvasElement>())
            {
                if (element is Behaviour b && !b.IsActiveAndEnabled) continue;
                ctx.Set(element is MaskableGraphic { Maskable: false } ? node with { HasClip = false } : node);
                element.DrawUi(ctx);
            }
        });
    }
}
