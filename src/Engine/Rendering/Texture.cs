namespace Engine;

/// <summary>An image in memory: RGBA bytes, rows from the top. The backend uploads it when first drawn.</summary>
public sealed class Texture : TextureBase
{
    public Texture(int width, int height, byte[] rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.", nameof(rgba));
    }

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Raised by writers so the backend re-uploads.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Releases the texture; the backend frees its copy.</summary>
    public void Release() => IsDestroyed = true;

    /// <summary>Copies a render texture's pixels into this texture (sizes must match); false when the backend cannot.</summary>
    public bool ReadPixels(RenderTexture source)
    {
        if (!IsAlive(source) || source.Width != Width || source.Height != Height) return false;
        var device = RenderDevice.Current;
        if (device == null || !device.ReadPixels(source, this)) return false;
        MarkChanged();
        return true;
    }
}
