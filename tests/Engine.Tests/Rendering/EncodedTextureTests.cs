/*
 * Checks how Texture.FromEncoded splits its work on PNG data: the header is read at once and gives
 * the size or a refusal, while the pixels are decoded when first asked for. Damage behind a good
 * header therefore shows up only at that first read, as a clear image and a single warning. Test
 * images come from TestPng, and some are then altered byte by byte.
 */
using Engine.Tests.Bundles;

namespace Engine.Tests.Rendering;

public class EncodedTextureTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    private readonly TestSupport.LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _loop.Dispose();
    }

    /// <summary>
    /// Three by two pixels of four bytes, with values 0, 10, 20 up to 230. No two bytes are alike,
    /// so a swapped channel or pixel would show.
    /// </summary>
    private static readonly byte[] Rgba = Enumerable.Range(0, 3 * 2 * 4).Select(i => (byte)(i * 10)).ToArray();

    [Fact]
    public void Size_comes_from_the_header_and_the_pixels_decode_once_when_first_read()
    {
        var tex = Texture.FromEncoded(TestPng.Encode(3, 2, Rgba), "dots.png");
        Assert.Equal((3, 2, "dots.png"), (tex.Width, tex.Height, tex.Name));
        Assert.Equal(Rgba, tex.Pixels);
        // The same array comes back each time, so the decoded result is kept and not made anew.
        Assert.Same(tex.Pixels, tex.Pixels);
        // Pixel (1, 0) begins at byte 4 of the array, which holds 40, 50, 60, 70.
        Assert.Equal(Color.FromBytes(40, 50, 60, 70), tex.GetPixel(1, 0));
        tex.SetPixel(0, 0, Color.FromBytes(1, 2, 3, 4));
        Assert.Equal(Color.FromBytes(1, 2, 3, 4), tex.GetPixel(0, 0));
    }

    [Fact]
    public void A_body_damaged_behind_a_sound_header_reads_as_a_clear_image_with_a_warning_when_first_used()
    {
        // The compressed image data after its first two bytes is overwritten.
        var png = TestPng.Encode(4, 4, new byte[64]);
        // A PNG has 8 bytes of signature, 25 of header chunk and 8 before the image data, which
        // thus starts at 41; two more bytes are kept. The 16 spared at the end are the data's
        // checksum and the closing chunk.
        png.AsSpan(43, png.Length - 43 - 16).Fill(0xFF);
        var tex = Texture.FromEncoded(png, "cut.png");
        Assert.Equal((4, 4), (tex.Width, tex.Height));
        // Nothing is logged yet, as the damaged part has not been read.
        Assert.Empty(_log.All);

        Assert.Equal(new byte[64], tex.Pixels);
        Assert.Contains("cut.png could not be decoded", Assert.Single(_log.All));
        Assert.Same(tex.Pixels, tex.Pixels);
        // Further reads return the same clear image without repeating the warning.
        Assert.Single(_log.All);
    }

    /// <summary>
    /// In a PNG the width is at byte 16, after the signature and the chunk's length and type, and
    /// the height follows at 20, both big-endian.
    /// </summary>
    private static byte[] PngSized(int width, int height)
    {
        var png = TestPng.Encode(1, 1, new byte[4]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    /// <summary>
    /// In order: no bytes, too few, a bare signature, a header cut off right after the width, a
    /// zero width, a negative height and a size of 2^48 pixels.
    /// </summary>
    public static TheoryData<byte[]> NotImages => new()
    {
        Array.Empty<byte>(),
        new byte[] { 1, 2, 3 },
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A },
        TestPng.Encode(1, 1, new byte[4]).AsSpan(0, 20).ToArray(),
        PngSized(0, 4),
        PngSized(4, -1),
        // More pixels than an array holds: a clear stand-in could not be made either.
        PngSized(1 << 24, 1 << 24),
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void A_header_that_is_no_image_is_refused_at_once(byte[] bytes)
    {
        // No pixels are read here, so the exception has to come from the call itself.
        Assert.Throws<InvalidOperationException>(() => Texture.FromEncoded(bytes));
    }
}
