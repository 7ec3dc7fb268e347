namespace Engine;

/// <summary>What materials sample: an image in memory or a render texture.</summary>
public abstract class TextureBase : EngineObject
{
    public abstract int Width { get; }
    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    public WrapMode WrapMode { get; set; } = WrapMode.Clamp;
}
