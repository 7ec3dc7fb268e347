using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

namespace mirt;

/// <summary>Keeps a panel inside the screen's safe area, re-anchoring it whenever the area changes.</summary>
[LuaType]
public class SetCanvasBounds : Behaviour
{
    public RectTransform panel;
    public bool DoAwake;
    private RectF lastSafeArea = new(0, 0, 0, 0);

    public static Vector2 screenSize => new(Screen.Width, Screen.Height);

    public RectF SetSafeArea(RectF safeArea) => safeArea;

    protected override void OnWake()
    {
        if (DoAwake) Adjust();
    }

    protected override void OnUpdate() => Adjust();

    private void Adjust()
    {
        if (panel == null) return;
        var area = Screen.SafeArea;
        if (area == lastSafeArea) return;
        ApplySafeArea(area);
    }

    private void ApplySafeArea(RectF area)
    {
        float w = Screen.Width, h = Screen.Height;
        // A screen of no size has no fractions to anchor by.
        if (w <= 0 || h <= 0) return;
        panel.AnchoredPosition = Vector2.Zero;
        panel.SizeDelta = Vector2.Zero;
        panel.AnchorMin = new Vector2(area.X / w, area.Y / h);
        panel.AnchorMax = new Vector2((area.X + area.Width) / w, (area.Y + area.Height) / h);
        lastSafeArea = area;
    }
}
