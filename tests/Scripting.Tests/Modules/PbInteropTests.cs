/*
 * Exchanges messages between `pb` and Google.Protobuf's generated classes in both directions, with
 * the descriptor and struct schemas loaded by the constructor. Lua output is parsed in C# and
 * compared as messages, and C# output is decoded in Lua and compared as printed tables or by Lua
 * asserts. The later tests treat schemas themselves as messages: Lua builds, encodes and loads a
 * descriptor set, which C# must then accept too. Bytes cross the border through Lua globals such
 * as `wire` and `out`.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Google.Protobuf.WellKnownTypes;

namespace Scripting.Tests.Modules;

/// <summary>"pb" against Google.Protobuf's generated parsers, on schemas that ship with it.</summary>
public sealed class PbInteropTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public PbInteropTests()
    {
        var set = new FileDescriptorSet();
        // This schema describes descriptors themselves, which lets the tests below encode and
        // decode `FileDescriptorProto` and `FileDescriptorSet` like any other message.
        set.File.Add(DescriptorReflection.Descriptor.ToProto());
        set.File.Add(StructReflection.Descriptor.ToProto());
        _lua.SetBytes("schema", set.ToByteArray());
        _lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Struct_encoded_in_lua_parses_with_the_generated_parser()
    {
        _lua.Run("""
            out = pb.encode('google.protobuf.Struct', { fields = {
              n = { number_value = 1.5 },
              s = { string_value = 'x\u{4E2D}' },
              b = { bool_value = false },
              z = { null_value = 'NULL_VALUE' },
              l = { list_value = { values = { { number_value = -2 }, { string_value = '' }, { struct_value = {} } } } },
              o = { struct_value = { fields = { deep = { bool_value = true } } } },
            } })
            """);
        var expected = new Struct
        {
            Fields =
            {
                ["n"] = Value.ForNumber(1.5),
                ["s"] = Value.ForString("x\u4E2D"),
                ["b"] = Value.ForBool(false),
                ["z"] = Value.ForNull(),
                ["l"] = Value.ForList(Value.ForNumber(-2), Value.ForString(""), Value.ForStruct(new Struct())),
                ["o"] = Value.ForStruct(new Struct { Fields = { ["deep"] = Value.ForBool(true) } }),
            },
        };
        // Message equality ignores the order of map entries, so the order in which Lua walks the
        // table does not matter.
        Assert.Equal(expected, Struct.Parser.ParseFrom(_lua.Bytes("out")));
    }

    [Fact]
    public void Struct_written_by_google_protobuf_decodes_into_the_same_values()
    {
        var s = new Struct
        {
            Fields =
            {
                ["id"] = Value.ForNumber(7),
                ["name"] = Value.ForString("hero"),
                ["none"] = Value.ForNull(),
                ["list"] = Value.ForList(Value.ForBool(true), Value.ForNumber(0.25)),
                ["nested"] = Value.ForStruct(new Struct { Fields = { ["k"] = Value.ForString("v") } }),
            },
        };
        _lua.SetBytes("wire", s.ToByteArray());
        // Keeps the result to what is on the wire, so the expected text needs no filled-in
        // defaults.
        _lua.Run("pb.option 'no_default_values'");
        // Every decoded `Value` has an extra `kind` key, named after the oneof, that holds the
        // name of the member that was set. The number 7 prints as 7.0 because `number_value` is a
        // double and arrives as a Lua float. A null arrives as the enum name, so its map entry
        // survives in the Lua table.
        Assert.Equal("{fields={id={kind=\"number_value\",number_value=7.0},list={kind=\"list_value\",list_value={values={" +
            "[1]={bool_value=true,kind=\"bool_value\"},[2]={kind=\"number_value\",number_value=0.25}}}}," +
            "name={kind=\"string_value\",string_value=\"hero\"},nested={kind=\"struct_value\",struct_value={fields={k={kind=\"string_value\"," +
            "string_value=\"v\"}}}},none={kind=\"null_value\",null_value=\"NULL_VALUE\"}}}",
            _lua.Eval("show(pb.decode('google.protobuf.Struct', wire))"));
    }

    [Fact]
    public void Descriptor_messages_decode_in_lua_as_google_protobuf_wrote_them()
    {
        // The timestamp schema is only data here and is never loaded into `pb`; decoding it needs
        // nothing but the descriptor schema.
        _lua.SetBytes("wire", TimestampReflection.Descriptor.ToProto().ToByteArray());
        _lua.Run("""
            local f = pb.decode('google.protobuf.FileDescriptorProto', wire)
            assert(f.name == 'google/protobuf/timestamp.proto' and f.package == 'google.protobuf' and f.syntax == 'proto3')
            local m = f.message_type[1]
            assert(m.name == 'Timestamp')
            assert(m.field[1].name == 'seconds' and m.field[1].type == 'TYPE_INT64' and m.field[1].label == 'LABEL_OPTIONAL')
            assert(m.field[2].name == 'nanos' and m.field[2].number == 2 and m.field[2].type == 'TYPE_INT32')
            assert(f.options.csharp_namespace == 'Google.Protobuf.WellKnownTypes')
            """);
    }

    [Fact]
    public void A_lua_compiler_can_encode_a_schema_with_the_descriptor_schema_and_load_it()
    {
        // A map field is spelled out as a repeated message whose nested entry type has `map_entry
        // = true`, with key as field 1 and value as field 2. `pb.load` returns the position after
        // the last byte it read, hence `#compiled + 1`. The fifth result of `pb.field` is the
        // label: `sizes` is 'repeated' because its option turns packing off, and `tags` because
        // strings cannot be packed.
        _lua.Run("""
            local set = { file = { {
              name = 'shop.proto', package = 'shop', syntax = 'proto3',
              message_type = { {
                name = 'Item',
                field = {
                  { name = 'id', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_INT32', json_name = 'id' },
                  { name = 'price', number = 2, label = 'LABEL_OPTIONAL', type = 'TYPE_DOUBLE', json_name = 'price' },
                  { name = 'tags', number = 3, label = 'LABEL_REPEATED', type = 'TYPE_STRING', json_name = 'tags' },
                  { name = 'rarity', number = 4, label = 'LABEL_OPTIONAL', type = 'TYPE_ENUM', type_name = '.shop.Rarity', json_name = 'rarity' },
                  { name = 'stock', number = 5, label = 'LABEL_REPEATED', type = 'TYPE_MESSAGE', type_name = '.shop.Item.StockEntry', json_name = 'stock' },
                  { name = 'coins', number = 6, label = 'LABEL_OPTIONAL', type = 'TYPE_INT64', oneof_index = 0, json_name = 'coins' },
                  { name = 'gems', number = 7, label = 'LABEL_OPTIONAL', type = 'TYPE_INT64', oneof_index = 0, json_name = 'gems' },
                  { name = 'sizes', number = 8, label = 'LABEL_REPEATED', type = 'TYPE_UINT32', json_name = 'sizes',
                    options = { packed = false } },
                },
                nested_type = { {
                  name = 'StockEntry', options = { map_entry = true },
                  field = {
                    { name = 'key', number = 1, label = 'LABEL_OPTIONAL', type = 'TYPE_STRING', json_name = 'key' },
                    { name = 'value', number = 2, label = 'LABEL_OPTIONAL', type = 'TYPE_INT32', json_name = 'value' },
                  },
                } },
                oneof_decl = { { name = 'cost' } },
              } },
              enum_type = { { name = 'Rarity', value = { { name = 'COMMON', number = 0 }, { name = 'RARE', number = 1 } } } },
            } } }
            compiled = pb.encode('.google.protobuf.FileDescriptorSet', set)
            local ok, n = pb.load(compiled)
            assert(ok and n == #compiled + 1)
            local item = { id = 3, price = 9.5, tags = { 'a', 'b' }, rarity = 'RARE', stock = { red = 2 }, gems = 5, sizes = { 1, 2 } }
            pb.option 'no_default_values'
            back = show(pb.decode('shop.Item', pb.encode('shop.Item', item)))
            assert(select(5, pb.field('shop.Item', 'sizes')) == 'repeated')
            assert(select(5, pb.field('shop.Item', 'tags')) == 'repeated')
            assert(select(3, pb.type('shop.Item.StockEntry')) == 'map')
            """);
        // `cost` was not in the input: the decoder adds it under the oneof's name to tell that
        // `gems` was the member set. `coins` is absent, and `stock` is a plain key-to-value table
        // instead of a list of entries.
        Assert.Equal("{cost=\"gems\",gems=5,id=3,price=9.5,rarity=\"RARE\",sizes={[1]=1,[2]=2},stock={red=2},tags={[1]=\"a\",[2]=\"b\"}}", _lua.Eval("back"));

        // Google.Protobuf reads the compiled set and builds working descriptors from it.
        var parsed = FileDescriptorSet.Parser.ParseFrom(_lua.Bytes("compiled"));
        // `BuildFromByteStrings` wants each file as serialized bytes, with dependencies ahead of
        // their users. This file imports nothing, so one element is enough.
        var file = FileDescriptor.BuildFromByteStrings([parsed.File[0].ToByteString()])[0];
        var item = file.FindTypeByName<MessageDescriptor>("Item");
        // `IsMap` follows from the `map_entry` option of the nested type, so it shows that the
        // option survived encoding.
        Assert.True(item.FindFieldByName("stock").IsMap);
        Assert.Equal(FieldType.Enum, item.FindFieldByName("rarity").FieldType);
        Assert.Equal("cost", item.FindFieldByName("gems").ContainingOneof.Name);
        Assert.True(item.FindFieldByName("tags").IsRepeated);
        // Proto3 packs repeated numbers by default, so false can only come from the explicit
        // `packed = false` in the Lua table.
        Assert.False(item.FindFieldByName("sizes").IsPacked);
        Assert.Equal("RARE", file.FindTypeByName<EnumDescriptor>("Rarity").FindValueByNumber(1).Name);
    }

    [Fact]
    public void The_descriptor_schema_reencodes_itself_byte_for_byte()
    {
        // What a compiler does with loaded descriptors: decode them as tables and encode them again.
        byte[] original = DescriptorReflection.Descriptor.ToProto().ToByteArray();
        // The descriptor schema plays both parts here: loaded in the constructor as the schema,
        // and passed in as the message to decode.
        _lua.SetBytes("wire", original);
        // No option is set, and `pb` fills no defaults for proto2 types on its own, so the table
        // holds only the fields that were present and encoding it adds none.
        _lua.Run("again = pb.encode('google.protobuf.FileDescriptorProto', pb.decode('google.protobuf.FileDescriptorProto', wire))");
        // Both sides are compared as messages, which covers every field and its presence but not
        // the order of fields on the wire.
        Assert.Equal(DescriptorReflection.Descriptor.ToProto(), FileDescriptorProto.Parser.ParseFrom(_lua.Bytes("again")));
    }
}
