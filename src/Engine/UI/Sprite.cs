using System.Numerics;

namespace Engine.UI;

/// <summary>A region of a texture, with borders (left, top, right, bottom, in texture pixels) for sliced drawing.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(Texture texture, RectF region = default, Vector4 border = default)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region.Width > 0 && region.Height > 0 ? region : new RectF(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The region in texture pixels, rows from the top.</summary>
    public RectF Region { get; }

    /// <summary>Left, top, right, bottom borders in texture pixels.</summary>
    public Vector4 Border { get; }

    public float Width => Region.Width;
    public float Height => Region.Height;
}
