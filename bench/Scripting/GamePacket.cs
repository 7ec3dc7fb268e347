/*
 * Implements three nested protobuf messages by hand: a Packet holds Units, and a Unit holds Vecs.
 * For each message, WriteTo, CalculateSize and MergeFrom describe the same fields and must be
 * changed together. The library asks for a nested message's size to write its length prefix before
 * its content, so a size that disagrees with WriteTo corrupts the output. Tags are written as
 * numbers, each being field number × 8 + wire type.
 */
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;

namespace Bench.Scripting;

// The benchmark's game packet as C# classes written the way protoc writes them for
// Google.Protobuf (field codecs, repeated and map fields), so the C# side runs the same code
// generated messages run:
//   message Vec { sint32 x = 1; sint32 y = 2; }
//   message Unit { int64 id = 1; string name = 2; Kind kind = 3; Vec pos = 4; repeated int32 buffs = 5;
//                  map<int32, string> tags = 6; repeated Vec path = 7; }
//   message Packet { uint32 seq = 1; repeated Unit units = 2; map<int64, int32> scores = 3; double time = 4; }

public sealed class Vec : IMessage<Vec>
{
    public static readonly MessageParser<Vec> Parser = new(() => new Vec());
    public int X;
    public int Y;

    /// <summary>
    /// With no descriptor, these messages only suit direct writing and parsing, not library
    /// features that rely on reflection.
    /// </summary>
    public MessageDescriptor Descriptor => null;

    public void WriteTo(CodedOutputStream output)
    {
        // Zero is the default and is left out, as a reader gets it anyway. Tag 8 is field 1 as a
        // varint (1 × 8 + 0), and 16 is field 2.
        if (X != 0) { output.WriteRawTag(8); output.WriteSInt32(X); }
        if (Y != 0) { output.WriteRawTag(16); output.WriteSInt32(Y); }
    }

    /// <summary>
    /// Counts one tag byte plus the zigzag varint for each field written. X = -3 becomes 5 and
    /// takes 1 byte, Y = 100 becomes 200 and takes 2, so the total is 2 + 3 = 5.
    /// </summary>
    public int CalculateSize() =>
        (X != 0 ? 1 + CodedOutputStream.ComputeSInt32Size(X) : 0) + (Y != 0 ? 1 + CodedOutputStream.ComputeSInt32Size(Y) : 0);

    public void MergeFrom(CodedInputStream input)
    {
        uint tag;
        // ReadTag returns 0 at the end of the input or of the enclosing message's length.
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: X = input.ReadSInt32(); break;
                case 16: Y = input.ReadSInt32(); break;
                // An unknown field is read past and dropped, so it is not written back.
                default: input.SkipLastField(); break;
            }
        }
    }

    public void MergeFrom(Vec other) { X = other.X; Y = other.Y; }
    public Vec Clone() => new() { X = X, Y = Y };
    public bool Equals(Vec other) => other != null && X == other.X && Y == other.Y;
}

public sealed class Unit : IMessage<Unit>
{
    public static readonly MessageParser<Unit> Parser = new(() => new Unit());
    /// <summary>
    /// 42 is field 5, length-delimited (5 × 8 + 2), which makes the codec write the numbers packed
    /// under one tag.
    /// </summary>
    private static readonly FieldCodec<int> s_buffs = FieldCodec.ForInt32(42);
    /// <summary>
    /// Each map entry is a small message under tag 50 (6 × 8 + 2), with its key under tag 8 and its
    /// value under tag 18.
    /// </summary>
    private static readonly MapField<int, string>.Codec s_tags = new(FieldCodec.ForInt32(8), FieldCodec.ForString(18), 50);
    private static readonly FieldCodec<Vec> s_path = FieldCodec.ForMessage(58, Vec.Parser);

    public long Id;
    /// <summary>
    /// Must not be null, since WriteTo and CalculateSize read its length.
    /// </summary>
    public string Name = "";
    public int Kind;
    /// <summary>
    /// Null means absent. A Vec with both fields zero is still written, as a tag and a length of 0.
    /// </summary>
    public Vec Pos;
    public readonly RepeatedField<int> Buffs = new();
    public readonly MapField<int, string> Tags = new();
    public readonly RepeatedField<Vec> Path = new();

    public MessageDescriptor Descriptor => null;

    public void WriteTo(CodedOutputStream output)
    {
        if (Id != 0) { output.WriteRawTag(8); output.WriteInt64(Id); }
        if (Name.Length != 0) { output.WriteRawTag(18); output.WriteString(Name); }
        if (Kind != 0) { output.WriteRawTag(24); output.WriteEnum(Kind); }
        if (Pos != null) { output.WriteRawTag(34); output.WriteMessage(Pos); }
        Buffs.WriteTo(output, s_buffs);
        Tags.WriteTo(output, s_tags);
        Path.WriteTo(output, s_path);
    }

    public int CalculateSize()
    {
        int size = 0;
        if (Id != 0) size += 1 + CodedOutputStream.ComputeInt64Size(Id);
        if (Name.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(Name);
        if (Kind != 0) size += 1 + CodedOutputStream.ComputeEnumSize(Kind);
        if (Pos != null) size += 1 + CodedOutputStream.ComputeMessageSize(Pos);
        size += Buffs.CalculateSize(s_buffs) + Tags.CalculateSize(s_tags) + Path.CalculateSize(s_path);
        return size;
    }

    public void MergeFrom(CodedInputStream input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: Id = input.ReadInt64(); break;
                case 18: Name = input.ReadString(); break;
                case 24: Kind = input.ReadEnum(); break;
                // Reuses an existing Pos, so a field that occurs twice is merged into one Vec.
                case 34: input.ReadMessage(Pos ??= new Vec()); break;
                // Accepts both encodings of a repeated number: 40 is one varint per tag, 42 the
                // packed form.
                case 40: case 42: Buffs.AddEntriesFrom(input, s_buffs); break;
                case 50: Tags.AddEntriesFrom(input, s_tags); break;
                case 58: Path.AddEntriesFrom(input, s_path); break;
                default: input.SkipLastField(); break;
            }
        }
    }

    public void MergeFrom(Unit other) => throw new NotSupportedException();
    public Unit Clone() => throw new NotSupportedException();
    /// <summary>
    /// Compares identity only: two Units parsed from the same bytes are not equal, so a round trip
    /// has to be checked field by field.
    /// </summary>
    public bool Equals(Unit other) => ReferenceEquals(this, other);
}

public sealed class Packet : IMessage<Packet>
{
    public static readonly MessageParser<Packet> Parser = new(() => new Packet());
    private static readonly FieldCodec<Unit> s_units = FieldCodec.ForMessage(18, Unit.Parser);
    /// <summary>
    /// The entry tag 26 is field 3, length-delimited. Key and value are both varints, hence 8 and
    /// 16.
    /// </summary>
    private static readonly MapField<long, int>.Codec s_scores = new(FieldCodec.ForInt64(8), FieldCodec.ForInt32(16), 26);

    public uint Seq;
    public readonly RepeatedField<Unit> Units = new();
    public readonly MapField<long, int> Scores = new();
    public double Time;

    public MessageDescriptor Descriptor => null;

    public void WriteTo(CodedOutputStream output)
    {
        if (Seq != 0) { output.WriteRawTag(8); output.WriteUInt32(Seq); }
        Units.WriteTo(output, s_units);
        Scores.WriteTo(output, s_scores);
        // 33 is field 4 as a fixed 64-bit value (4 × 8 + 1), so its size is 9: one tag byte and
        // eight bytes of data.
        if (Time != 0) { output.WriteRawTag(33); output.WriteDouble(Time); }
    }

    public int CalculateSize()
    {
        int size = 0;
        if (Seq != 0) size += 1 + CodedOutputStream.ComputeUInt32Size(Seq);
        size += Units.CalculateSize(s_units) + Scores.CalculateSize(s_scores);
        if (Time != 0) size += 9;
        return size;
    }

    public void MergeFrom(CodedInputStream input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: Seq = input.ReadUInt32(); break;
                case 18: Units.AddEntriesFrom(input, s_units); break;
                case 26: Scores.AddEntriesFrom(input, s_scores); break;
                case 33: Time = input.ReadDouble(); break;
                default: input.SkipLastField(); break;
            }
        }
    }

    /// <summary>
    /// Merging and cloning are unsupported, so a Packet is filled by setting its fields or by
    /// parsing.
    /// </summary>
    public void MergeFrom(Packet other) => throw new NotSupportedException();
    public Packet Clone() => throw new NotSupportedException();
    public bool Equals(Packet other) => ReferenceEquals(this, other);
}
