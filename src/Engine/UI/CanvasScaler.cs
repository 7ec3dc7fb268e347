using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The scaling of the canvas on its object, as a component of its own for code that looks for
/// "the canvas scaler" of a screen; its settings are the canvas's.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Canvas Canvas => GetComponent<Canvas>();

    public CanvasScaleMode ScaleMode
    {
        get => Canvas?.ScaleMode ?? CanvasScaleMode.ScaleWithScreenSize;
        set { if (Canvas is { } c) c.ScaleMode = value; }
    }

    /// <summary>The screen size the canvas's layout is made for, in canvas units.</summary>
    public Vector2 ReferenceResolution
    {
        get => Canvas?.ReferenceResolution ?? Vector2.Zero;
        set { if (Canvas is { } c) c.ReferenceResolution = value; }
    }

    public float MatchWidthOrHeight
    {
        get => Canvas?.MatchWidthOrHeight ?? 0f;
        set { if (Canvas is { } c) c.MatchWidthOrHeight = value; }
    }

    /// <summary>Screen pixels per canvas unit; 1 without a canvas.</summary>
    public float ScaleFactor => Canvas?.ScaleFactor ?? 1f;
}
