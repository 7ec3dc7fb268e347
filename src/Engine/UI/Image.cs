/*
 * Draws a textured or plain rectangle straight into the canvas. OnDraw replaces the mesh path of
 * Graphic and never refreshes the mesh, so a changed setting shows at the next draw without a
 * dirty mark. It chooses the way by whether a live texture is there and by Type, after shrinking
 * the rectangle if the aspect is kept. DrawSliced cuts sprite and rectangle into nine matching
 * cells; DrawFilled crops both by the same share, or hands a partial sweep to RadialFan, which
 * only computes triangles.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Draws a sprite (or a plain colour without one): stretched, nine-sliced, or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }

    /// <summary>For sliced images: whether the centre is drawn.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>
    /// A horizontal fill tests only for Right and a vertical one only for Top; other values grow
    /// from the left or the bottom. The default Top thus means left for a horizontal fill.
    /// </summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Top;

    /// <summary>For radial fills: the sweep turns clockwise on screen.</summary>
    public bool FillClockwise { get; set; } = true;

    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SizeDelta = new Vector2(Sprite.Width, Sprite.Height);
    }

    protected override void OnDraw(UiDrawContext ctx)
    {
        var color = DrawColor;
        var rect = ctx.Rect;
        if (Sprite == null || Sprite.Texture.IsDestroyed)
        {
            // Without a texture only the filled type keeps its shape; simple and sliced both
            // become one plain rectangle.
            if (Type == ImageType.Filled) DrawFilled(ctx, null, default, rect, color);
            else ctx.FillRect(rect, color);
            return;
        }
        // A sliced image covers its whole rectangle even with PreserveAspect set, also when it has
        // no borders and ends in the default case below.
        if (PreserveAspect && Type != ImageType.Sliced) rect = Fit(rect, Sprite.Width / Sprite.Height);
        switch (Type)
        {
            case ImageType.Sliced when Sprite.Border != Vector4.Zero:
                DrawSliced(ctx, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, Sprite.Texture, Sprite.Region, rect, color);
                break;
            default:
                ctx.Image(Sprite.Texture, rect, Sprite.Region, color);
                break;
        }
    }

    /// <summary>
    /// Gives the largest rectangle of the aspect (width over height) that fits inside r, centred on
    /// the axis with room to spare. For 200 by 100 and aspect 1 the width becomes 100 and X moves
    /// by 50. An empty height or a non-positive aspect returns r unchanged, which also avoids
    /// dividing by zero.
    /// </summary>
    private static RectF Fit(RectF r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private void DrawSliced(UiDrawContext ctx, RectF r, Color color)
    {
        var src = Sprite.Region;
        var b = Sprite.Border; // left, top, right, bottom in texture pixels
        var scale = ctx.Scale;
        float l = b.X * scale.X, t = b.Y * scale.Y, rr = b.Z * scale.X, bb = b.W * scale.Y;
        // A rectangle smaller than its borders shrinks them in proportion.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        // Borders of 30 and 30 in a height of 40 give k = 40/60, so each becomes 20 and the middle
        // row has no height. Unshrunk, the cut lines below would cross.
        if (t + bb > r.Height && t + bb > 0) { float k = r.Height / (t + bb); t *= k; bb *= k; }

        // Four cut lines per axis bound three cells: column col runs from dx[col] to dx[col + 1]
        // on screen and from sx[col] to sx[col + 1] in the texture. Screen cuts use the scaled
        // borders, texture cuts the unscaled ones.
        Span<float> dx = stackalloc float[] { r.X, r.X + l, r.XMax - rr, r.XMax };
        Span<float> dy = stackalloc float[] { r.Y, r.Y + t, r.YMax - bb, r.YMax };
        Span<float> sx = stackalloc float[] { src.X, src.X + b.X, src.XMax - b.Z, src.XMax };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + b.Y, src.YMax - b.W, src.YMax };
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                var dest = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                var source = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                // A side with border 0 has two equal cuts, so its cells hold no texture and are
                // skipped.
                if (source.Width <= 0 || source.Height <= 0) continue;
                ctx.Image(Sprite.Texture, dest, source, color);
            }
    }

    private void DrawFilled(UiDrawContext ctx, Texture tex, RectF src, RectF r, Color color)
    {
        float f = FillAmount;
        if (f <= 0f) return;
        // A full fill skips the partial branches, whatever the method, and is drawn below as one
        // whole rectangle.
        if (FillMethod == FillMethod.Radial360 && f < 1f)
        {
            var (verts, uvs) = RadialFan(r, tex, src, f, FillOrigin, FillClockwise);
            ctx.Triangles(tex, verts, uvs, color);
            return;
        }
        RectF dest = r, part = src;
        if (FillMethod == FillMethod.Horizontal && f < 1f)
        {
            // Screen and texture are cut by the same share, so the picture is uncovered and not
            // squeezed. At 0.25 from the right, a width of 200 leaves the last 50, showing the
            // last quarter of the source.
            float w = r.Width * f, sw = src.Width * f;
            bool fromRight = FillOrigin == FillOrigin.Right;
            dest = new RectF(fromRight ? r.XMax - w : r.X, r.Y, w, r.Height);
            part = new RectF(fromRight ? src.XMax - sw : src.X, src.Y, sw, src.Height);
        }
        else if (FillMethod == FillMethod.Vertical && f < 1f)
        {
            float h = r.Height * f, sh = src.Height * f;
            bool fromTop = FillOrigin == FillOrigin.Top;
            dest = new RectF(r.X, fromTop ? r.Y : r.YMax - h, r.Width, h);
            part = new RectF(src.X, fromTop ? src.Y : src.YMax - sh, src.Width, sh);
        }
        if (tex == null) ctx.FillRect(dest, color);
        else ctx.Image(tex, dest, part, color);
    }

    /// <summary>
    /// Triangles from the centre covering the given share of the rectangle, swept from the origin's
    /// direction. Angles are taken on the unit square, with its corners as extra points, so the
    /// fan's outline follows the rectangle's edges exactly.
    /// </summary>
    internal static (Vector2[] Vertices, Vector2[] Uvs) RadialFan(RectF r, Texture tex, RectF src, float amount, FillOrigin origin, bool clockwise)
    {
        // Degrees from straight up, growing clockwise; the ts below are measured from this start
        // in the direction of the sweep.
        float start = origin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        float sweep = 360f * amount;
        float sign = clockwise ? 1f : -1f;
        var ts = new List<float> { 0f };
        // Corners sit at 45 degrees off each axis; add every one the sweep passes.
        for (int k = -8; k <= 8; k++)
        {
            float corner = 45f + 90f * k;
            float t = (corner - start) * sign;
            // Wraps the angle into 0 to 360, since the remainder of a negative number is negative
            // in C#. The range of k repeats each corner over several turns; Distinct drops the
            // repeats.
            t = ((t % 360f) + 360f) % 360f;
            // Both ends are excluded because 0 and the sweep are added on their own; a corner
            // equal to either would only repeat a point.
            if (t > 0f && t < sweep) ts.Add(t);
        }
        ts.Add(sweep);
        // Neighbours in this list become the outer edge of one triangle, so the order matters.
        // From Top, clockwise, at 0.25 the list is 0, 45, 90: two triangles.
        ts = ts.Distinct().OrderBy(t => t).ToList();

        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var points = ts.Select(t =>
        {
            float a = (start + sign * t) * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a)); // 0 is up, angles grow clockwise on screen
            // Dividing by the larger component pushes the point from the circle out to the
            // square's edge. At 45 degrees (0.71, -0.71) becomes (1, -1), the top right corner.
            float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return d / m;
        }).ToList();

        int tris = points.Count - 1;
        var verts = new Vector2[tris * 3];
        var uvs = tex == null ? null : new Vector2[tris * 3];
        for (int i = 0; i < tris; i++)
        {
            Put(i * 3, Vector2.Zero);
            Put(i * 3 + 1, points[i]);
            Put(i * 3 + 2, points[i + 1]);
        }
        return (verts, uvs);

        void Put(int index, Vector2 unit)
        {
            // Maps -1 to 1 onto the rectangle, and below onto the source region, divided by the
            // texture size to give coordinates as shares of the texture.
            verts[index] = new Vector2(center.X + unit.X * r.Width / 2, center.Y + unit.Y * r.Height / 2);
            if (uvs != null)
                uvs[index] = new Vector2((src.X + (unit.X + 1) / 2 * src.Width) / tex.Width,
                    (src.Y + (unit.Y + 1) / 2 * src.Height) / tex.Height);
        }
    }
}
