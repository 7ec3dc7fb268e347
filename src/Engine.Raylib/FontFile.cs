using System.Buffers.Binary;

namespace Engine.Raylib;

/// <summary>Reads a font file into bytes the rasteriser takes: the first face of a collection becomes a single font.</summary>
public static class FontFile
{
    public static byte[] Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        return IsCollection(bytes) ? FirstFace(bytes) : bytes;
    }

    public static bool IsCollection(byte[] b) => b.Length >= 12 && b[0] == 't' && b[1] == 't' && b[2] == 'c' && b[3] == 'f';

    /// <summary>
    /// Table offsets inside a collection count from the start of the file, so moving the first
    /// face's table directory to offset 0 makes the same bytes a plain font file.
    /// </summary>
    public static byte[] FirstFace(byte[] ttc)
    {
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(8));
        if (faces == 0) throw new InvalidDataException("The font collection holds no face.");
        int dir = checked((int)BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(12)));
        if (dir < 0 || dir + 12 > ttc.Length) throw new InvalidDataException("The font collection's first face lies outside the file.");
        int tables = BinaryPrimitives.ReadUInt16BigEndian(ttc.AsSpan(dir + 4));
        int length = 12 + 16 * tables;
        if (dir + length > ttc.Length) throw new InvalidDataException("The font collection's table directory is cut short.");
        uint firstTable = uint.MaxValue;
        for (int i = 0; i < tables; i++)
            firstTable = Math.Min(firstTable, BinaryPrimitives.ReadUInt32BigEndian(ttc.AsSpan(dir + 12 + 16 * i + 8)));
        if (firstTable < length) throw new InvalidDataException("The font collection's tables start too early to be rewritten.");
        var copy = (byte[])ttc.Clone();
        Buffer.BlockCopy(ttc, dir, copy, 0, length);
        return copy;
    }
}
