using System.Numerics;

namespace Engine.UI;

/// <summary>Maps an element's own layout units to screen pixels: a scale per axis and an offset.</summary>
public readonly record struct UiSpace(float Sx, float Sy, float Tx, float Ty)
{
    public static readonly UiSpace Identity = new(1, 1, 0, 0);

    public Vector2 Apply(Vector2 p) => new(p.X * Sx + Tx, p.Y * Sy + Ty);

    public Vector2 Invert(Vector2 screen) =>
        new(Sx == 0 ? 0 : (screen.X - Tx) / Sx, Sy == 0 ? 0 : (screen.Y - Ty) / Sy);

    public RectF Apply(RectF r)
    {
        var a = Apply(new Vector2(r.X, r.Y));
        var b = Apply(new Vector2(r.XMax, r.YMax));
        return new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>This space followed by a child's: child units map through the child first.</summary>
    public UiSpace Then(UiSpace child) => new(Sx * child.Sx, Sy * child.Sy, Tx + Sx * child.Tx, Ty + Sy * child.Ty);
}
