/*
 * Pins down what the functions of the Lua `pb` module return, which options change decoding and
 * encoding, and which errors they raise. The constructor loads a proto3 schema (`game`) and a
 * proto2 schema (`test`) into the test's own Lua state, so each case starts from the same types.
 * The theories evaluate one Lua expression per row and compare its text, while the longer tests
 * run scripts whose asserts do the checking. Options, hooks and default tables are set inside a
 * test and shape the calls that follow them.
 */
using Google.Protobuf;

namespace Scripting.Tests.Modules;

public sealed class PbModuleApiTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public PbModuleApiTests()
    {
        // The two schemas differ in syntax, which matters for the option tests: absent scalars are
        // filled in by default for `game` types but not for `test.Scalars`.
        _lua.SetBytes("schema", PbSchemas.Set(PbSchemas.Game(), PbSchemas.Scalars()));
        // Both results stay in globals instead of being asserted, because the first row of the
        // next theory checks them. `schema` also stays available, so a test can load it again
        // after clearing.
        _lua.Run("ok, read = pb.load(schema)");
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Rows with `show({...})` print all results by position, so a nil leaves a gap, such as [4]
    /// for a field without a default. `select('#', ...)` gives 0 when a function returns nothing at
    /// all. A failed load answers the start of the bad record: '\10\0' is a complete empty file, so
    /// in '\10\0\10\4\10\5ab' the failure is at 3, where a name claims five bytes and two are left.
    /// `Vec` holds zigzag integers, so x=1, y=-1 gives 08 02 10 01. `pb.unpack` returns one result
    /// per field, even for empty input.
    /// </summary>
    [Theory]
    [InlineData("ok and read == #schema + 1", "true")]
    [InlineData("select('#', pb.load(''))", "2")]
    [InlineData("pb.load('')", "true")]
    [InlineData("show({pb.load('\\10\\200')})", "{[1]=false,[2]=1}")]
    [InlineData("show({pb.load('\\10\\0\\10\\4\\10\\5ab')})", "{[1]=false,[2]=3}")]
    [InlineData("show({pb.type('game.Unit')})", "{[1]=\".game.Unit\",[2]=\"Unit\",[3]=\"message\"}")]
    [InlineData("show({pb.type('.game.Kind')})", "{[1]=\".game.Kind\",[2]=\"Kind\",[3]=\"enum\"}")]
    [InlineData("show({pb.type('game.Unit.TagsEntry')})", "{[1]=\".game.Unit.TagsEntry\",[2]=\"TagsEntry\",[3]=\"map\"}")]
    [InlineData("select('#', pb.type('game.Missing'))", "0")]
    [InlineData("show({pb.field('game.Unit', 'id')})", "{[1]=\"id\",[2]=1,[3]=\"int64\",[5]=\"optional\"}")]
    [InlineData("show({pb.field('game.Unit', 5)})", "{[1]=\"buffs\",[2]=5,[3]=\"int32\",[5]=\"packed\"}")]
    [InlineData("show({pb.field('game.Unit', 'loose')})", "{[1]=\"loose\",[2]=13,[3]=\"int32\",[5]=\"repeated\"}")]
    [InlineData("show({pb.field('game.Unit', 'kind')})", "{[1]=\"kind\",[2]=3,[3]=\".game.Kind\",[5]=\"optional\"}")]
    [InlineData("show({pb.field('game.Unit', 'point')})", "{[1]=\"point\",[2]=8,[3]=\".game.Vec\",[5]=\"optional\",[6]=\"target\",[7]=0}")]
    [InlineData("show({pb.field('test.Scalars', 'with_default')})", "{[1]=\"with_default\",[2]=19,[3]=\"int32\",[4]=\"42\",[5]=\"optional\"}")]
    [InlineData("show({pb.field('test.Scalars', 'unpacked')})", "{[1]=\"unpacked\",[2]=17,[3]=\"int32\",[5]=\"repeated\"}")]
    [InlineData("select('#', pb.field('game.Unit', 'nope'))", "0")]
    [InlineData("pb.enum('game.Kind', 'HERO')", "1")]
    [InlineData("pb.enum('game.Kind', 2)", "MONSTER")]
    [InlineData("pb.enum('test.Level', -1)", "MINUS")]
    [InlineData("select('#', pb.enum('game.Kind', 9))", "0")]
    [InlineData("pb.tohex('\\0\\1\\171\\255')", "00 01 AB FF")]
    [InlineData("pb.tohex('abcd', 2, 3)", "62 63")]
    [InlineData("pb.tohex('abcd', -2)", "63 64")]
    [InlineData("'[' .. pb.tohex('') .. ']'", "[]")]
    [InlineData("pb.fromhex('00 01 ab FF') == '\\0\\1\\171\\255'", "true")]
    [InlineData("pb.fromhex(pb.tohex('hello')) ", "hello")]
    [InlineData("pb.tohex(pb.encode('game.Vec', {x=1, y=-1}))", "08 02 10 01")]
    [InlineData("pb.tohex(pb.pack('game.Vec', 1, -1))", "08 02 10 01")]
    [InlineData("pb.tohex(pb.pack('game.Vec', nil, 2))", "10 04")]
    [InlineData("show({pb.unpack('game.Vec', pb.fromhex('08 02 10 01'))})", "{[1]=1,[2]=-1}")]
    [InlineData("show({pb.unpack('game.Vec', pb.fromhex('08 02 10 01'), 'y', 1)})", "{[1]=-1,[2]=1}")]
    [InlineData("select('#', pb.unpack('game.Vec', ''))", "2")]
    // enums answer pb.type, pb.field and pb.fields too
    [InlineData("show({pb.field('game.Kind', 'HERO')})", "{[1]=\"HERO\",[2]=1}")]
    [InlineData("show({pb.field('game.Kind', 2)})", "{[1]=\"MONSTER\",[2]=2}")]
    [InlineData("select('#', pb.field('game.Kind', 'DRAGON'))", "0")]
    [InlineData("(function() local t = {} for n, v in pb.fields('test.Level') do t[#t + 1] = n .. '=' .. v end return table.concat(t, ' ') end)()", "ONE=1 TWO=2 MINUS=-1")]
    // typefmt: field types to format letters and back
    [InlineData("pb.typefmt('int32') .. pb.typefmt('sint64') .. pb.typefmt('fixed32') .. pb.typefmt('double') .. pb.typefmt('string')", "iJxFs")]
    [InlineData("pb.typefmt('.game.Vec') .. pb.typefmt('.game.Kind')", "sv")]
    [InlineData("pb.typefmt('j') .. ' ' .. pb.typefmt('U')", "sint32 uint64")]
    [InlineData("select('#', pb.typefmt('nothing'))", "0")]
    // result: bytes of strings, buffers and slices
    [InlineData("pb.result('abcd', 2, 3)", "bc")]
    [InlineData("pb.result(require('pb.buffer').new('xyz'))", "xyz")]
    [InlineData("pb.result(require('pb.slice').new('hello', 2), -2)", "lo")]
    // load answers where it stopped reading
    [InlineData("select(2, pb.load(''))", "1")]
    public void Functions_answer_as_scripts_expect(string expression, string expected) =>
        Assert.Equal(expected, _lua.Eval(expression));

    /// <summary>
    /// The type names are sorted because their iteration order is not relied on. The fields are
    /// left as they come, so `pb.fields` has to deliver them in number order.
    /// </summary>
    [Fact]
    public void Types_and_fields_iterate_everything_loaded()
    {
        _lua.Run("""
            local seen = {}
            for name, basename, kind in pb.types() do seen[#seen + 1] = name .. ':' .. basename .. ':' .. kind end
            table.sort(seen)
            types = table.concat(seen, ' ')
            local list = {}
            for name, number, type, default, label in pb.fields('test.Scalars') do
              list[#list + 1] = number .. name
            end
            fields = table.concat(list, ' ')
            """);
        // Map fields appear through their entry types, which are listed as types of their own with
        // the kind 'map'.
        Assert.Equal(".game.Kind:Kind:enum .game.Packet.ScoresEntry:ScoresEntry:map .game.Packet:Packet:message " +
            ".game.Unit.MarksEntry:MarksEntry:map .game.Unit.TagsEntry:TagsEntry:map .game.Unit:Unit:message " +
            ".game.Vec:Vec:message .test.Level:Level:enum .test.Scalars:Scalars:message", _lua.Eval("types"));
        // Only the first five and last three fields are pinned, so this assertion does not cover
        // the ones in between.
        Assert.StartsWith("1d 2f 3i32 4i64 5u32", _lua.Eval("fields"));
        Assert.EndsWith("22d_default 23b_default 24req", _lua.Eval("fields"));
    }

    [Fact]
    public void Clear_forgets_one_type_or_all()
    {
        // Clearing `Vec` leaves `Unit` loaded, and encoding fails only once a value for `pos`
        // needs the missing type. After the reload, '\34\2\8\2' reads as tag 4 * 8 + 2 = 34,
        // length 2, then x = 1 as zigzag 2 behind tag 8. In the last line `pb.types()()` calls the
        // iterator once, and nil means that no type is left.
        _lua.Run("""
            pb.clear('game.Vec')
            assert(pb.type('game.Vec') == nil and pb.type('game.Unit') ~= nil)
            local ok, err = pcall(pb.encode, 'game.Unit', { pos = { x = 1 } })
            assert(not ok and err:find("type '.game.Vec' is not loaded"), err)
            assert(pb.encode('game.Unit', { id = 1 }) == '\8\1', 'the rest still works')
            assert(pb.load(schema))
            assert(pb.encode('game.Unit', { pos = { x = 1 } }) == '\34\2\8\2', 'reloading links it again')
            pb.clear()
            assert(pb.type('game.Unit') == nil and pb.types()() == nil)
            """);
    }

    /// <summary>
    /// Each row encodes a table and decodes it under one option. An enum number without a name,
    /// such as 9, stays a number even under `enum_as_name`. `int64_as_string` turns only large
    /// values into '#' text: 4294967295 stays a number, while -2147483649 becomes a string and u64
    /// = -1 prints as 18446744073709551615. `decode_default_array` adds empty tables for repeated
    /// and map fields, in nested messages too. `decode_default_message` fills `pos` but leaves the
    /// oneof member `point` absent.
    /// </summary>
    [Theory]
    // proto3 fills defaults by default, proto2 does not
    [InlineData("", "game.Vec", "{}", "{x=0,y=0}")]
    [InlineData("", "game.Unit", "{id=5}", "{blob=\"\",id=5,kind=\"KIND_NONE\",name=\"\"}")]
    [InlineData("", "test.Scalars", "{i32=1}", "{i32=1}")]
    [InlineData("no_default_values", "game.Vec", "{}", "{}")]
    [InlineData("use_default_values", "test.Scalars", "{req=1}",
        "{b=false,b_default=true,by=\"\",d=0.0,d_default=-1.5,e=\"TWO\",f=0.0,fx32=0,fx64=0,i32=0,i64=0,req=1,s=\"\",s32=0,s64=0,sf32=0,sf64=0,str_default=\"hi\",u32=0,u64=0,with_default=42}")]
    [InlineData("enum_as_value", "game.Unit", "{kind='HERO'}", "{blob=\"\",id=0,kind=1,name=\"\"}")]
    [InlineData("enum_as_value", "game.Unit", "{kind=9}", "{blob=\"\",id=0,kind=9,name=\"\"}")]
    [InlineData("enum_as_name", "game.Unit", "{kind=9}", "{blob=\"\",id=0,kind=9,name=\"\"}")]
    [InlineData("int64_as_string", "game.Unit", "{id=math.maxinteger}", "{blob=\"\",id=\"#9223372036854775807\",kind=\"KIND_NONE\",name=\"\"}")]
    [InlineData("int64_as_string", "game.Unit", "{id=4294967295}", "{blob=\"\",id=4294967295,kind=\"KIND_NONE\",name=\"\"}")]
    [InlineData("int64_as_string", "test.Scalars", "{u64=-1,i64=-2147483649}", "{i64=\"#-2147483649\",u64=\"#18446744073709551615\"}")]
    [InlineData("int64_as_number", "test.Scalars", "{u64=-1}", "{u64=-1}")]
    // absent repeated, map and message fields
    [InlineData("decode_default_array", "game.Packet", "{}", "{scores={},seq=0,time=0.0,units={}}")]
    [InlineData("decode_default_array", "game.Packet", "{units={{}}}",
        "{scores={},seq=0,time=0.0,units={[1]={blob=\"\",buffs={},id=0,kind=\"KIND_NONE\",loose={},marks={},name=\"\",path={},tags={}}}}")]
    [InlineData("decode_default_message", "game.Unit", "{}", "{blob=\"\",id=0,kind=\"KIND_NONE\",name=\"\",pos={x=0,y=0}}")]
    [InlineData("decode_default_message", "test.Scalars", "{req=1}", "{child={},req=1}")]
    public void Options_change_how_tables_are_decoded(string option, string type, string table, string expected)
    {
        // An empty option name stands for the module's starting settings. A named option is set
        // before both calls, so it is active while encoding as well.
        if (option != "") _lua.Run($"pb.option '{option}'");
        Assert.Equal(expected, _lua.Eval($"show(pb.decode('{type}', pb.encode('{type}', {table})))"));
    }

    [Fact]
    public void Defaults_never_overwrite_what_a_given_table_holds()
    {
        // The third argument of `pb.decode` is the table to decode into. The wire holds only
        // `pos.y`, so `id` keeps 7 instead of becoming 0, and `name`, which the table lacks, gets
        // its default. The nested `pos` table is merged, not replaced: x = 5 stays and y = 2 is
        // added.
        _lua.Run("""
            local t = pb.decode('game.Unit', pb.encode('game.Unit', { pos = { y = 2 } }), { id = 7, pos = { x = 5 } })
            assert(t.id == 7 and t.name == '' and t.pos.x == 5 and t.pos.y == 2, show(t))
            """);
    }

    [Fact]
    public void Int64_texts_round_trip_under_int64_as_string()
    {
        // The '#' texts that decoding produces are valid input for encoding. The last assert shows
        // that they stand for the same 64 bits as the integers: 18446744073709551615 matches -1 as
        // unsigned, and the signed text matches `math.mininteger`.
        _lua.Run("""
            pb.option 'int64_as_string'
            local t = pb.decode('test.Scalars', pb.encode('test.Scalars', { u64 = '#18446744073709551615', s64 = '#-9223372036854775808' }))
            assert(t.u64 == '#18446744073709551615' and t.s64 == '#-9223372036854775808')
            assert(pb.encode('test.Scalars', t) == pb.encode('test.Scalars', { u64 = -1, s64 = math.mininteger }))
            """);
    }

    [Fact]
    public void Encode_default_values_writes_proto3_zeros()
    {
        // Explicit zeros vanish by default, since proto3 does not tell zero from absent. With the
        // option on, each becomes a tag and a zero byte: 08 00 for x and 10 00 for y.
        _lua.Run("""
            assert(pb.encode('game.Vec', { x = 0, y = 0 }) == '')
            pb.option 'encode_default_values'
            assert(pb.tohex(pb.encode('game.Vec', { x = 0, y = 0 })) == '08 00 10 00')
            pb.option 'no_encode_default_values'
            assert(pb.encode('game.Vec', { x = 0 }) == '')
            """);
    }

    [Fact]
    public void Defaults_table_can_be_read_replaced_and_reset()
    {
        // With one argument `pb.defaults` only reads; an explicit nil as the second argument
        // resets the table and returns the one that was in use. A replacement counts as a whole:
        // `str_default` is then nil because the new table lacks it, while the unknown key `extra`
        // is still copied into results. `use_default_values` is needed because `test.Scalars` is
        // proto2. After the reset, 42 comes from the schema again.
        _lua.Run("""
            local d = pb.defaults('test.Scalars')
            assert(d.with_default == 42 and d.str_default == 'hi' and d.e == 'TWO' and d.d_default == -1.5)
            assert(d.i64 == 0 and d.child == nil and d.unpacked == nil)
            pb.defaults('test.Scalars', { with_default = 7, extra = 'x' })
            pb.option 'use_default_values'
            local t = pb.decode('test.Scalars', pb.encode('test.Scalars', { i32 = 3 }))
            assert(t.with_default == 7 and t.extra == 'x' and t.i32 == 3 and t.str_default == nil)
            local old = pb.defaults('test.Scalars', nil)
            assert(old.with_default == 7)
            assert(pb.decode('test.Scalars', '').with_default == 42)
            """);
    }

    [Fact]
    public void Hooks_run_after_decoding_only_when_enabled()
    {
        // Registering a hook has no effect until `enable_hooks` is set. The `Vec` hook then runs
        // twice, once for `pos` (1 + 2 = 3) and once for the single `path` element (3 + 0 = 3,
        // with y filled in by default). It returns nothing, so the table it changed is kept,
        // whereas the `Unit` hook's result takes the table's place. Nested messages are hooked
        // too, so the wrapped unit already carries `pos.sum`. Passing nil removes a hook and
        // returns the old function.
        _lua.Run("""
            local calls = 0
            assert(pb.hook('game.Vec') == nil)
            pb.hook('game.Vec', function(t) calls = calls + 1; t.sum = t.x + t.y end)
            local data = pb.encode('game.Unit', { pos = { x = 1, y = 2 }, path = { { x = 3 } } })
            assert(pb.decode('game.Unit', data).pos.sum == nil and calls == 0, 'off by default')
            pb.option 'enable_hooks'
            local u = pb.decode('game.Unit', data)
            assert(u.pos.sum == 3 and u.path[1].sum == 3 and calls == 2)
            -- a hook's result replaces the table
            pb.hook('game.Unit', function(t) return { wrapped = t } end)
            assert(pb.decode('game.Unit', data).wrapped.pos.sum == 3)
            -- errors in hooks reach the caller
            pb.hook('game.Vec', function() error('hook failed') end)
            local ok, err = pcall(pb.decode, 'game.Unit', data)
            assert(not ok and err:find('hook failed'), err)
            local old = pb.hook('game.Vec', nil)
            assert(type(old) == 'function')
            pb.hook('game.Unit', nil)
            assert(pb.decode('game.Unit', data).pos.sum == nil)
            pb.option 'disable_hooks'
            """);
    }

    [Fact]
    public void Hooks_may_use_pb_themselves()
    {
        // The hook encodes and decodes another type while the outer decode is still under way, so
        // the outer call must keep its own reading position and state; `id` and both copies would
        // show any mix-up. In the second part even empty input yields a `Vec` table and so runs
        // the hook, which decodes again without end until an error stops it, and `pcall` must be
        // able to catch that error.
        _lua.Run("""
            pb.option 'enable_hooks'
            pb.hook('game.Vec', function(t) t.copy = pb.decode('test.Scalars', pb.encode('test.Scalars', { i32 = t.x })) end)
            local u = pb.decode('game.Unit', pb.encode('game.Unit', { pos = { x = 4 }, id = 9, path = { { x = 5 } } }))
            assert(u.pos.copy.i32 == 4 and u.path[1].copy.i32 == 5 and u.id == 9)
            -- a hook that decodes its own type again ends in an error, not a crash
            pb.hook('game.Vec', function(t) pb.decode('game.Vec', '') end)
            assert(not pcall(pb.decode, 'game.Vec', ''))
            """);
    }

    /// <summary>
    /// The messages are compared in full, with argument number, function name and wording, so
    /// changing an error text means changing its row. '0g' has an even length and thus reaches the
    /// digit check, while 'abc' has valid digits and fails on length alone. The `unpack` row names
    /// the type with its leading dot although the call leaves it out.
    /// </summary>
    [Theory]
    [InlineData("pb.option('bogus')", "bad argument #1 to 'option' (invalid option 'bogus')")]
    [InlineData("pb.enum('game.Unit', 1)", "bad argument #1 to 'enum' (enum type expected, 'game.Unit' is not one)")]
    [InlineData("pb.hook('game.Vec', 5)", "bad argument #2 to 'hook' (function expected, got number)")]
    [InlineData("pb.defaults('game.Vec', 5)", "bad argument #2 to 'defaults' (table or nil expected, got number)")]
    [InlineData("pb.fromhex('0g')", "pb.fromhex: invalid hex digit 'g'")]
    [InlineData("pb.fromhex('abc')", "pb.fromhex: odd number of hex digits")]
    [InlineData("pb.unpack('game.Vec', '', 'z')", "bad argument #3 to 'unpack' (field 'z' does not exists in '.game.Vec')")]
    [InlineData("pb.load(5)", "bad argument #1 to 'load' (string expected, got number)")]
    [InlineData("pb.fields('nope')", "bad argument #1 to 'fields' (type 'nope' does not exists)")]
    public void Bad_arguments_raise_errors(string code, string expected) =>
        Assert.Equal(expected, _lua.Error(code));

    [Fact]
    public void A_schema_that_fails_to_load_changes_nothing()
    {
        byte[] good = PbSchemas.Set(PbSchemas.Game());
        // Cutting the last three bytes leaves a length prefix that promises more data than
        // follows, so loading has to fail on truncated input.
        byte[] broken = good[..^3];
        _lua.SetBytes("broken", broken);
        // The constructor has already loaded `game.Unit`, so without clearing first the final
        // check would find that earlier copy.
        _lua.Run("pb.clear() ok, at = pb.load(broken)");
        Assert.Equal("false", _lua.Eval("ok"));
        // The failure position counts from 1, as Lua strings do, and must lie within the truncated
        // data.
        Assert.InRange(long.Parse(_lua.Eval("at")), 1, broken.Length);
        // No results at all means that the type was not registered, even though most of its
        // description was readable before the cut.
        Assert.Equal("0", _lua.Eval("select('#', pb.type('game.Unit'))"));
    }
}
