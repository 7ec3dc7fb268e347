using System.Buffers.Binary;

namespace Scripting.Modules;

/// <summary>A growing byte buffer that protobuf wire values are appended to ("pb.buffer").</summary>
internal sealed class PbBuffer
{
    private byte[] _data = new byte[64];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Written => _data.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Room(bytes.Length));
        Length += bytes.Length;
    }

    public void WriteVarint(ulong v)
    {
        Span<byte> room = Room(10);
        int n = 0;
        while (v >= 0x80)
        {
            room[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        room[n++] = (byte)v;
        Length += n;
    }

    public void WriteFixed32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Room(4), v);
        Length += 4;
    }

    public void WriteFixed64(ulong v)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(Room(8), v);
        Length += 8;
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        WriteVarint((ulong)bytes.Length);
        Append(bytes);
    }

    public void WriteTag(int number, Google.Protobuf.WireFormat.WireType wire) => WriteVarint((ulong)(uint)number << 3 | (uint)wire);

    /// <summary>
    /// Starts a length-delimited value: answers the mark <see cref="EndLength"/> takes. One byte is
    /// kept for the length, which is all that values under 128 bytes need.
    /// </summary>
    public int BeginLength()
    {
        Room(1);
        Length++;
        return Length;
    }

    public void EndLength(int mark)
    {
        int payload = Length - mark;
        if (payload < 0x80)
        {
            _data[mark - 1] = (byte)payload;
            return;
        }
        Length--;
        Array.Copy(_data, mark, _data, mark - 1, payload);
        PrefixLength(mark - 1);
    }

    /// <summary>Puts the varint length of everything written after <paramref name="start"/> in front of it.</summary>
    public void PrefixLength(int start)
    {
        int payload = Length - start;
        Span<byte> header = stackalloc byte[10];
        int n = 0;
        for (ulong v = (ulong)payload; ; v >>= 7)
        {
            if (v < 0x80)
            {
                header[n++] = (byte)v;
                break;
            }
            header[n++] = (byte)(v | 0x80);
        }
        Room(n);
        Array.Copy(_data, start, _data, start + n, payload);
        header[..n].CopyTo(_data.AsSpan(start));
        Length += n;
    }

    private Span<byte> Room(int n)
    {
        if (Length + n > _data.Length)
        {
            long size = Math.Max((long)_data.Length * 2, (long)Length + n);
            if (size > Array.MaxLength) throw new ModuleError("pb.buffer: buffer too large");
            Array.Resize(ref _data, (int)size);
        }
        return _data.AsSpan(Length, n);
    }
}
