/*
 * Checks a single StreamBuffer without the pool: a fixed-size byte array with a binary writer and
 * reader over it, guarded by two flags. The value tests share one table of samples and widths,
 * which Write and Read turn into typed calls, to probe both ends of the array. The rest covers
 * byte layout, refusals by size or flag, copies within and between arrays, and how position and
 * content react to a rewind or a clear. Position is shared by writer and reader, so tests set it
 * back before reading what they wrote.
 */
using CustomDataStruct;

namespace Host.Tests.Core;

public class StreamBufferTests
{
    // One value of every kind the binary writer takes, with its width in bytes.
    public static TheoryData<object, int> Values => new()
    {
        { true, 1 },
        { (byte)0xFE, 1 },
        { (sbyte)-3, 1 },
        { 'é', 2 },
        { (short)-12345, 2 },
        { (ushort)54321, 2 },
        { (Half)1.5, 2 },
        { int.MinValue, 4 },
        { uint.MaxValue, 4 },
        { -1.25f, 4 },
        { long.MinValue, 8 },
        { ulong.MaxValue, 8 },
        { Math.PI, 8 },
        { 79228162514264337593543950335m, 16 },
        { "héllo", 1 + 6 },
        { "", 1 },
        { new string('x', 200), 2 + 200 },
    };

    /// <summary>
    /// The samples arrive boxed, so the pattern match recovers the runtime type and with it the
    /// right Write overload. A type added to Values needs an arm here and in Read, or the default
    /// throws.
    /// </summary>
    private static void Write(BinaryWriter w, object v)
    {
        switch (v)
        {
            case bool x: w.Write(x); break;
            case byte x: w.Write(x); break;
            case sbyte x: w.Write(x); break;
            case char x: w.Write(x); break;
            case short x: w.Write(x); break;
            case ushort x: w.Write(x); break;
            case Half x: w.Write(x); break;
            case int x: w.Write(x); break;
            case uint x: w.Write(x); break;
            case float x: w.Write(x); break;
            case long x: w.Write(x); break;
            case ulong x: w.Write(x); break;
            case double x: w.Write(x); break;
            case decimal x: w.Write(x); break;
            case string x: w.Write(x); break;
            default: throw new ArgumentException(v.GetType().Name);
        }
    }

    /// <summary>
    /// Mirrors Write by picking the read call from the type of the value that was written, so the
    /// result compares equal with its type as well as its value.
    /// </summary>
    private static object Read(BinaryReader r, Type t) => t switch
    {
        _ when t == typeof(bool) => r.ReadBoolean(),
        _ when t == typeof(byte) => r.ReadByte(),
        _ when t == typeof(sbyte) => r.ReadSByte(),
        _ when t == typeof(char) => r.ReadChar(),
        _ when t == typeof(short) => r.ReadInt16(),
        _ when t == typeof(ushort) => r.ReadUInt16(),
        _ when t == typeof(Half) => r.ReadHalf(),
        _ when t == typeof(int) => r.ReadInt32(),
        _ when t == typeof(uint) => r.ReadUInt32(),
        _ when t == typeof(float) => r.ReadSingle(),
        _ when t == typeof(long) => r.ReadInt64(),
        _ when t == typeof(ulong) => r.ReadUInt64(),
        _ when t == typeof(double) => r.ReadDouble(),
        _ when t == typeof(decimal) => r.ReadDecimal(),
        _ when t == typeof(string) => r.ReadString(),
        _ => throw new ArgumentException(t.Name),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_round_trips_at_both_ends_of_the_buffer(object value, int width)
    {
        // The size must exceed the widest sample, the 200-character string. It takes 202 bytes,
        // because a length above 127 needs two prefix bytes; in the five-letter word the accented
        // letter takes two bytes, giving 1 + 6.
        const int size = 256;
        using var buffer = new StreamBuffer(size, true, true);
        // The second start makes the value end exactly at the last byte: a decimal of width 16
        // starts at 240 and leaves the position at 256.
        foreach (var at in new long[] { 0, size - width })
        {
            // Clearing keeps the second pass from finding bytes of the first one.
            buffer.ClearBuffer();
            buffer.SetPosition(at);
            Write(buffer.GetBinaryWriter(), value);
            buffer.GetBinaryWriter().Flush();
            Assert.Equal(at + width, buffer.Position());

            // Writing advanced the shared position, so it goes back to the start of the value
            // before the read.
            buffer.SetPosition(at);
            Assert.Equal(value, Read(buffer.GetBinaryReader(), value.GetType()));
            Assert.Equal(at + width, buffer.Position());
        }
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Writing_one_byte_past_the_end_fails_and_leaves_the_bytes_before_it(object value, int width)
    {
        const int size = 256;
        using var buffer = new StreamBuffer(size, true, false);
        // The marker sits just before the write position. For an int it is at 252 and writing
        // starts at 253, where three bytes remain for a value that needs four. For width 1 the
        // position equals the size and nothing remains.
        buffer.GetBuffer()[size - width] = 0x5A;
        buffer.SetPosition(size - width + 1);
        Assert.Throws<NotSupportedException>(() =>
        {
            Write(buffer.GetBinaryWriter(), value);
            // The flush belongs inside the checked call, so the test holds whether the failure
            // comes from the write or from the flush.
            buffer.GetBinaryWriter().Flush();
        });
        Assert.Equal(0x5A, buffer.GetBuffer()[size - width]);
        // The stream lies over a fixed array, so a write that does not fit fails instead of
        // growing it.
        Assert.Equal(size, buffer.GetSize());
    }

    [Fact]
    public void Layout_is_little_endian_with_utf8_texts_behind_a_length()
    {
        using var buffer = new StreamBuffer(16, true, true);
        var w = buffer.GetBinaryWriter();
        w.Write(0x11223344);
        w.Write("ab");
        w.Flush();
        // The int takes four bytes, lowest first, then comes the text's byte count 2 and its two
        // letters. That makes seven, and the eighth is still zero.
        Assert.Equal(new byte[] { 0x44, 0x33, 0x22, 0x11, 2, (byte)'a', (byte)'b', 0 }, buffer.GetBuffer()[..8]);
    }

    [Fact]
    public void Reading_past_the_end_fails()
    {
        using var buffer = new StreamBuffer(3, false, true);
        // Three bytes cannot fill an int, so the reader throws instead of returning a partial
        // value.
        Assert.Throws<EndOfStreamException>(() => buffer.GetBinaryReader().ReadInt32());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void Size_of_zero_or_less_is_refused(int size)
    {
        var e = Assert.Throws<Exception>(() => new StreamBuffer(size, true, true));
        Assert.Equal("expectedSize must > 0!", e.Message);
    }

    [Theory]
    [InlineData(false, true, "GetBinaryWriter", "The stream buffer can not write!")]
    [InlineData(true, false, "GetBinaryReader", "The stream buffer can not read!")]
    [InlineData(false, false, "GetMemStream", "The stream buffer can not read and can not write!")]
    [InlineData(false, false, "GetBinaryReader", "The stream buffer can not read!")]
    [InlineData(false, false, "ResetStream", "The stream buffer can not read and can not write!")]
    public void Operations_the_flags_forbid_are_refused(bool canWrite, bool canRead, string operation, string text)
    {
        // A buffer with both flags off can be built; each refusal comes from the operation and
        // names the flag or flags it needs.
        using var buffer = new StreamBuffer(8, canWrite, canRead);
        // Any name other than the three listed falls through to ResetStream, so a new operation
        // needs its own arm or it will test the wrong call.
        Action call = operation switch
        {
            "GetBinaryWriter" => () => buffer.GetBinaryWriter(),
            "GetBinaryReader" => () => buffer.GetBinaryReader(),
            "GetMemStream" => () => buffer.GetMemStream(),
            _ => buffer.ResetStream,
        };
        Assert.Equal(text, Assert.Throws<Exception>(call).Message);
    }

    [Fact]
    public void Flags_are_checked_again_after_they_change()
    {
        using var buffer = new StreamBuffer(8, true, true);
        var writer = buffer.GetBinaryWriter();
        buffer.SetOperate(false, true);
        // A writer already exists here, yet the call is refused: the flag is checked on every
        // request and not only when the writer is made.
        Assert.Equal("The stream buffer can not write!", Assert.Throws<Exception>(() => buffer.GetBinaryWriter()).Message);
        buffer.SetOperate(true, false);
        // Once writing is allowed again the earlier writer comes back, so changing the flags does
        // not rebuild it.
        Assert.Same(writer, buffer.GetBinaryWriter());
    }

    [Fact]
    public void Read_only_after_dispose_is_refused()
    {
        var buffer = new StreamBuffer(8, true, true);
        buffer.Dispose();
        // Dispose lets go of the array, which is why switching to read-only afterwards fails: that
        // mode needs a buffer with content to read.
        Assert.Null(buffer.GetBuffer());
        var e = Assert.Throws<Exception>(() => buffer.SetOperate(false, true));
        Assert.Equal("bufferSize must > 0 when can not write", e.Message);
    }

    [Theory]
    // src, dst, length over one 10-byte array holding 0..9
    [InlineData(0, 2, 5, new byte[] { 0, 1, 0, 1, 2, 3, 4, 7, 8, 9 })]
    [InlineData(2, 0, 5, new byte[] { 2, 3, 4, 5, 6, 5, 6, 7, 8, 9 })]
    [InlineData(6, 0, 4, new byte[] { 6, 7, 8, 9, 4, 5, 6, 7, 8, 9 })]
    [InlineData(0, 0, 10, new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 })]
    public void CopyFrom_own_array_behaves_as_through_a_temporary(int src, int dst, int length, byte[] expected)
    {
        using var buffer = new StreamBuffer(10, true, true);
        var own = buffer.GetBuffer();
        for (var i = 0; i < 10; i++) own[i] = (byte)i;
        // Source and target are the same array, so the ranges can overlap. For 0, 2, 5 a plain
        // forward loop would overwrite index 2 before reading it and leave 0, 1, 0, 1, 0, 1, 0 at
        // the front instead of 0, 1, 0, 1, 2, 3, 4.
        buffer.CopyFrom(own, src, dst, length);
        Assert.Equal(expected, own);
    }

    [Theory]
    [InlineData(-1, 0, 1)]
    [InlineData(0, -1, 1)]
    [InlineData(0, 0, 11)]
    [InlineData(5, 0, 6)]
    [InlineData(0, 9, 2)]
    public void Copies_with_bad_ranges_fail_and_change_nothing(int srcOffset, int dstOffset, int length)
    {
        using var buffer = new StreamBuffer(10, true, true);
        var outside = new byte[10];
        // Sevens outside and zeros inside make a partial copy visible in either direction.
        Array.Fill(outside, (byte)7);
        // ThrowsAny also accepts derived types, so a negative offset and a range that is too long,
        // such as 5 + 6 = 11 of 10 bytes, may raise different argument errors.
        Assert.ThrowsAny<ArgumentException>(() => buffer.CopyFrom(outside, srcOffset, dstOffset, length));
        Assert.ThrowsAny<ArgumentException>(() => buffer.CopyTo(outside, srcOffset, dstOffset, length));
        Assert.All(buffer.GetBuffer(), b => Assert.Equal(0, b));
        Assert.All(outside, b => Assert.Equal(7, b));
    }

    [Fact]
    public void ResetStream_rewinds_and_ClearBuffer_zeroes()
    {
        using var buffer = new StreamBuffer(4, true, true);
        Assert.Equal(0, buffer.Position());
        // Minus one is four 0xFF bytes, which fill the buffer completely and move the position to
        // its end.
        buffer.GetBinaryWriter().Write(-1);
        buffer.GetBinaryWriter().Flush();
        Assert.Equal(4, buffer.Position());
        buffer.ResetStream();
        Assert.Equal(0, buffer.Position());
        // Reading -1 back shows that the rewind moves only the position; the bytes stay until
        // ClearBuffer.
        Assert.Equal(-1, buffer.GetBinaryReader().ReadInt32());
        buffer.ClearBuffer();
        Assert.Equal(new byte[4], buffer.GetBuffer());
    }

    [Fact]
    public void SetPosition_before_any_stream_is_kept()
    {
        using var buffer = new StreamBuffer(8, false, true);
        // The flags restrict the writer and not the array, so a read-only buffer can still be
        // filled through GetBuffer.
        buffer.GetBuffer()[6] = 9;
        buffer.SetPosition(6);
        Assert.Equal(6, buffer.Position());
        // The reader is first created here and must start at the stored position 6, where the 9
        // was placed.
        Assert.Equal(9, buffer.GetBinaryReader().ReadByte());
    }
}
