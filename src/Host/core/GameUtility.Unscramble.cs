using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace nkorvu;

// Enciphered bundle bytes. Layout: int16 strategy (1), 10 key bytes, int32 filler length n,
// n filler bytes, then the payload, each byte XORed with key[i % 10] from the payload's start.
public partial class GameUtility
{
    private const int StrategyHeaderSize = 16;
    private const int StrategyKeySize = 10;

    /// <summary>The plain bundle bytes for the running edition: deciphered when its bundles ship enciphered, else the same array.</summary>
    public static byte[] DecodeAB(byte[] bytes)
    {
        var kind = PlatformConfig.GetABCompressType(Setting.platformName);
        if (kind == AB_COMPRESS_TYPE.STATEGY1 || kind == AB_COMPRESS_TYPE.STATEGY2)
            return DecodeStategy1(bytes);
        return bytes;
    }

    /// <summary>
    /// Deciphers bytes in the enciphered layout into a new array; null (with an engine error line)
    /// when the strategy is not 1. Bytes too short for the header or a filler length that puts the
    /// payload outside the bytes raise <see cref="InvalidDataException"/>; no bytes raise
    /// <see cref="ArgumentNullException"/>.
    /// </summary>
    public static byte[] DecodeStategy1(byte[] bytes)
    {
        Span<byte> key = stackalloc byte[StrategyKeySize];
        int start = ReadStategy1Header(bytes, key);
        if (start < 0) return null;
        var result = new byte[bytes.Length - start];
        Xor(bytes.AsSpan(start), key, result);
        return result;
    }

    /// <summary>
    /// The plain bundle bytes for the running edition, deciphered inside <paramref name="bytes"/>
    /// (no second copy of a large bundle); false when <see cref="DecodeAB"/> would answer null.
    /// Raises what <see cref="DecodeStategy1"/> raises.
    /// </summary>
    internal static bool TryDecodeABInPlace(byte[] bytes, out ArraySegment<byte> plain)
    {
        var kind = PlatformConfig.GetABCompressType(Setting.platformName);
        if (kind != AB_COMPRESS_TYPE.STATEGY1 && kind != AB_COMPRESS_TYPE.STATEGY2)
        {
            plain = bytes == null ? default : new ArraySegment<byte>(bytes);
            return bytes != null;
        }
        Span<byte> key = stackalloc byte[StrategyKeySize];
        int start = ReadStategy1Header(bytes, key);
        if (start < 0)
        {
            plain = default;
            return false;
        }
        var payload = bytes.AsSpan(start);
        Xor(payload, key, payload);
        plain = new ArraySegment<byte>(bytes, start, bytes.Length - start);
        return true;
    }

    // Reads the key and answers where the payload starts; -1 (with an engine error line) for another strategy.
    private static int ReadStategy1Header(byte[] bytes, Span<byte> key)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int skip;
        using (var reader = new BinaryReader(new MemoryStream(bytes, false)))
        {
            short strategy;
            try
            {
                strategy = reader.ReadInt16();
                if (strategy == 1)
                {
                    reader.BaseStream.ReadExactly(key);
                    skip = reader.ReadInt32();
                }
                else
                {
                    skip = 0;
                }
            }
            catch (EndOfStreamException e)
            {
                throw new InvalidDataException("Enciphered bundle shorter than its header", e);
            }
            if (strategy != 1)
            {
                Log.Error(" DecodeStategy1 failed of statege " + strategy);
                return -1;
            }
        }
        long start = StrategyHeaderSize + (long)skip;
        if (start < 0 || start > bytes.Length)
            throw new InvalidDataException($"Enciphered bundle filler of {skip} bytes leaves the data ({bytes.Length} bytes)");
        return (int)start;
    }

    /// <summary>Opens a bundle from a finished request's bytes, as they are; null without a request.</summary>
    public static Bundle LoadABFromMemory(WebRequest www) => www == null ? null : Bundle.LoadFromMemory(www.Bytes);

    /// <summary>Starts opening a bundle from a finished request's bytes, as they are; null without a request.</summary>
    public static BundleOpenRequest LoadABFromMemoryAsync(WebRequest www) =>
        www == null ? null : Bundle.LoadFromMemoryAsync(www.Bytes);

    // dst[i] = src[i] ^ key[i % 10]; dst may be src itself. The key is spread over a block that is a
    // whole number of both key lengths and vectors, so the loop works a vector at a time with no index
    // arithmetic.
    internal static void Xor(ReadOnlySpan<byte> src, ReadOnlySpan<byte> key, Span<byte> dst)
    {
        int i = 0;
        int width = Vector<byte>.Count;
        if (Vector.IsHardwareAccelerated && src.Length >= width * StrategyKeySize)
        {
            int block = width * StrategyKeySize;
            Span<byte> stream = stackalloc byte[block];
            for (int k = 0; k < block; k++) stream[k] = key[k % StrategyKeySize];
            var keys = MemoryMarshal.Cast<byte, Vector<byte>>(stream);
            var s = MemoryMarshal.Cast<byte, Vector<byte>>(src[..(src.Length / block * block)]);
            var d = MemoryMarshal.Cast<byte, Vector<byte>>(dst);
            for (int v = 0; v < s.Length; v += StrategyKeySize)
            {
                for (int k = 0; k < StrategyKeySize; k++)
                    d[v + k] = s[v + k] ^ keys[k];
            }
            i = s.Length * width;
        }
        for (; i < src.Length; i++)
            dst[i] = (byte)(src[i] ^ key[i % StrategyKeySize]);
    }
}
