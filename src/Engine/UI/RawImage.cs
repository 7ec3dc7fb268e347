namespace Engine.UI;

/// <summary>Draws a texture as it is, or the part of it given by a rectangle of texture coordinates.</summary>
public sealed class RawImage : Graphic
{
    public Texture Texture { get; set; }

    /// <summary>The drawn part in texture coordinates from 0 to 1.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);

    protected override void OnDraw(UiDrawContext ctx)
    {
        if (Texture == null || Texture.IsDestroyed) return;
        var uv = UvRect;
        var source = new RectF(uv.X * Texture.Width, uv.Y * Texture.Height, uv.Width * Texture.Width, uv.Height * Texture.Height);
        ctx.Image(Texture, ctx.Rect, source, DrawColor);
    }
}
