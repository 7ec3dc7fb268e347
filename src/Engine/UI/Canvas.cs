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
    internal static void SeparateCanvasesTopFirst(List<Canvas> into)
    {
        into.Clear();
        var roots = World.Current?.Roots;
        if (roots == null) return;
        for (int i = 0; i < roots.Count; i++)
            if (!roots[i].IsDestroyed && roots[i].ActiveSelf) CollectSeparate(roots[i], into);
        // Reversed, then a stable sort by descending order: later canvases come first among equals.
        into.Reverse();
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            for (; j >= 0 && into[j].SortOrder < c.SortOrder; j--) into[j + 1] = into[j];
            into[j + 1] = c;
        }
    }

    private static void CollectSeparate(SceneObject o, List<Canvas> into)
    {
        if (!o.ActiveInHierarchy) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Canvas { IsDestroyed: false, IsActiveAndEnabled: true, IsSeparate: true } canvas) into.Add(canvas);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectSeparate(t.GetChild(i).SceneObject, into);
    }

    protected override void OnWake() => EventSystem.EnsureDriver();

    // Kept between frames, so a steady frame draws without allocating.
    private UiDrawContext _context;
    private Action<UiNode> _drawNode;
    private readonly List<ICanvasElement> _elements = new();

    public void Draw(DrawList list)
    {
        if (!IsSeparate || !IsActiveAndEnabled) return;
        if (_context?.List != list) _context = new UiDrawContext(list);
        UiWalker.Walk(this, _drawNode ??= DrawNode);
    }

    private void DrawNode(UiNode node)
    {
        if (node.HasClip && (node.Clip.Width <= 0 || node.Clip.Height <= 0)) return;
        node.Object.GetComponents(_elements);
        foreach (var element in _elements)
        {
            if (element is Behaviour b && !b.IsActiveAndEnabled) continue;
            _context.Set(element is MaskableGraphic { Maskable: false } ? node with { HasClip = false } : node);
            element.DrawUi(_context);
        }
    }
}
