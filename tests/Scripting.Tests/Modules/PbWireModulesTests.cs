/*
 * Runs Lua snippets that pack, unpack and convert protobuf wire values and compares the result, or
 * the error text, with a literal string. xUnit builds a new instance for each case, so the
 * constructor gives each one its own Lua state with the globals buffer, slice and conv and a
 * loaded schema. Unpacking starts mostly from handwritten hex bytes, and once from a message
 * Google.Protobuf serialized, which checks the reader against an independent writer.
 */
using Google.Protobuf;

namespace Scripting.Tests.Modules;

/// <summary>"pb.buffer", "pb.slice" and "pb.conv": protobuf wire values by hand.</summary>
public sealed class PbWireModulesTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public PbWireModulesTests()
    {
        // Without local the names become globals, which the chunks run later need. Each require
        // inside the list is cut to one value, so names and modules line up.
        _lua.Run("buffer, slice, conv = require 'pb.buffer', require 'pb.slice', require 'pb.conv'");
        // Must be set before pb.load reads it; the rows that use game.Vec need the loaded type.
        _lua.SetBytes("schema", PbSchemas.Set(PbSchemas.Game()));
        _lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// 300 is binary 10 0101100: the low seven bits go first with the continuation bit, AC, then
    /// 02. For -1, 'i' sign-extends to 64 bits and takes ten bytes, while 'u' keeps 32 bits and
    /// takes five. Brackets put a length before what they enclose: 'v(vv)v' writes 01, length 02,
    /// 02 03, then 04. '#' does so afterwards: offset 2 in 08 09 0A puts length 02 before 09 0A.
    /// </summary>
    [Theory]
    [InlineData("buffer.new():pack('v', 300):tohex()", "AC 02")]
    [InlineData("buffer.new():pack('i', -1):tohex()", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("buffer.new():pack('u', -1):tohex()", "FF FF FF FF 0F")]
    [InlineData("buffer.new():pack('jJ', -1, -2):tohex()", "01 03")]
    [InlineData("buffer.new():pack('b b', true, false):tohex()", "01 00")]
    [InlineData("buffer.new():pack('dq', 1, 2):tohex()", "01 00 00 00 02 00 00 00 00 00 00 00")]
    [InlineData("buffer.new():pack('f', 1.5):tohex()", "00 00 C0 3F")]
    [InlineData("buffer.new():pack('F', -2):tohex()", "00 00 00 00 00 00 00 C0")]
    [InlineData("buffer.new():pack('sc', 'ab', 'cd'):tohex()", "02 61 62 63 64")]
    [InlineData("buffer.new():pack('v(vv)v', 1, 2, 3, 4):tohex()", "01 02 02 03 04")]
    [InlineData("buffer.new():pack('((v))', 5):tohex()", "02 01 05")]
    [InlineData("buffer.new():pack('vvv#', 8, 9, 10, 2):tohex()", "08 02 09 0A")]
    [InlineData("buffer.new():pack('U', '#18446744073709551615'):tohex()", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("#buffer.new('abc', 'de')", "5")]
    [InlineData("buffer.new('abcdef'):result(2, -2)", "bcde")]
    [InlineData("buffer.new('abc'):reset('x'):result()", "x")]
    [InlineData("buffer.new('abc'):reset():result() == ''", "true")]
    [InlineData("tostring(buffer.new()):match('^pb.Buffer')", "pb.Buffer")]
    [InlineData("(function() local b = buffer.new('ab') b:pack('s', b) return b:result() end)()", "ab\u0002ab")]
    [InlineData("pb.tohex(pb.encode('game.Vec', { x = 1 }, buffer.new('\\255')):result())", "FF 08 02")]
    public void Buffers_pack_wire_values(string expression, string expected) => Assert.Equal(expected, _lua.Eval(expression));

    /// <summary>
    /// select(2, ...) picks the second result, which shows how a format moves: 'c@' reads two bytes
    /// and reports position 3, and 'v*v' jumps back to offset 1 and reads 05 again. '+v' skips two
    /// bytes before it reads 07.
    /// </summary>
    [Theory]
    [InlineData("slice.new(pb.fromhex('AC 02')):unpack('v')", "300")]
    [InlineData("slice.new(pb.fromhex('FF FF FF FF FF FF FF FF FF 01')):unpack('i')", "-1")]
    [InlineData("slice.new(pb.fromhex('FF FF FF FF 0F')):unpack('u')", "4294967295")]
    [InlineData("select(2, slice.new(pb.fromhex('01 03')):unpack('jJ'))", "-2")]
    [InlineData("slice.new(pb.fromhex('00 00 C0 3F')):unpack('f')", "1.5")]
    [InlineData("slice.new(pb.fromhex('FF FF FF FF')):unpack('y')", "-1")]
    [InlineData("slice.new(pb.fromhex('FF FF FF FF')):unpack('x')", "4294967295")]
    [InlineData("slice.new(pb.fromhex('02 61 62 63')):unpack('s')", "ab")]
    [InlineData("select(2, slice.new('abcdef'):unpack('c@', 2))", "3")]
    [InlineData("select(2, slice.new(pb.fromhex('05 06')):unpack('v*v', 1))", "5")]
    [InlineData("slice.new(pb.fromhex('05 06 07')):unpack('+v', 2)", "7")]
    [InlineData("#slice.new('abcdef', 2, 4)", "3")]
    [InlineData("slice.new('abcdef'):result(-3)", "def")]
    [InlineData("slice.new('abcdef'):reset('xy'):result()", "xy")]
    [InlineData("tostring(slice.new('')):match('^pb.Slice')", "pb.Slice")]
    [InlineData("pb.decode('game.Vec', slice.new(pb.encode('game.Vec', { x = 3 }))).x", "3")]
    public void Slices_unpack_wire_values(string expression, string expected) => Assert.Equal(expected, _lua.Eval(expression));

    [Fact]
    public void A_slice_walks_a_message_google_protobuf_wrote()
    {
        // Four messages nest below the root: map entry, Value, ListValue and the Value holding
        // 0.5, so the walk ends at level 5.
        var packet = new Google.Protobuf.WellKnownTypes.Struct
        {
            Fields = { ["k"] = Google.Protobuf.WellKnownTypes.Value.ForList(Google.Protobuf.WellKnownTypes.Value.ForNumber(0.5)) },
        };
        _lua.SetBytes("wire", packet.ToByteArray());
        // A tag is field number << 3 | wire type and must be read before enter() takes the length.
        // The message has 20 bytes, the first two being the outer tag and length, so the entry
        // spans 3 to 20 and its position is 21 once its last field is entered. Leaving four levels
        // returns from 5 to 1.
        _lua.Run("""
            local s = slice.new(wire)
            assert(s:level() == 1)
            assert(s:unpack('v') == (1 << 3 | 2))   -- fields: a map entry
            s:enter()
            assert(s:level() == 2)
            assert(s:unpack('v') == (1 << 3 | 2) and s:unpack('s') == 'k')
            assert(s:unpack('v') == (2 << 3 | 2))   -- value
            s:enter()
            assert(s:unpack('v') == (6 << 3 | 2))   -- list_value
            s:enter()
            assert(s:unpack('v') == (1 << 3 | 2))   -- values
            s:enter()
            assert(s:unpack('v') == (2 << 3 | 1) and s:unpack('F') == 0.5)
            assert(#s == 0)
            local pos, i, j = s:level(2)
            assert(i == 3 and pos == j + 1, pos .. ' ' .. i .. ' ' .. j)
            local _, level = s:leave(4)
            assert(level == 1 and #s == 0)
            """);
    }

    /// <summary>
    /// Offsets count from 1 and name the start of the value that failed: in '\1\2' the varint takes
    /// byte 1, so the fixed32 fails at 2. A colon call counts the buffer as argument 1, which makes
    /// the first packed value argument 3.
    /// </summary>
    [Theory]
    [InlineData("slice.new('\\128'):unpack('v')", "invalid varint value at offset 1")]
    [InlineData("slice.new('\\1\\2'):unpack('vd')", "invalid fixed32 value at offset 2")]
    [InlineData("slice.new('\\5ab'):unpack('s')", "invalid bytes value at offset 1")]
    [InlineData("slice.new('\\5ab'):enter()", "bytes wireformat expected at offset 1")]
    [InlineData("slice.new('x'):unpack('z')", "invalid formater: 'z'")]
    [InlineData("buffer.new():pack('v')", "bad argument #3 to 'pack' (value expected)")]
    [InlineData("buffer.new():pack('v', {})", "bad argument #3 to 'pack' (integer expected, got table)")]
    [InlineData("buffer.new():pack('(v', 1)", "unmatched '(' in format")]
    [InlineData("buffer.new():pack('v)', 1)", "unmatched ')' in format")]
    [InlineData("buffer.new():pack('#', 9)", "offset 9 out of range")]
    [InlineData("buffer.pack({}, 'v', 1)", "bad argument #1 to 'pack' (pb.Buffer expected, got table)")]
    [InlineData("slice.unpack(buffer.new(), 'v')", "bad argument #1 to 'unpack' (pb.Slice expected, got userdata)")]
    [InlineData("local s = slice.new('\\1') for i = 1, 200 do s:enter(1, 1) end", "views nested too deep")]
    public void Bad_wire_data_and_arguments_raise(string code, string expected) => Assert.Contains(expected, _lua.Error(code));

    /// <summary>
    /// The 32-bit conversions keep the low half of Lua's 64-bit integer, so 0x1ffffffff becomes -1.
    /// Zigzag maps -1, 1, -2 to 1, 2, 3, and the smallest int64 to all ones, printed as -1.
    /// encode_float gives the bits of the single: 1.5 is 0x3FC00000, or 1069547520.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_int32(-1)", "-1")]
    [InlineData("conv.encode_int32(0x1ffffffff)", "-1")]
    [InlineData("conv.encode_uint32(-1)", "4294967295")]
    [InlineData("conv.decode_uint32(0x100000001)", "1")]
    [InlineData("conv.encode_sint32(-1) .. ' ' .. conv.encode_sint32(1)", "1 2")]
    [InlineData("conv.decode_sint32(3) .. ' ' .. conv.decode_sint32(4294967295)", "-2 -2147483648")]
    [InlineData("conv.encode_sint64(math.mininteger)", "-1")]
    [InlineData("conv.decode_sint64(-1) == math.mininteger", "true")]
    [InlineData("conv.encode_float(1.5)", "1069547520")]
    [InlineData("conv.decode_float(1069547520)", "1.5")]
    [InlineData("conv.decode_double(conv.encode_double(-0.1))", "-0.1")]
    public void Conv_converts_numbers_as_the_wire_does(string expression, string expected) => Assert.Equal(expected, _lua.Eval(expression));
}
