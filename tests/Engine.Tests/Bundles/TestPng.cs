/*
 * Writes a PNG signature followed by one IHDR, one IDAT and one IEND chunk. Encode prepares the
 * pixel rows and compresses them, and Chunk frames each part with its length and a checksum from
 * Crc.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Bundles;

/// <summary>Encodes RGBA pixels as a minimal PNG, so tests carry their images in code.</summary>
internal static class TestPng
{
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each row starts with its filter type, 0 for unfiltered. A row of two pixels is thus
            // 9 bytes.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var z = new MemoryStream();
        // Disposing the stream writes the last compressed data and the checksum, so this must
        // finish before z is read.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) raw.WriteTo(zs);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. Chaining two calls equals one pass
        // over both arrays.
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }
}
