/*
 * Gives each value kind its own method name over BinaryWriter's overloaded Write, so the name
 * called fixes how many bytes go out; each method only forwards, and position, encoding and stream
 * errors stay with the writer.
 */
using Scripting;

namespace nkorvu;

/// <summary>
/// One separately named write per value kind, so that scripts pick the width by name rather than
/// by Lua's number type. A Lua number outside the kind's range raises and writes nothing.
/// </summary>
[LuaType]
public static class BinaryWriterExtentions
{
    public static void WriteBool(this BinaryWriter writer, bool value) => writer.Write(value);
    public static void WriteByte(this BinaryWriter writer, byte value) => writer.Write(value);
    public static void WriteSbyte(this BinaryWriter writer, sbyte value) => writer.Write(value);
    /// <summary>
    /// BinaryWriter stores multi-byte integers low byte first: 258 goes out as the bytes 2, 1.
    /// </summary>
    public static void WriteShort(this BinaryWriter writer, short value) => writer.Write(value);
    public static void WriteUShort(this BinaryWriter writer, ushort value) => writer.Write(value);
    public static void WriteInt(this BinaryWriter writer, int value) => writer.Write(value);
    public static void WriteUInt(this BinaryWriter writer, uint value) => writer.Write(value);
    public static void WriteLong(this BinaryWriter writer, long value) => writer.Write(value);
    public static void WriteULong(this BinaryWriter writer, ulong value) => writer.Write(value);
    public static void WriteFloat(this BinaryWriter writer, float value) => writer.Write(value);
    public static void WriteDouble(this BinaryWriter writer, double value) => writer.Write(value);
    public static void WriteDecimal(this BinaryWriter writer, decimal value) => writer.Write(value);
    /// <summary>
    /// Takes as many bytes as the writer's encoding needs, and a lone surrogate half throws.
    /// </summary>
    public static void WriteChar(this BinaryWriter writer, char value) => writer.Write(value);
    /// <summary>
    /// No count is written, so a reader must learn the length some other way.
    /// </summary>
    public static void WriteChars(this BinaryWriter writer, char[] chars) => writer.Write(chars);
    public static void WriteChars(this BinaryWriter writer, char[] chars, int index, int count) => writer.Write(chars, index, count);
    /// <summary>
    /// Puts the encoded byte length before the text, so a reader can find its end; null throws.
    /// </summary>
    public static void WriteString(this BinaryWriter writer, string value) => writer.Write(value);
    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer) => writer.Write(buffer);
    /// <summary>
    /// Here index and count select bytes of the buffer, and again no length is written.
    /// </summary>
    public static void WriteBuffer(this BinaryWriter writer, byte[] buffer, int index, int count) => writer.Write(buffer, index, count);
}
