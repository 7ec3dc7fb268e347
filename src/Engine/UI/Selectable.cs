namespace Engine.UI;

/// <summary>
/// A control that reacts to the pointer: tints its target graphic for hover, press and disabled,
/// and reacts only while it and every canvas group above it are interactable.
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control's state; by default the graphic on the same object.</summary>
    public Graphic TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    public bool IsSelected { get; private set; }

    protected override void OnWake()
    {
        TemplateReferences.Resolve(this, final: true);
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <summary>True when the control, and every canvas group above it, lets it react.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) break;
            }
        }
        return true;
    }

    protected override void OnLateUpdate() => ApplyTint();

    protected override void OnDisable()
    {
        IsHovered = IsPressed = false;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        if (TargetGraphic == null || TargetGraphic.IsDestroyed) return;
        TargetGraphic.StateTint = !IsInteractable() ? DisabledColor
            : IsPressed ? PressedColor
            : IsHovered ? HighlightedColor
            : NormalColor;
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) { IsHovered = true; }
    void IPointerExitHandler.OnPointerExit(PointerEventData e) { IsHovered = false; }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        PointerDown(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        PointerUp(e);
    }

    protected virtual void PointerDown(PointerEventData e) { }
    protected virtual void PointerUp(PointerEventData e) { }

    internal void Selected() { IsSelected = true; OnSelected(); }
    internal void Deselected() { IsSelected = false; OnDeselected(); }

    protected virtual void OnSelected() { }
    protected virtual void OnDeselected() { }
}
