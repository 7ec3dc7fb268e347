using System.Numerics;
using Engine;
using Engine.UI;
using Scripting;

/// <summary>Sizes a background image to cover the whole screen, keeping its aspect ratio, with a little to spare.</summary>
[LuaType]
public class UIBgTextureAdjustor : Behaviour
{
    // Canvas units beyond the screen, so no edge shows through rounding.
    private const float Spare = 4f;

    private CanvasScaler m_canvasScaler;
    private Canvas m_canvas;

    public static Vector2 screenSize => new(Screen.Width, Screen.Height);

    protected override void OnWake()
    {
        m_canvasScaler = FindScaler();
        m_canvas = m_canvasScaler?.Canvas;
        if (m_canvasScaler != null) UpdateImageSize();
    }

    private static CanvasScaler FindScaler()
    {
        foreach (var root in SceneObject.Roots())
        {
            var scaler = root.GetComponentInChildren<CanvasScaler>(true);
            if (scaler != null) return scaler;
        }
        return null;
    }

    public void UpdateImageSize()
    {
        if (m_canvasScaler == null || m_canvas == null) return;
        var image = GetComponent<Image>();
        if (image == null || image.Sprite == null || image.Type != ImageType.Simple) return;
        float w = image.Sprite.Width, h = image.Sprite.Height;
        var reference = m_canvasScaler.ReferenceResolution;
        var screen = screenSize;
        // A sprite, screen or reference of no size has no aspect to keep: the layout stays as it is.
        if (w <= 0 || h <= 0 || screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return;
        image.SetNativeSize();
        float k = MathF.Max(reference.X / screen.X, reference.Y / screen.Y);
        float cw = screen.X * k, ch = screen.Y * k;
        float aspect = w / h;
        image.RectTransform.SizeDelta = cw / ch > aspect
            ? new Vector2(cw + Spare, (cw + Spare) / aspect)
            : new Vector2((ch + Spare) * aspect, ch + Spare);
    }
}
