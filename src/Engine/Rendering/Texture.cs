using System.Buffers.Binary;
using StbImageSharp;

namespace Engine;

/// <summary>An image in memory: RGBA bytes, rows from the top. The backend uploads it when first drawn.</summary>
public sealed class Texture : TextureBase
{
    private byte[] _pixels;
    private byte[] _encoded;

    public Texture(int width, int height, byte[] rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        if (_pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the texture size.", nameof(rgba));
    }

    private Texture(int width, int height, byte[] encoded, string name)
    {
        Width = width;
        Height = height;
        _encoded = encoded;
        Name = name;
    }

    /// <summary>
    /// A texture from an encoded image (PNG and the other formats the decoder reads). Only the header
    /// is read here; the pixels are decoded the first time they are asked for, so a texture that is
    /// never drawn nor read (a headless run) never pays for decoding.
    /// </summary>
    /// <exception cref="InvalidOperationException">The header is not that of a readable image.</exception>
    public static Texture FromEncoded(byte[] encoded, string name = null)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        int width, height;
        if (encoded.AsSpan().StartsWith(PngSignature))
        {
            // The size stands in the header chunk that must come first; other formats ask the decoder.
            if (encoded.Length < 24 || !encoded.AsSpan(12, 4).SequenceEqual("IHDR"u8))
                throw new InvalidOperationException("not a readable image");
            width = BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(16));
            height = BinaryPrimitives.ReadInt32BigEndian(encoded.AsSpan(20));
        }
        else
        {
            var info = ImageInfo.FromStream(new MemoryStream(encoded, writable: false))
                ?? throw new InvalidOperationException("not a readable image");
            (width, height) = (info.Width, info.Height);
        }
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height * 4 > Array.MaxLength)
            throw new InvalidOperationException("the image has no size the decoder reads");
        return new Texture(width, height, encoded, name);
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    // The decoder's own limit on a side.
    private const int MaxSide = 1 << 24;

    public override int Width { get; }
    public override int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels => _pixels ?? Decode();

    private byte[] Decode()
    {
        var encoded = _encoded;
        if (encoded == null) return _pixels;
        byte[] pixels = null;
        try
        {
            var img = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            if (img.Width == Width && img.Height == Height) pixels = img.Data;
            else Log.Warning($"Texture {Name}: the image's size differs from its header");
        }
        catch (Exception ex)
        {
            // Whatever the image holds, a draw or a pixel read must not fail on it.
            Log.Warning($"Texture {Name} could not be decoded: {ex.Message}");
        }
        // A damaged body behind a sound header reads as a clear image of the header's size.
        Interlocked.CompareExchange(ref _pixels, pixels ?? new byte[Width * Height * 4], null);
        _encoded = null;
        return _pixels;
    }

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
