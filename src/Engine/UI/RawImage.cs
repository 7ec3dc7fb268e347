using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a texture as it is, or the part of it given by a rectangle of texture coordinates. A
/// derived image may fill a mesh of its own, drawn with the same texture and colour.
/// </summary>
public class RawImage : MaskableGraphic
{
    private Texture _texture;
    private RectF _uvRect = new(0, 0, 1, 1);
    private bool _meshIsUvRect;

    public Texture Texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The drawn part in texture coordinates from 0 to 1.</summary>
    public RectF UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture MainTexture => _texture;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        base.OnPopulateMesh(mesh);
        _meshIsUvRect = true;
    }

    protected override void OnDraw(UiDrawContext ctx)
    {
        if (_texture == null || _texture.IsDestroyed) return;
        var size = ctx.Node.Size;
        if (MeshOutOfDate(size))
        {
            _meshIsUvRect = false;
            RefreshMesh(size);
        }
        if (!_meshIsUvRect)
        {
            DrawMesh(ctx, _texture);
            return;
        }
        // The plain image is one textured rectangle.
        var uv = _uvRect;
        var source = new RectF(uv.X * _texture.Width, uv.Y * _texture.Height, uv.Width * _texture.Width, uv.Height * _texture.Height);
        ctx.Image(_texture, ctx.Rect, source, DrawColor);
    }
}
