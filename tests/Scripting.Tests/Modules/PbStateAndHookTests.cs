/*
 * Checks that a pb state owns its types, hooks and options, and how hooks and oneof names shape
 * encoded and decoded data. The constructor loads the game and scalars schemas into the current
 * state and leaves the odd schema as bytes, for tests to load where they need it. Many checks are
 * Lua asserts inside the scripts, so those tests depend on Run to report a script error; others
 * compare the text from Eval or the message from Error. Encode hooks need enable_enchooks before
 * they run, while the decode hook tests switch on enable_hooks.
 */
namespace Scripting.Tests.Modules;

/// <summary>"pb" schema states, decode and encode hooks, and what decoded tables carry besides fields.</summary>
public sealed class PbStateAndHookTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public PbStateAndHookTests()
    {
        _lua.SetBytes("schema", PbSchemas.Set(PbSchemas.Game(), PbSchemas.Scalars()));
        // Not loaded here: the state test needs odd.UsesOdd to be unknown in the first state and
        // known only in the second.
        _lua.SetBytes("odd", PbSchemas.Set(PbSchemas.OddEnum()));
        _lua.Run("assert(pb.load(schema))");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void A_state_switch_swaps_types_hooks_and_defaults_and_back()
    {
        // pb.state(nil) installs an empty state and returns the one it replaced; passing a state
        // switches to it and again returns the previous one. In '\8\2', 8 is the tag of field 1
        // and 2 is zigzag for 1, so x is 1, and seen shows that both the hook and its option
        // returned with the game state.
        _lua.Run("""
            pb.option 'enable_hooks'
            pb.hook('game.Vec', function(t) t.seen = true end)
            local game = pb.state()
            assert(tostring(game):find('^pb.State'), tostring(game))
            local old = pb.state(nil)
            assert(rawequal(old, game) and pb.type('game.Vec') == nil, 'a fresh state knows no types')
            assert(pb.load(odd))
            local oddState = pb.state()
            assert(pb.type('odd.UsesOdd') and not pcall(pb.encode, 'game.Vec', {}))
            assert(rawequal(pb.state(game), oddState), 'switching answers the state replaced')
            local v = pb.decode('game.Vec', '\8\2')
            assert(v.x == 1 and v.seen, 'the hook came back with its state')
            assert(pb.type('odd.UsesOdd') == nil)
            pb.state(oddState)
            assert(pb.type('game.Vec') == nil and pb.type('odd.Odd'))
            pb.state(game)
            """);
        Assert.Contains("bad argument #1 to 'state' (pb.State expected, got table)", _lua.Error("pb.state({})"));
    }

    [Fact]
    public void A_dropped_state_is_collected_with_its_hooks()
    {
        // Here s is the original state, and the second one receives the schema and a hook.
        // pb.state(s) restores the original and returns the second, whose only remaining reference
        // is then the weak key. If anything global kept its hooks or types, next(weak) would still
        // find it; the last assert shows that the original state survived.
        _lua.Run("""
            local weak = setmetatable({}, { __mode = 'k' })
            do
              local s = pb.state(nil)
              assert(pb.load(schema))
              pb.hook('game.Vec', function() end)
              weak[pb.state(s)] = true
            end
            collectgarbage() collectgarbage()
            assert(next(weak) == nil)
            assert(pb.type('game.Vec'))
            """);
    }

    /// <summary>
    /// A decode hook on an enum gets the name, as 'kind:HERO' shows, and a hook that returns
    /// nothing leaves the value, including changes made to the table in place. Encode hooks run
    /// before validation, so the unknown name BOSS can be mapped to MONSTER. One hook calls
    /// pb.encode itself: { id = 3 } encodes to two bytes, 08 03, so x becomes 2, and the outer
    /// message must survive the inner call.
    /// </summary>
    [Theory]
    // decode hooks on messages and enums; what a hook answers replaces the value
    [InlineData("pb.hook('game.Vec', function(t) return { sum = t.x + t.y } end)", "game.Unit", "{pos={x=1,y=2}}", "{pos={sum=3}}")]
    [InlineData("pb.hook('game.Kind', function(k) return 'kind:' .. k end)", "game.Unit", "{kind='HERO'}", "{kind=\"kind:HERO\"}")]
    [InlineData("pb.hook('game.Kind', function(k) end)", "game.Unit", "{kind=2}", "{kind=\"MONSTER\"}")]
    // encode hooks run before a value is written
    [InlineData("pb.option 'enable_enchooks'; pb.encode_hook('game.Vec', function(t) return { x = t.x * 10 } end)", "game.Unit", "{pos={x=1,y=2}}", "{pos={x=10}}")]
    [InlineData("pb.option 'enable_enchooks'; pb.encode_hook('game.Kind', function(k) return k == 'BOSS' and 'MONSTER' or k end)", "game.Unit", "{kind='BOSS'}", "{kind=\"MONSTER\"}")]
    [InlineData("pb.option 'enable_enchooks'; pb.encode_hook('game.Unit', function(t) t.name = 'set by hook' end)", "game.Unit", "{}", "{name=\"set by hook\"}")]
    [InlineData("pb.option 'enable_enchooks'; pb.encode_hook('game.Vec', function(t) return { x = #pb.encode('game.Unit', { id = 3 }) } end)", "game.Packet",
        "{units={{pos={x=1}}}}", "{units={[1]={pos={x=2}}}}")]
    [InlineData("pb.encode_hook('game.Vec', function(t) return { x = 99 } end)", "game.Unit", "{pos={x=1}}", "{pos={x=1}}")]
    [InlineData("pb.option 'enable_enchooks'; pb.encode_hook('game.Vec', function(t) return { x = 9 } end); pb.option 'disable_enchooks'", "game.Unit", "{pos={x=1}}", "{pos={x=1}}")]
    public void Hooks_run_on_messages_and_enums(string setup, string type, string table, string expected)
    {
        // The row's setup comes last, so its own options, such as disable_enchooks, have the final
        // word.
        _lua.Run("pb.option 'no_default_values'; pb.option 'enable_hooks'; " + setup);
        Assert.Equal(expected, _lua.Eval($"show(pb.decode('{type}', pb.encode('{type}', {table})))"));
    }

    [Fact]
    public void An_encode_hook_may_rewrite_the_map_being_written()
    {
        // The hook runs while marks is being walked, and it deletes the original 50 entries and
        // adds 200 others, enough to make the table grow. Standard Lua leaves traversal undefined
        // once new keys are added, so the test does not fix which entries are written, only that
        // there is at least one and no more than the original 50.
        _lua.Run("""
            pb.option 'no_default_values'
            pb.option 'enable_enchooks'
            local marks = {}
            for i = 1, 50 do marks['m' .. i] = { x = i } end
            pb.encode_hook('game.Vec', function(v)
              for i = 1, 50 do marks['m' .. i] = nil end
              for i = 1, 200 do marks['n' .. i] = { x = -i } end
              return v
            end)
            local back = pb.decode('game.Unit', pb.encode('game.Unit', { marks = marks }))
            local n = 0
            for k in pairs(back.marks) do n = n + 1 end
            assert(n >= 1 and n <= 50, n)
            """);
    }

    /// <summary>
    /// A value returned by an encode hook is checked like one from the table, so 5 in place of a
    /// Vec is reported at field 'pos'. An error raised in a hook passes out through pb.encode with
    /// its text kept.
    /// </summary>
    [Theory]
    [InlineData("pb.hook('game.Vec', 5)", "bad argument #2 to 'hook' (function expected, got number)")]
    [InlineData("pb.encode_hook('game.Nope', print)", "bad argument #1 to 'encode_hook' (type 'game.Nope' does not exists)")]
    [InlineData("pb.option 'enable_enchooks'; pb.encode_hook('game.Vec', function() return 5 end); pb.encode('game.Unit', { pos = {} })",
        "table expected at field 'pos', got number")]
    [InlineData("pb.option 'enable_enchooks'; pb.encode_hook('game.Vec', function() error('in the hook') end); pb.encode('game.Unit', { pos = {} })",
        "in the hook")]
    public void Hook_errors(string code, string expected) => Assert.Contains(expected, _lua.Error(code));

    [Fact]
    public void Decoded_tables_name_the_oneof_member_set()
    {
        // Decoding into the same t again switches the member, so unit_id must disappear and target
        // must change. The encoder ignores target as an unknown key, which lets a decoded table be
        // encoded again unchanged. The schema wraps hp in a oneof named _hp, and that name must
        // not show up in the table.
        _lua.Run("""
            pb.option 'no_default_values'
            local t = pb.decode('game.Unit', pb.encode('game.Unit', { unit_id = 3 }))
            assert(t.target == 'unit_id' and t.unit_id == 3)
            t = pb.decode('game.Unit', pb.encode('game.Unit', { point = { x = 1 } }), t)
            assert(t.target == 'point' and t.unit_id == nil)
            assert(pb.encode('game.Unit', t) == pb.encode('game.Unit', { point = { x = 1 } }), 'the member name is not a field')
            t = pb.decode('game.Unit', pb.encode('game.Unit', { hp = 0 }))
            assert(t.hp == 0 and t._hp == nil, 'proto3 optional has no oneof to name')
            """);
    }

    [Fact]
    public void A_proto3_enum_without_a_zero_value_defaults_to_zero()
    {
        _lua.Run("assert(pb.load(odd))");
        // Default values stay enabled here, unlike in most tests. The enum has only ONE = 1 and
        // TWO = 2, so the default 0 has no name and appears as a number.
        Assert.Equal("{odd=0}", _lua.Eval("show(pb.decode('odd.UsesOdd', ''))"));
        // Tag 8 is field 1 as a varint, and its value 2 does have a name.
        Assert.Equal("{odd=\"TWO\"}", _lua.Eval("show(pb.decode('odd.UsesOdd', '\\8\\2'))"));
    }
}
