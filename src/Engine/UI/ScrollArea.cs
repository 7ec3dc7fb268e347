using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Moves its content inside a viewport by dragging and by the wheel, kept within the content's
/// edges, and glides on after a drag. Put a <see cref="RectMask"/> on the viewport to clip.
/// </summary>
public sealed class ScrollArea : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _velocity;
    private bool _dragging;

    /// <summary>The moving rectangle; a child of the viewport.</summary>
    public RectTransform Content { get; set; }

    /// <summary>The visible window; the scroll area's own rectangle when not set.</summary>
    public RectTransform Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    public bool Inertia { get; set; } = true;

    /// <summary>Share of the glide speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public Vector2 Velocity => _velocity;

    protected override void OnWake() => TemplateReferences.Resolve(this, final: true);

    private RectTransform View => Viewport != null && !Viewport.IsDestroyed ? Viewport : RectTransform.Of(SceneObject);

    /// <summary>Scroll position from 0 to 1 on each axis: 0 shows the content's left or top edge, 1 its right or bottom edge.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            TemplateReferences.Resolve(this);
            if (Content == null) return Vector2.Zero;
            var view = View.Size;
            var r = Content.LayoutIn(view);
            float x = r.Width > view.X ? -r.X / (r.Width - view.X) : 0f;
            float y = r.Height > view.Y ? -r.Y / (r.Height - view.Y) : 0f;
            return new Vector2(Math.Clamp(x, 0, 1), Math.Clamp(y, 0, 1));
        }
        set
        {
            TemplateReferences.Resolve(this);
            if (Content == null) return;
            var view = View.Size;
            var r = Content.LayoutIn(view);
            float tx = r.Width > view.X ? -Math.Clamp(value.X, 0, 1) * (r.Width - view.X) : 0f;
            float ty = r.Height > view.Y ? -Math.Clamp(value.Y, 0, 1) * (r.Height - view.Y) : 0f;
            var shift = new Vector2(Horizontal ? tx - r.X : 0, Vertical ? ty - r.Y : 0);
            MoveBy(shift);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
    }

    public void OnDrag(PointerEventData e)
    {
        if (Content == null) return;
        var space = View.GetSpace(out _);
        var delta = new Vector2(space.Sx == 0 ? 0 : e.Delta.X / space.Sx, space.Sy == 0 ? 0 : e.Delta.Y / space.Sy);
        var moved = MoveBy(delta);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, moved / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        // The wheel scrolls the vertical axis when there is one; a positive turn shows what lies above.
        var step = new Vector2(0, e.ScrollDelta * ScrollSensitivity);
        if (!Vertical) step = new Vector2(step.Y, 0);
        _velocity = Vector2.Zero;
        MoveBy(step);
    }

    protected override void OnLateUpdate()
    {
        if (_dragging || !Inertia || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        var moved = MoveBy(_velocity * dt);
        _velocity *= MathF.Pow(DecelerationRate, dt);
        if (moved == Vector2.Zero || _velocity.Length() < 1f) _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a step in viewport units, kept within its edges; returns the step taken.</summary>
    private Vector2 MoveBy(Vector2 step)
    {
        TemplateReferences.Resolve(this);
        if (Content == null || Content.IsDestroyed) return Vector2.Zero;
        if (!Horizontal) step.X = 0;
        if (!Vertical) step.Y = 0;
        var view = View.Size;
        var before = Content.AnchoredPosition;
        Content.AnchoredPosition = before + step;
        var r = Content.LayoutIn(view);
        Content.AnchoredPosition += new Vector2(Limit(r.X, r.Width, view.X), Limit(r.Y, r.Height, view.Y));
        var taken = Content.AnchoredPosition - before;
        if (taken != Vector2.Zero) OnValueChanged.Invoke(NormalizedPosition);
        return taken;
    }

    /// <summary>The shift that brings an edge back: content smaller than the view sticks to its start.</summary>
    private static float Limit(float start, float length, float view)
    {
        if (length <= view) return -start;
        if (start > 0) return -start;
        float min = view - length;
        return start < min ? min - start : 0f;
    }
}
