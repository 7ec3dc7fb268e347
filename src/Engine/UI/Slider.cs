using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill rectangle that grows with it and a
/// handle at its end; pressing or dragging on the slider sets the value under the pointer.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1f;

    /// <summary>Stretched along the slider up to the value.</summary>
    public RectTransform FillRect { get; set; }

    /// <summary>Placed at the value.</summary>
    public RectTransform HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    public UiEvent<float> OnValueChanged { get; } = new();

    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction from 0 (minimum) to 1 (maximum).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable() => UpdateVisuals();

    private bool Horizontal => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>Sets the fill's and the handle's anchors from the value.</summary>
    public void UpdateVisuals()
    {
        TemplateReferences.Resolve(this);
        float f = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (FillRect != null && !FillRect.IsDestroyed)
        {
            Vector2 min = FillRect.AnchorMin, max = FillRect.AnchorMax;
            float a0 = Reversed ? 1f - f : 0f, a1 = Reversed ? 1f : f;
            if (axis == 0) { min.X = a0; max.X = a1; } else { min.Y = a0; max.Y = a1; }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && !HandleRect.IsDestroyed)
        {
            Vector2 min = HandleRect.AnchorMin, max = HandleRect.AnchorMax;
            float a = Reversed ? 1f - f : f;
            if (axis == 0) { min.X = a; max.X = a; } else { min.Y = a; max.Y = a; }
            HandleRect.AnchorMin = min;
            HandleRect.AnchorMax = max;
        }
    }

    protected override void PointerDown(PointerEventData e) => SetFromPointer(e.Position);

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) { }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The track is the fill's parent when there is one, else the slider itself.
        var track = FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                    ?? HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
                    ?? RectTransform.Of(SceneObject);
        var r = track.ScreenRect;
        float f = Horizontal
            ? (r.Width <= 0 ? 0 : (screen.X - r.X) / r.Width)
            : (r.Height <= 0 ? 0 : (screen.Y - r.Y) / r.Height);
        f = Math.Clamp(f, 0f, 1f);
        NormalizedValue = Reversed ? 1f - f : f;
    }
}
