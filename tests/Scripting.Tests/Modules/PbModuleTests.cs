/*
 * Exercises the Lua pb module's encode and decode against the game and scalars schemas from
 * PbSchemas, checking values, wire bytes and error texts. xUnit builds a new instance for each
 * test case, so every case starts with its own ModuleLua, and the constructor loads both schemas
 * before the test body runs. Byte arrays go into Lua globals through SetBytes, scripts run through
 * Run, and results come back as text from Eval, raw bytes from Bytes or a message from Error.
 * ScalarsWire supplies one message written with Google's CodedOutputStream, which the encode test
 * and the decode test check from opposite directions.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Scripting.Tests.Modules;

public sealed class PbModuleTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public PbModuleTests()
    {
        // Both files travel in one descriptor set, so a single pb.load makes the game.* and test.*
        // types known.
        _lua.SetBytes("schema", PbSchemas.Set(PbSchemas.Game(), PbSchemas.Scalars()));
        _lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Test_schemas_are_valid_for_google_protobuf()
    {
        // Building real descriptors makes Google's library check names, type references and
        // oneofs, so a mistake in the hand-built schemas shows up here and not as a puzzling pb
        // failure. Neither file imports the other, so their order only decides that files[0] is
        // the game schema.
        var files = FileDescriptor.BuildFromByteStrings([PbSchemas.Game().ToByteString(), PbSchemas.Scalars().ToByteString()]);
        Assert.Equal(3, files[0].MessageTypes.Count);
        // Index 1 is Unit, added after Vec. Its fields are numbered 1 to 13 without gaps, so index
        // 5 is field 6, tags, which counts as a map only because its entry type carries the
        // MapEntry option.
        Assert.True(files[0].MessageTypes[1].Fields.InFieldNumberOrder()[5].IsMap);
    }

    /// <summary>
    /// Each row gives a type, a Lua table literal and the text expected after a round trip, with
    /// keys in sorted order. Zero values vanish where a field has no presence (id=0 gives {}), but
    /// survive for proto3 optional hp, oneof members such as unit_id, and proto2 scalars (d=0 gives
    /// 0.0). Enum numbers come back as names unless unknown, so 2 becomes MONSTER while 7 stays 7.
    /// Text after '#' is read as an integer: '#18446744073709551615' is 2^64-1, which a signed
    /// 64-bit Lua integer shows as -1.
    /// </summary>
    [Theory]
    [InlineData("game.Unit", "{id=1,kind='HERO',name='hero'}", "{id=1,kind=\"HERO\",name=\"hero\"}")]
    [InlineData(".game.Unit", "{kind=2}", "{kind=\"MONSTER\"}")]
    [InlineData("game.Unit", "{kind=7}", "{kind=7}")]
    [InlineData("game.Unit", "{pos={x=-3,y=4}}", "{pos={x=-3,y=4}}")]
    [InlineData("game.Unit", "{buffs={1,-2,300}}", "{buffs={[1]=1,[2]=-2,[3]=300}}")]
    [InlineData("game.Unit", "{loose={5,6}}", "{loose={[1]=5,[2]=6}}")]
    [InlineData("game.Unit", "{buffs={}}", "{}")]
    [InlineData("game.Unit", "{tags={[1]='a',[-20]='b'}}", "{tags={[-20]=\"b\",[1]=\"a\"}}")]
    [InlineData("game.Unit", "{marks={home={x=1,y=2},zero={}}}", "{marks={home={x=1,y=2},zero={}}}")]
    [InlineData("game.Unit", "{path={{x=1},{y=2},{}}}", "{path={[1]={x=1},[2]={y=2},[3]={}}}")]
    [InlineData("game.Unit", "{unit_id=5}", "{target=\"unit_id\",unit_id=5}")]
    [InlineData("game.Unit", "{unit_id=0}", "{target=\"unit_id\",unit_id=0}")]
    [InlineData("game.Unit", "{point={x=1}}", "{point={x=1},target=\"point\"}")]
    [InlineData("game.Unit", "{hp=0}", "{hp=0}")]
    [InlineData("game.Unit", "{id=0,name='',kind='KIND_NONE',blob=''}", "{}")]
    [InlineData("game.Unit", "{id=math.maxinteger}", "{id=9223372036854775807}")]
    [InlineData("game.Unit", "{id=math.mininteger}", "{id=-9223372036854775808}")]
    [InlineData("game.Unit", "{id='#-12'}", "{id=-12}")]
    [InlineData("game.Unit", "{id=3.0}", "{id=3}")]
    [InlineData("game.Unit", "{blob='\\0\\1\\255'}", "{blob=\"\\0\\1\\255\"}")]
    [InlineData("game.Unit", "{name=12}", "{name=\"12\"}")]
    [InlineData("game.Unit", "{unknown_key=1,id=2}", "{id=2}")]
    [InlineData("game.Packet", "{seq=4294967295,time=0.5,scores={[-5]=1,[math.maxinteger]=2},units={{id=1},{name='x'}}}",
        "{scores={[-5]=1,[9223372036854775807]=2},seq=4294967295,time=0.5,units={[1]={id=1},[2]={name=\"x\"}}}")]
    [InlineData("test.Scalars", "{d=1.5,f=0.25,i32=-2147483648,i64=math.mininteger,u32=4294967295,u64=-1,s32=-1,s64=math.mininteger}",
        "{d=1.5,f=0.25,i32=-2147483648,i64=-9223372036854775808,s32=-1,s64=-9223372036854775808,u32=4294967295,u64=-1}")]
    [InlineData("test.Scalars", "{fx32=4294967295,fx64=-1,sf32=-5,sf64=-5,b=false,s='h\\u{E9}llo',by='\\0'}",
        "{b=false,by=\"\\0\",fx32=4294967295,fx64=-1,s=\"h\\195\\169llo\",sf32=-5,sf64=-5}")]
    [InlineData("test.Scalars", "{d=0,i32=0,s=''}", "{d=0.0,i32=0,s=\"\"}")]
    [InlineData("test.Scalars", "{e=-1,unpacked={1,2},packed={-1,math.maxinteger}}",
        "{e=\"MINUS\",packed={[1]=-1,[2]=9223372036854775807},unpacked={[1]=1,[2]=2}}")]
    [InlineData("test.Scalars", "{child={child={i32=1}}}", "{child={child={i32=1}}}")]
    [InlineData("test.Scalars", "{b=1,u64='#18446744073709551615',fx64='#0xFF'}", "{b=true,fx64=255,u64=-1}")]
    public void Tables_round_trip_through_encode_and_decode(string type, string table, string expected)
    {
        // Without this option, decode may also fill in fields that were not on the wire, and rows
        // expecting {} or a partial table would no longer match.
        _lua.Run("pb.option 'no_default_values'");
        // The type and table are pasted into Lua source, so a row must hold valid Lua, and its
        // backslashes are doubled in C# to reach Lua as escapes.
        Assert.Equal(expected, _lua.Eval($"show(pb.decode('{type}', pb.encode('{type}', {table})))"));
    }

    /// <summary>
    /// Writes a test.Scalars message by hand in ascending field order and hands back the text its
    /// decoding must show. Fields 19, 20, 22 and 23, which declare defaults, are left out on
    /// purpose of the wire, so expected holds none of them. The values here, the text in expected
    /// and the Lua table in the encode test must change together.
    /// </summary>
    private static byte[] ScalarsWire(out string expected)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Fixed64); o.WriteDouble(-2.5);
        o.WriteTag(2, WireFormat.WireType.Fixed32); o.WriteFloat(3.5f);
        // A negative int32 is sign-extended to 64 bits before it is written, so -7 takes ten
        // varint bytes, not five.
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(-7);
        o.WriteTag(4, WireFormat.WireType.Varint); o.WriteInt64(-1234567890123);
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteUInt32(3000000000);
        // All 64 bits set reads as -1 in Lua, whose integers are signed; that is why expected has
        // u64=-1.
        o.WriteTag(6, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
        // The sint types use zigzag coding: -64 becomes 127 and fits in one byte, while
        // long.MinValue on the next line becomes 2^64-1 and needs ten.
        o.WriteTag(7, WireFormat.WireType.Varint); o.WriteSInt32(-64);
        o.WriteTag(8, WireFormat.WireType.Varint); o.WriteSInt64(long.MinValue);
        // The top bit is set, so a decoder that treated fixed32 as signed would give a negative
        // number instead of 3735928559.
        o.WriteTag(9, WireFormat.WireType.Fixed32); o.WriteFixed32(0xDEADBEEF);
        // Eight different bytes make any mistake in byte order visible.
        o.WriteTag(10, WireFormat.WireType.Fixed64); o.WriteFixed64(0x0102030405060708);
        o.WriteTag(11, WireFormat.WireType.Fixed32); o.WriteSFixed32(int.MinValue);
        o.WriteTag(12, WireFormat.WireType.Fixed64); o.WriteSFixed64(-2);
        o.WriteTag(13, WireFormat.WireType.Varint); o.WriteBool(true);
        // One character, three UTF-8 bytes: E4 B8 AD, shown as \228\184\173 in expected.
        o.WriteTag(14, WireFormat.WireType.LengthDelimited); o.WriteString("\u4E2D");
        o.WriteTag(15, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0, 255));
        // From field 16 on, a tag needs two bytes: 16 << 3 is 128, written as 80 01. The value 1
        // decodes to the name ONE.
        o.WriteTag(16, WireFormat.WireType.Varint); o.WriteEnum(1);
        // An unpacked repeated field repeats its tag before each element, and the elements keep
        // their order.
        o.WriteTag(17, WireFormat.WireType.Varint); o.WriteInt32(-1);
        o.WriteTag(17, WireFormat.WireType.Varint); o.WriteInt32(2);
        var packed = new MemoryStream();
        var p = new CodedOutputStream(packed);
        // Packed elements carry no tags of their own, so they go to a separate stream first and
        // their total length is known before field 18 is written. The flush must come before
        // packed.ToArray(), because CodedOutputStream buffers its output.
        p.WriteSInt64(-3); p.WriteSInt64(long.MaxValue); p.Flush();
        o.WriteTag(18, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(packed.ToArray()));
        o.WriteTag(21, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(0x18, 0x05)); // child { i32 = 5 }
        o.WriteTag(24, WireFormat.WireType.Varint); o.WriteInt32(9);
        // Until this flush the bytes may still sit in the writer's buffer, and ms.ToArray() would
        // return too few.
        o.Flush();
        // Keys are listed by name, not by field number, and bytes outside printable ASCII appear
        // as decimal escapes.
        expected = "{b=true,by=\"\\0\\255\",child={i32=5},d=-2.5,e=\"ONE\",f=3.5,fx32=3735928559,fx64=72623859790382856," +
            "i32=-7,i64=-1234567890123,packed={[1]=-3,[2]=9223372036854775807},req=9,s=\"\\228\\184\\173\"," +
            "s32=-64,s64=-9223372036854775808,sf32=-2147483648,sf64=-2,u32=3000000000,u64=-1,unpacked={[1]=-1,[2]=2}}";
        return ms.ToArray();
    }

    [Fact]
    public void Every_scalar_kind_encodes_to_the_bytes_google_protobuf_writes()
    {
        // Only the bytes matter here; the expected text serves the decode test.
        byte[] wire = ScalarsWire(out _);
        // The raw string passes backslashes to Lua untouched, so '\0\255' is two bytes there. Lua
        // tables have no field order, so matching the reference bytes also requires the encoder to
        // write fields in ascending number order.
        _lua.Run("""
            out = pb.encode('test.Scalars', {
              d = -2.5, f = 3.5, i32 = -7, i64 = -1234567890123, u32 = 3000000000, u64 = -1, s32 = -64,
              s64 = math.mininteger, fx32 = 0xDEADBEEF, fx64 = 0x0102030405060708, sf32 = -2147483648, sf64 = -2,
              b = true, s = '\u{4E2D}', by = '\0\255', e = 'ONE', unpacked = { -1, 2 }, packed = { -3, math.maxinteger },
              child = { i32 = 5 }, req = 9 })
            """);
        // Hex text makes a mismatch readable, with the differing byte visible in the failure
        // message.
        Assert.Equal(Convert.ToHexString(wire), Convert.ToHexString(_lua.Bytes("out")));
    }

    [Fact]
    public void Bytes_written_by_google_protobuf_decode_into_the_same_values()
    {
        byte[] wire = ScalarsWire(out string expected);
        _lua.SetBytes("wire", wire);
        // Keeps the fields that ScalarsWire leaves out, such as with_default, from appearing in
        // the result.
        _lua.Run("pb.option 'no_default_values'");
        Assert.Equal(expected, _lua.Eval("show(pb.decode('test.Scalars', wire))"));
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_repeated_scalars_read_packed_or_not()
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        // Fields 95 to 99 and 2000 do not exist in game.Unit. Between them they use every wire
        // type, so the decoder has to find the end of each kind of value without help from the
        // schema.
        o.WriteTag(99, WireFormat.WireType.Varint); o.WriteInt64(-1);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt64(7);                      // id
        o.WriteTag(98, WireFormat.WireType.LengthDelimited); o.WriteString("junk");
        o.WriteTag(97, WireFormat.WireType.Fixed32); o.WriteFixed32(1);
        o.WriteTag(96, WireFormat.WireType.Fixed64); o.WriteFixed64(1);
        // The group holds a field 1 with value 1, the same number as id. If the skip stopped at
        // the group's start tag instead of running to the matching end tag, id would end as 1 and
        // not 7.
        o.WriteTag(95, WireFormat.WireType.StartGroup);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt32(1);
        o.WriteTag(95, WireFormat.WireType.EndGroup);
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteInt32(8);                      // buffs unpacked though packed
        // The payload bytes 1 and 2 are two one-byte varints, so loose must come out with two
        // elements.
        o.WriteTag(13, WireFormat.WireType.LengthDelimited); o.WriteBytes(ByteString.CopyFrom(1, 2)); // loose packed though not
        o.WriteTag(2000, WireFormat.WireType.Varint); o.WriteInt32(1);
        o.Flush();
        _lua.SetBytes("wire", ms.ToArray());
        _lua.Run("pb.option 'no_default_values'");
        Assert.Equal("{buffs={[1]=8},id=7,loose={[1]=1,[2]=2}}", _lua.Eval("show(pb.decode('game.Unit', wire))"));
    }

    [Fact]
    public void Decode_merges_into_a_given_table()
    {
        // The target table is changed in place and returned: buffs gains 2 and 3 after its
        // existing 1, and pos keeps x and the unrelated key extra while y is added. Joining two
        // encoded messages is valid protobuf input, equal to one message with its fields repeated,
        // which is how the second part sends pos and id twice.
        _lua.Run("""
            pb.option 'no_default_values'
            local t = { keep = true, buffs = { 1 }, pos = { x = 1, extra = 'e' } }
            local r = pb.decode('game.Unit', pb.encode('game.Unit', { buffs = { 2, 3 }, pos = { y = 2 } }), t)
            assert(r == t)
            result = show(t)
            -- a message field sent twice merges, the last scalar wins
            local twice = pb.encode('game.Unit', { pos = { x = 1 }, id = 1 }) .. pb.encode('game.Unit', { pos = { y = 2 }, id = 2 })
            merged = show(pb.decode('game.Unit', twice))
            """);
        Assert.Equal("{buffs={[1]=1,[2]=2,[3]=3},keep=true,pos={extra=\"e\",x=1,y=2}}", _lua.Eval("result"));
        Assert.Equal("{id=2,pos={x=1,y=2}}", _lua.Eval("merged"));
    }

    [Fact]
    public void Only_the_last_oneof_member_on_the_wire_is_set()
    {
        // First case: point comes before unit_id in the joined bytes, so point must be removed
        // again when unit_id arrives. Second case: the old member, unit_id=9, sits in the caller's
        // table rather than on the wire; it is cleared too, while id, outside the oneof, stays.
        _lua.Run("""
            pb.option 'no_default_values'
            local data = pb.encode('game.Unit', { point = { x = 1 } }) .. pb.encode('game.Unit', { unit_id = 4 })
            one = show(pb.decode('game.Unit', data))
            other = show(pb.decode('game.Unit', pb.encode('game.Unit', { point = { x = 2 } }), { unit_id = 9, id = 1 }))
            """);
        Assert.Equal("{target=\"unit_id\",unit_id=4}", _lua.Eval("one"));
        Assert.Equal("{id=1,point={x=2},target=\"point\"}", _lua.Eval("other"));
    }

    /// <summary>
    /// Encode errors give a dotted path without list indexes ('units.pos.y'), and map entries add
    /// 'key' or 'value'. Decode rows spell out wire bytes in decimal, where a tag is field * 8 +
    /// wire type: in \34\2\13\0, 34 is field 4 with a length, and 13 is field 1 as 32-bit, which
    /// the sint32 x refuses. Offsets count from 1 and point at the tag, so that 13 is at offset 3.
    /// Rows ending in an unclosed 'pos leave the rest of the path open.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('game.Unit', {id='x'})", "bad argument #2 to \'encode\' (integer expected at field \'id\', got string)")]
    [InlineData("pb.encode('game.Unit', {name=true})", "bad argument #2 to \'encode\' (string expected at field \'name\', got boolean)")]
    [InlineData("pb.encode('game.Unit', {kind='DRAGON'})", "bad argument #2 to \'encode\' (invalid enum value 'DRAGON' for .game.Kind at field \'kind\')")]
    [InlineData("pb.encode('game.Unit', {kind={}})", "bad argument #2 to \'encode\' (enum name or number expected at field \'kind\', got table)")]
    [InlineData("pb.encode('game.Unit', {pos=5})", "bad argument #2 to \'encode\' (table expected at field \'pos\', got number)")]
    [InlineData("pb.encode('game.Unit', {pos={x='far'}})", "bad argument #2 to \'encode\' (integer expected at field \'pos.x\', got string)")]
    [InlineData("pb.encode('game.Packet', {units={{pos={y=1.5}}}})", "bad argument #2 to \'encode\' (number has no integer representation (1.5) at field \'units.pos.y\')")]
    [InlineData("pb.encode('game.Unit', {buffs=1})", "bad argument #2 to \'encode\' (table expected at field \'buffs\', got number)")]
    [InlineData("pb.encode('game.Unit', {buffs={1,'x'}})", "bad argument #2 to \'encode\' (integer expected at field \'buffs\', got string)")]
    [InlineData("pb.encode('game.Unit', {tags={a='b'}})", "bad argument #2 to \'encode\' (integer expected at field \'tags.key\', got string)")]
    [InlineData("pb.encode('game.Unit', {tags={[true]='b'}})", "bad argument #2 to 'encode' (integer expected at field 'tags.key', got boolean)")]
    [InlineData("pb.encode('game.Unit', {tags={[1.5]='b'}})", "bad argument #2 to 'encode' (number has no integer representation (1.5) at field 'tags.key')")]
    [InlineData("pb.encode('game.Unit', {marks={[{}]={}}})", "bad argument #2 to 'encode' (string expected at field 'marks.key', got table)")]
    [InlineData("pb.encode('game.Packet', {scores={[2^40]=1, x=2}})", "bad argument #2 to 'encode' (integer expected at field 'scores.key', got string)")]
    [InlineData("pb.encode('game.Unit', {marks={a=1}})", "bad argument #2 to \'encode\' (table expected at field \'marks.value\', got number)")]
    [InlineData("pb.encode('test.Scalars', {i32=2147483648})", "bad argument #2 to \'encode\' (2147483648 out of range for int32 at field \'i32\')")]
    [InlineData("pb.encode('test.Scalars', {u32=-1})", "bad argument #2 to \'encode\' (-1 out of range for uint32 at field \'u32\')")]
    [InlineData("pb.encode('test.Scalars', {b='yes'})", "bad argument #2 to \'encode\' (boolean expected at field \'b\', got string)")]
    [InlineData("pb.encode('test.Scalars', {d={}})", "bad argument #2 to \'encode\' (number expected at field \'d\', got table)")]
    [InlineData("pb.encode('test.Scalars', {i64='#12x'})", "bad argument #2 to \'encode\' (invalid integer text '#12x' at field \'i64\')")]
    [InlineData("local t = {} t.child = t pb.encode('test.Scalars', t)", "messages nested too deep (cycle?)")]
    [InlineData("pb.encode('game.Nope', {})", "bad argument #1 to 'encode' (type 'game.Nope' does not exists)")]
    [InlineData("pb.encode('game.Kind', {})", "bad argument #1 to 'encode' (message type expected, '.game.Kind' is an enum)")]
    [InlineData("pb.encode('game.Unit', 'x')", "bad argument #2 to 'encode' (table expected, got string)")]
    [InlineData("pb.decode('game.Unit', {})", "bad argument #2 to 'decode' (string expected, got table)")]
    [InlineData("pb.decode('game.Unit', '\\10\\5ab')", "type mismatch for field 'id' at offset 1, varint expected for type int64, got bytes")]
    [InlineData("pb.decode('game.Unit', '\\34\\1\\8')", "pb.decode: invalid data for '.game.Unit' at field 'pos")]
    [InlineData("pb.decode('game.Unit', '\\16\\5')", "type mismatch for field 'name' at offset 1, bytes expected for type string, got varint")]
    [InlineData("pb.decode('game.Unit', '\\34\\2\\8')", "pb.decode: invalid data for '.game.Unit' at field 'pos")]
    [InlineData("pb.decode('game.Unit', '\\34\\2\\13\\0')", "type mismatch for field 'pos.x' at offset 3, varint expected for type sint32, got 32bit")]
    [InlineData("pb.decode('game.Unit', '\\50\\0\\48\\1')", "type mismatch for field 'tags' at offset 3, bytes expected for type message, got varint")]
    [InlineData("pb.decode('game.Unit', '\\37\\0\\0\\0\\0')", "type mismatch for field 'pos' at offset 1, bytes expected for type message, got 32bit")]
    [InlineData("pb.decode('game.Unit', '\\8')", "pb.decode: invalid data for '.game.Unit'")]
    public void Wrong_types_and_bad_values_raise_errors_naming_the_field(string code, string expected) =>
        Assert.Contains(expected, _lua.Error(code));

    [Fact]
    public void A_failed_encode_leaves_the_next_one_intact()
    {
        // The middle call fails inside the nested pos, after encoding has begun. Equal bytes
        // before and after show that no half-written output or nesting state leaks into the next
        // call.
        _lua.Run("""
            local good = pb.encode('game.Unit', { id = 1, pos = { x = 2 } })
            assert(not pcall(pb.encode, 'game.Unit', { id = 5, pos = { x = 'bad' } }))
            assert(pb.encode('game.Unit', { id = 1, pos = { x = 2 } }) == good)
            """);
    }

    [Fact]
    public void Deeply_nested_data_raises_an_error_instead_of_overflowing()
    {
        // 200 nested "child" messages: tag 21 (0xAA 0x01), then the length of everything inside
        var inner = Array.Empty<byte>();
        // Builds from the innermost message outwards: the first pass wraps nothing and gives AA 01
        // 00, and each later pass wraps the previous result as its child.
        for (int i = 0; i < 200; i++)
        {
            var ms = new MemoryStream();
            var o = new CodedOutputStream(ms);
            o.WriteTag(21, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(inner));
            o.Flush();
            inner = ms.ToArray();
        }
        _lua.SetBytes("wire", inner);
        // The wire is well formed, so depth alone must cause the error. The decoder's limit
        // therefore has to stay below what 200 levels reach.
        Assert.Contains("messages nested too deep", _lua.Error("pb.decode('test.Scalars', wire)"));
    }
}
