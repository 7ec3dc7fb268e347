using System.Numerics;

namespace Engine.UI;

/// <summary>A visible UI element: a colour, and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour, ICanvasElement
{
    private RectTransform _rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>When true, the element catches pointer hits and hides what lies below it.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint laid over the colour by the control that owns this graphic (hover, press, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    public RectTransform RectTransform => _rect != null && !_rect.IsDestroyed ? _rect : _rect = RectTransform.Of(SceneObject);

    protected override void OnWake() => _ = RectTransform;

    /// <summary>The colour this frame draws with.</summary>
    public Color DrawColor => Color * StateTint;

    void ICanvasElement.DrawUi(UiDrawContext context) => OnDraw(context);

    protected abstract void OnDraw(UiDrawContext context);

    /// <summary>Whether a screen point hits this element, given its place in the tree.</summary>
    public virtual bool Hits(Vector2 screen, in UiNode node) => node.ScreenRect.Contains(screen.X, screen.Y);
}
