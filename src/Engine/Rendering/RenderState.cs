using System.Numerics;

namespace Engine;

/// <summary>Where and how a draw lands: the target (none: the screen), its viewport in pixels from the bottom left, and the matrices.</summary>
public readonly record struct RenderState(Camera Camera, RenderTexture Target, RectF Viewport, Matrix4x4 View, Matrix4x4 Projection, bool InvertCulling)
{
    /// <summary>Target width and height.</summary>
    public (int Width, int Height) TargetSize => Target != null ? (Target.Width, Target.Height) : (Screen.Width, Screen.Height);
}
