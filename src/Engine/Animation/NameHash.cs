/*
 * Turns a name into a table-driven CRC-32, which AnimatorState stores and AnimatorStateInfo.IsName
 * compares in place of strings.
 */
using System.Text;

namespace Engine;

/// <summary>The 32-bit CRC of a name's UTF-8 bytes: how animator states and layers are known by number.</summary>
internal static class NameHash
{
    private static readonly uint[] s_table = BuildTable();

    public static int Of(string name)
    {
        // Zero stands for no name; IsName rejects it, so an empty query does not match an empty
        // state info.
        if (string.IsNullOrEmpty(name)) return 0;
        uint crc = 0xFFFFFFFF;
        Span<byte> buffer = stackalloc byte[256];
        // Names of up to 256 UTF-8 bytes are encoded on the stack; longer ones allocate an array.
        var bytes = Encoding.UTF8.GetByteCount(name) <= buffer.Length
            ? buffer[..Encoding.UTF8.GetBytes(name, buffer)]
            : Encoding.UTF8.GetBytes(name);
        foreach (var b in bytes) crc = s_table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return (int)~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[i] = c;
        }
        return table;
    }
}
