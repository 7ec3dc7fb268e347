/*
 * Checks that `pb` writes a Lua table as the same bytes that Google.Protobuf's `ToByteArray` gives
 * for an equal C# message, and that it reads extensions back by name. The constructor loads one
 * schema set into a Lua state owned by the test instance, and xUnit makes a new instance for each
 * test case. `Encode` then turns a table literal into bytes. Whole outputs are compared as hex
 * where the field order is settled, while `Records` splits and sorts the top-level fields where
 * map order may differ.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;
using FileOptions = Google.Protobuf.Reflection.FileOptions;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Tests.Modules;

/// <summary>"pb" writes the very bytes Google.Protobuf writes for the same message, extensions included.</summary>
public sealed class PbGoogleBytesTests : IDisposable
{
    /// <summary>
    /// The codec's tag joins field number and wire type: 50001 * 8 + 0 = 400008. Google.Protobuf
    /// knows the extension only through this object and `pb` only through the loaded schema, so
    /// number and type must agree on both sides.
    /// </summary>
    private static readonly Extension<FieldOptions, int> s_weight = new(50001, FieldCodec.ForInt32(WireFormat.MakeTag(50001, WireType.Varint)));
    /// <summary>
    /// Strings cannot be packed, so each label is written as a record of its own behind the tag
    /// 50002 * 8 + 2 = 400018.
    /// </summary>
    private static readonly RepeatedExtension<FieldOptions, string> s_labels = new(50002, FieldCodec.ForString(WireFormat.MakeTag(50002, WireType.LengthDelimited)));
    /// <summary>
    /// `ForSInt64` applies zigzag, which maps -3 to 5 and so to one payload byte; a plain int64
    /// codec would write ten bytes for the same value.
    /// </summary>
    private static readonly Extension<FieldOptions, long> s_rank = new(50004, FieldCodec.ForSInt64(WireFormat.MakeTag(50004, WireType.Varint)));

    private readonly ModuleLua _lua = new();

    public PbGoogleBytesTests()
    {
        // The tests encode types from each of the four shipped schemas. `FieldOptions` comes from
        // the descriptor schema, and the extension names used in the Lua tables come from the last
        // entry.
        _lua.SetBytes("schema", PbSchemas.Set(DescriptorReflection.Descriptor.ToProto(), StructReflection.Descriptor.ToProto(),
            WrappersReflection.Descriptor.ToProto(), TimestampReflection.Descriptor.ToProto(), PbSchemas.Extensions()));
        // `pb.load` reports failure through its first result, so without the assert a bad schema
        // would only surface later as an unknown type.
        _lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Both arguments are pasted into Lua source: `table` is Lua code whose escapes Lua resolves,
    /// and `type` must not contain a single quote. The result travels through the global `out`,
    /// which the next call overwrites.
    /// </summary>
    private byte[] Encode(string type, string table)
    {
        _lua.Run($"out = pb.encode('{type}', {table})");
        return _lua.Bytes("out");
    }

    /// <summary>
    /// Comparing the whole output also fixes the field order: a Lua table has no key order, yet the
    /// fields must come out in the sequence the generated C# code uses.
    /// </summary>
    [Fact]
    public void Nested_repeated_packed_enum_int64_and_extension_fields()
    {
        // `Deprecated` is set to false on purpose: proto2 fields track presence, so an explicit
        // false is still written. The same goes for `OneofIndex = 0` and the enum number 0 below.
        var options = new FieldOptions { Packed = true, Deprecated = false };
        options.SetExtension(s_weight, 7);
        options.GetOrInitializeExtension(s_labels).Add(["a", "b"]);
        options.SetExtension(s_rank, -3);
        var hero = new DescriptorProto
        {
            Name = "Hero",
            Field =
            {
                new FieldDescriptorProto { Name = "hp", Number = 1, Label = FieldDescriptorProto.Types.Label.Repeated,
                    Type = FieldDescriptorProto.Types.Type.Int32, Options = options },
                new FieldDescriptorProto { Name = "id", Number = 2, Type = FieldDescriptorProto.Types.Type.Int64, DefaultValue = "-5", OneofIndex = 0 },
            },
            NestedType = { new DescriptorProto { Name = "Inner" } },
            OneofDecl = { new OneofDescriptorProto { Name = "choice" } },
        };
        // `Path` and `Span` are packed, so each is one length-delimited record. In `Span`, 200
        // needs two varint bytes (C8 01), which makes the payload four bytes long for three
        // numbers. The enum number -1 is sign-extended to a ten-byte varint.
        var file = new FileDescriptorProto
        {
            Name = "hero.proto",
            Package = "game",
            Dependency = { "a.proto", "b.proto" },
            MessageType = { hero },
            EnumType = { new EnumDescriptorProto { Name = "Side", Value = { new EnumValueDescriptorProto { Name = "LEFT", Number = 0 },
                new EnumValueDescriptorProto { Name = "RIGHT", Number = -1 } } } },
            Options = new FileOptions { JavaPackage = "j", OptimizeFor = FileOptions.Types.OptimizeMode.CodeSize },
            SourceCodeInfo = new SourceCodeInfo { Location = { new SourceCodeInfo.Types.Location { Path = { 4, 0, 2, 1 }, Span = { 3, 4, 200 },
                LeadingComments = " x" } } },
        };
        // Enums are given by value name, and the extensions sit beside the regular options under
        // their bare names.
        byte[] ours = Encode("google.protobuf.FileDescriptorProto", """
            {
              name = 'hero.proto', package = 'game', dependency = { 'a.proto', 'b.proto' },
              message_type = { {
                name = 'Hero',
                field = {
                  { name = 'hp', number = 1, label = 'LABEL_REPEATED', type = 'TYPE_INT32',
                    options = { packed = true, deprecated = false, weight = 7, labels = { 'a', 'b' }, rank = -3 } },
                  { name = 'id', number = 2, type = 'TYPE_INT64', default_value = '-5', oneof_index = 0 },
                },
                nested_type = { { name = 'Inner' } },
                oneof_decl = { { name = 'choice' } },
              } },
              enum_type = { { name = 'Side', value = { { name = 'LEFT', number = 0 }, { name = 'RIGHT', number = -1 } } } },
              options = { java_package = 'j', optimize_for = 'CODE_SIZE' },
              source_code_info = { location = { { path = { 4, 0, 2, 1 }, span = { 3, 4, 200 }, leading_comments = ' x' } } },
            }
            """);
        Assert.Equal(Convert.ToHexString(file.ToByteArray()), Convert.ToHexString(ours));
    }

    /// <summary>
    /// The zero and false rows expect empty output, because proto3 leaves out default scalars. Lua
    /// reads 0xffffffffffffffff as the integer -1, so it and the '#' text must both give the
    /// ten-byte varint for `ulong.MaxValue`. The float row needs the Lua double 0.1 narrowed to the
    /// same four bytes as 0.1f.
    /// </summary>
    [Theory]
    [InlineData("google.protobuf.Int64Value", "{ value = -5 }")]
    [InlineData("google.protobuf.Int64Value", "{ value = 0 }")]
    [InlineData("google.protobuf.UInt64Value", "{ value = 0xffffffffffffffff }")]
    [InlineData("google.protobuf.UInt64Value", "{ value = '#18446744073709551615' }")]
    [InlineData("google.protobuf.Timestamp", "{ seconds = 253402300799, nanos = 999 }")]
    [InlineData("google.protobuf.BytesValue", "{ value = '\\0\\255ab' }")]
    [InlineData("google.protobuf.DoubleValue", "{ value = -1.5 }")]
    [InlineData("google.protobuf.FloatValue", "{ value = 0.1 }")]
    [InlineData("google.protobuf.BoolValue", "{ value = false }")]
    [InlineData("google.protobuf.StringValue", "{ value = '\u4E2D' }")]
    public void Scalar_wrappers(string type, string table)
    {
        // The expected message depends on the type name alone, except for `Int64Value`, where the
        // table text tells -5 from 0. A new row with another value for a listed type needs its own
        // case here, and a type without an arm falls through to `StringValue`.
        IMessage expected = type switch
        {
            "google.protobuf.Int64Value" => new Int64Value { Value = table.Contains("-5") ? -5 : 0 },
            "google.protobuf.UInt64Value" => new UInt64Value { Value = ulong.MaxValue },
            "google.protobuf.Timestamp" => new Timestamp { Seconds = 253402300799, Nanos = 999 },
            "google.protobuf.BytesValue" => new BytesValue { Value = ByteString.CopyFrom(0, 255, (byte)'a', (byte)'b') },
            "google.protobuf.DoubleValue" => new DoubleValue { Value = -1.5 },
            "google.protobuf.FloatValue" => new FloatValue { Value = 0.1f },
            "google.protobuf.BoolValue" => new BoolValue { Value = false },
            _ => new StringValue { Value = "\u4E2D" },
        };
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(Encode(type, table)));
    }

    [Fact]
    public void Map_entries_are_the_same_set_and_oneof_members_the_same_bytes()
    {
        var s = new Struct
        {
            Fields =
            {
                ["n"] = Value.ForNumber(1.5),
                ["s"] = Value.ForString("x"),
                ["none"] = Value.ForNull(),
                ["list"] = Value.ForList(Value.ForBool(true), Value.ForNumber(-2)),
                ["deep"] = Value.ForStruct(new Struct { Fields = { ["k"] = Value.ForString("v") } }),
            },
        };
        // `null_value` has the number 0 but must still be written, since a oneof member carries
        // presence even at its default.
        byte[] ours = Encode("google.protobuf.Struct", """
            { fields = {
              n = { number_value = 1.5 }, s = { string_value = 'x' }, none = { null_value = 'NULL_VALUE' },
              list = { list_value = { values = { { bool_value = true }, { number_value = -2 } } } },
              deep = { struct_value = { fields = { k = { string_value = 'v' } } } },
            } }
            """);
        // Each map entry is one top-level record of `Struct`, so sorting the records removes the
        // entry order. The inner map has a single entry and needs no such treatment.
        Assert.Equal(Records(s.ToByteArray()), Records(ours));
        // With this option the entry order no longer depends on how the Lua table was built, so
        // whole outputs can be compared again.
        _lua.Run("pb.option 'encode_order'");
        byte[] first = Encode("google.protobuf.Struct", "{ fields = { b = {}, a = {}, c = {} } }");
        byte[] again = Encode("google.protobuf.Struct", "{ fields = { c = {}, a = {}, b = {} } }");
        Assert.Equal(Convert.ToHexString(first), Convert.ToHexString(again));
        // `MapField` writes entries in insertion order, so adding a, b, c here states that `pb`
        // must sort by key.
        var ordered = new Struct { Fields = { ["a"] = new Value(), ["b"] = new Value(), ["c"] = new Value() } };
        Assert.Equal(Convert.ToHexString(ordered.ToByteArray()), Convert.ToHexString(first));
    }

    [Fact]
    public void Google_protobuf_bytes_with_extensions_decode_to_the_extension_names()
    {
        var options = new FieldOptions { Packed = true };
        options.SetExtension(s_weight, 12);
        options.GetOrInitializeExtension(s_labels).Add("x");
        // Zigzag turns `long.MinValue` into 64 one bits, the longest varint there is, so the
        // decoder has to handle all ten bytes.
        options.SetExtension(s_rank, long.MinValue);
        _lua.SetBytes("wire", options.ToByteArray());
        _lua.Run("pb.option 'no_default_values'");
        Assert.Equal("{labels={[1]=\"x\"},packed=true,rank=" + long.MinValue + ",weight=12}",
            _lua.Eval("show(pb.decode('google.protobuf.FieldOptions', wire))"));
        // `note` has no C# extension object above, so this message-typed extension is checked by a
        // round trip within Lua.
        Assert.Equal("{note={text=\"hi\"}}", _lua.Eval("show(pb.decode('google.protobuf.FieldOptions', pb.encode('google.protobuf.FieldOptions', { note = { text = 'hi' } })))"));
        // Key 4 is missing because the fourth result, the default value, is nil for this field.
        Assert.Equal("{[1]=\"rank\",[2]=50004,[3]=\"sint64\",[5]=\"optional\"}", _lua.Eval("show({pb.field('google.protobuf.FieldOptions', 'rank')})"));
    }

    /// <summary>The top-level fields of a message as hex, in sorted order.</summary>
    private static List<string> Records(byte[] message)
    {
        // `ReadTag` returns 0 at the end of input. Until then `start` stays on the tag while the
        // payload is skipped, so each slice holds tag and payload: 08 02 10 01 becomes "0802" and
        // "1001".
        var input = new CodedInputStream(message);
        var records = new List<string>();
        long start = 0;
        while (input.ReadTag() != 0)
        {
            input.SkipLastField();
            records.Add(Convert.ToHexString(message, (int)start, (int)(input.Position - start)));
            start = input.Position;
        }
        // Duplicates stay in the list, so a record that is written twice or lost still makes the
        // comparison fail.
        records.Sort(StringComparer.Ordinal);
        return records;
    }
}
