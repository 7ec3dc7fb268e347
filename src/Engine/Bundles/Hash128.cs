using System.Globalization;

namespace Engine;

/// <summary>
/// A 128-bit content hash as four 32-bit words. The text form is 32 lower-case hex digits of the
/// 16 bytes, each word little-endian, word 0 first. A hash of (0, 0, 0, v) is how callers that
/// have no content hash name "version v" of a cached bundle.
/// </summary>
public readonly struct Hash128 : IEquatable<Hash128>
{
    public Hash128(uint u32_0, uint u32_1, uint u32_2, uint u32_3)
    {
        U32_0 = u32_0;
        U32_1 = u32_1;
        U32_2 = u32_2;
        U32_3 = u32_3;
    }

    public uint U32_0 { get; }
    public uint U32_1 { get; }
    public uint U32_2 { get; }
    public uint U32_3 { get; }

    public bool IsValid => (U32_0 | U32_1 | U32_2 | U32_3) != 0;

    public static Hash128 FromVersion(uint version) => new(0, 0, 0, version);

    /// <summary>The hash of 16 bytes (an MD5 digest, for instance).</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != 16) throw new ArgumentException("a 128-bit hash needs 16 bytes", nameof(bytes));
        return new Hash128(
            BitConverter.ToUInt32(bytes[..4]), BitConverter.ToUInt32(bytes[4..8]),
            BitConverter.ToUInt32(bytes[8..12]), BitConverter.ToUInt32(bytes[12..16]));
    }

    /// <summary>Parses 32 hex digits; an unreadable text gives the zero hash.</summary>
    public static Hash128 Parse(string text)
    {
        TryParse(text, out var h);
        return h;
    }

    public static bool TryParse(string text, out Hash128 hash)
    {
        hash = default;
        if (text is not { Length: 32 }) return false;
        Span<byte> b = stackalloc byte[16];
        for (int i = 0; i < 16; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out b[i]))
                return false;
        }
        hash = FromBytes(b);
        return true;
    }

    public override string ToString()
    {
        Span<byte> b = stackalloc byte[16];
        BitConverter.TryWriteBytes(b[..4], U32_0);
        BitConverter.TryWriteBytes(b[4..8], U32_1);
        BitConverter.TryWriteBytes(b[8..12], U32_2);
        BitConverter.TryWriteBytes(b[12..16], U32_3);
        return Convert.ToHexStringLower(b);
    }

    public bool Equals(Hash128 other) =>
        U32_0 == other.U32_0 && U32_1 == other.U32_1 && U32_2 == other.U32_2 && U32_3 == other.U32_3;

    public override bool Equals(object obj) => obj is Hash128 h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(U32_0, U32_1, U32_2, U32_3);
    public static bool operator ==(Hash128 a, Hash128 b) => a.Equals(b);
    public static bool operator !=(Hash128 a, Hash128 b) => !a.Equals(b);
}
