using System.Numerics;
using Engine;

namespace nkorvu;

/// <summary>The overlay shaders' colour floats ("_R", "_G", "_B", "_Alpha") and the full-screen quad they are drawn with.</summary>
internal static class OverlayValues
{
    public static readonly int R = Shader.PropertyToID("_R");
    public static readonly int G = Shader.PropertyToID("_G");
    public static readonly int B = Shader.PropertyToID("_B");
    public static readonly int Alpha = Shader.PropertyToID("_Alpha");

    public static void Set(Material material, Color color, float alpha)
    {
        material.SetFloat(R, color.R);
        material.SetFloat(G, color.G);
        material.SetFloat(B, color.B);
        material.SetFloat(Alpha, alpha);
    }

    /// <summary>The unit square over the whole picture, pass 0, at depth 0.1.</summary>
    public static void DrawFullScreen(Material material) =>
        Graphics.DrawQuad(material, 0, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.One, 0.1f);

    public static Color Half(Color c) => new(c.R * 0.5f, c.G * 0.5f, c.B * 0.5f, c.A * 0.5f);

    /// <summary>Counts a running timer down by the frame's step: true once, on the frame it runs out (it is then 0).</summary>
    public static bool TimerEnds(ref float left)
    {
        if (left <= 0) return false;
        left -= Time.DeltaTime;
        if (left > 0) return false;
        left = 0;
        return true;
    }
}
