/*
 * Runs short Lua chunks against the marked fixture types and checks what comes back, covering
 * conversions, overloads, indexers, events, inheritance, structs and delegates. A test usually
 * puts its steps into one chunk and compares the whole result array, so the order of the returned
 * values matters. Objects of unmarked types are created by the host and passed in with SetGlobal.
 * Some tests leave Lua functions in static fields of Calc, and Dispose clears these before it
 * closes the environment.
 */
using Scripting.Tests.Binding.Fixtures;

namespace Scripting.Tests.Binding;

/// <summary>Every kind of member and conversion, driven from Lua source.</summary>
// Calc.Kept is shared by the tests that keep run-time delegates.
[Collection(nameof(Calc))]
public sealed class MemberBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no globals leak from one
    /// row or test into another.
    /// </summary>
    private readonly LuaEnv m_env = new();

    public void Dispose()
    {
        // Clearing comes before the environment's Dispose, which refuses while the host still
        // holds one of its delegates.
        Calc.Stored = null;
        Calc.Kept = null;
        m_env.Dispose();
    }

    /// <summary>
    /// Takes an expression, not a statement, because it is placed after "return"; results after the
    /// first are dropped.
    /// </summary>
    private object Eval(string expression) => m_env.DoString("return " + expression)[0];

    /// <summary>
    /// Integer results are expected as long and floats as double, so a row for an integer needs the
    /// L suffix. Some rows guard edges: 2^53 is a float in Lua even though it is whole, so Pick
    /// takes its double overload; 2.0 is accepted where Add also takes integers; Big doubles
    /// 4611686018427387903, a value too precise for a double, so it must cross without becoming
    /// one; Kind picks its overload by the object's own type; and the hidden Secret reads as nil
    /// instead of raising an error.
    /// </summary>
    [Theory]
    [InlineData("CS.T.Calc.Add(2, 3)", 5L)]
    [InlineData("CS.T.Calc.Pick(3)", "int:3")]
    [InlineData("CS.T.Calc.Pick(3.5)", "double:3.5")]
    [InlineData("CS.T.Calc.Pick('x')", "string:x")]
    [InlineData("CS.T.Calc.Pick(2^53)", "double:9007199254740992")]
    [InlineData("CS.T.Calc.Kind(CS.T.Dog())", "dog")]
    [InlineData("CS.T.Calc.Kind(CS.T.Animal())", "animal")]
    [InlineData("CS.T.Calc.Big(4611686018427387903)", 9223372036854775806L)]
    [InlineData("CS.T.Calc.Half(3)", 1.5)]
    [InlineData("CS.T.Calc.Not(false)", true)]
    [InlineData("CS.T.Calc.Sum()", 0L)]
    [InlineData("CS.T.Calc.Sum(1, 2, 3, 4)", 10L)]
    [InlineData("CS.T.Calc.Format('{0}-{1}', 'a', 2)", "a-2")]
    [InlineData("CS.T.Calc.Optional(1)", 7L)]
    [InlineData("CS.T.Calc.Optional(1, 2)", 4L)]
    [InlineData("CS.T.Calc.Optional(1, 2, 'abc')", 6L)]
    [InlineData("CS.T.Calc.Reverse('abc')", "cba")]
    [InlineData("CS.T.Calc.Next(CS.T.Color.Blue)", 0L)]
    [InlineData("CS.T.Color.Green", 1L)]
    [InlineData("CS.T.Calc.ListSum({1, 2, 3})", 6L)]
    [InlineData("CS.T.Calc.ArrayLength({'a', 'b'})", 2L)]
    [InlineData("CS.T.Calc.Keys({b = 2, a = 1})", "a=1,b=2")]
    [InlineData("table.concat(CS.T.Calc.Words('x y z'), '|')", "x|y|z")]
    [InlineData("table.concat(CS.T.Calc.Words(12), '|')", "12")]
    [InlineData("CS.T.Calc.Add(2.0, 3)", 5L)]
    [InlineData("CS.T.Calc.Lengths({'ab', 'c'}).ab", 2L)]
    [InlineData("(function() local n = 0; for k, v in pairs(CS.T.Calc.Scores()) do n = n + v end; return n end)()", 2L)]
    [InlineData("CS.T.Calc.Apply(function(v) return v * 3 end, 5)", 15L)]
    [InlineData("CS.T.Calc.MaybeDouble(4)", 8L)]
    [InlineData("CS.T.Calc.MaybeDouble(nil)", null)]
    [InlineData("CS.T.Calc.Echo('text')", "text")]
    [InlineData("CS.T.Calc.Echo(2.5)", 2.5)]
    [InlineData("CS.T.Calc.MaxItems", 12L)]
    [InlineData("CS.T.Calc.Greeting", "hi")]
    [InlineData("CS.T.Calc.Fixed", "fixed")]
    [InlineData("CS.T.Calc.Secret", null)]
    public void Static_members_convert_arguments_and_results(string expression, object expected)
    {
        Assert.Equal(expected, Eval(expression));
    }

    [Fact]
    public void Out_and_ref_parameters_come_back_as_extra_results()
    {
        // The method's own result comes first and the out and ref values follow, so TryHalf(10),
        // called with its input alone, gives true and 5.
        var r = m_env.DoString("local ok, half = CS.T.Calc.TryHalf(10); local a, b = CS.T.Calc.Swap(1, 'x'); return ok, half, a, b");
        Assert.Equal(new object[] { true, 5L, 2L, "x!" }, r);
        // The out value comes back on a false result too: 7 halves to 3.
        Assert.Equal(new object[] { false, 3L }, m_env.DoString("return CS.T.Calc.TryHalf(7)"));
    }

    [Fact]
    public void Static_fields_and_properties_read_and_write()
    {
        m_env.DoString("CS.T.Calc.Counter = 41; CS.T.Calc.Counter = CS.T.Calc.Counter + 1; CS.T.Calc.Title = 'new'");
        // Reading the static from the host shows that the script changed the real field, not a
        // copy on the Lua side.
        Assert.Equal(42, Calc.Counter);
        Assert.Equal("new", Calc.Title);
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString("CS.T.Calc.Fixed = 'x'"));
        Assert.Contains("Fixed", e.Message);
        // A value of the wrong type raises an error that names both the type and the member.
        e = Assert.Throws<LuaScriptException>(() => m_env.DoString("CS.T.Calc.Counter = 'x'"));
        Assert.Contains("T.Calc.Counter", e.Message);
    }

    [Fact]
    public void Constructors_choose_by_arguments_and_objects_keep_state()
    {
        // The argument picks the constructor: a starts at 0 and is set to 3, b starts at 5 and
        // reaches 5 + 2 + 1 = 8, so its ReadOnly is 80.
        var r = m_env.DoString(@"
            local a, b = CS.T.Counter(), CS.T.Counter(5)
            a.Value = 3
            b:Add(2):Add(1)
            a.Tag = 'tag'
            return a.Value, b.Value, a.Tag, b.ReadOnly, a.Id");
        Assert.Equal(new object[] { 3L, 8L, "tag", 80L, 7L }, r);
        var e = Assert.Throws<LuaScriptException>(() => m_env.DoString("CS.T.Counter().Id = 3"));
        Assert.Contains("Id", e.Message);
    }

    [Fact]
    public void One_object_has_one_handle()
    {
        // The rawequal call bypasses any __eq metamethod, so it proves that Self gives back the
        // very same handle and not just an equal one.
        var r = m_env.DoString("local c = CS.T.Counter(); return c == c:Self(), rawequal(c, c:Self()), c == CS.T.Counter()");
        Assert.Equal(new object[] { true, true, false }, r);
        var counter = new Counter();
        m_env.SetGlobal("held", counter);
        Assert.Same(counter, m_env.DoString("return held:Self()")[0]);
    }

    [Fact]
    public void Indexer_reads_and_writes_non_name_keys()
    {
        // Integer keys go to the indexer and names to members: c[4] was not set and reads nil, and
        // Value is still 0.
        var r = m_env.DoString("local c = CS.T.Counter(); c[3] = 'three'; return c[3], c[4], c.Value");
        Assert.Equal(new object[] { "three", null, 0L }, r);
    }

    [Fact]
    public void Text_indexer_answers_names_that_are_not_members()
    {
        // Members win over the text indexer: Count gives 2, the number of stored keys, while
        // missing reaches the indexer and gets its -1.
        var r = m_env.DoString("local s = CS.T.Settings(); s.volume = 7; s['x y'] = 1; return s.volume, s.missing, s.Count, s['x y']");
        Assert.Equal(new object[] { 7L, -1L, 2L, 1L }, r);
    }

    [Fact]
    public void Events_add_and_remove_lua_functions()
    {
        // The handler sees the totals 1 and 3, and the last Add reaches 6 unseen. Removal works
        // only if the same Lua function maps to an equal delegate both times. The static event
        // behaves alike: n stays 5 after the second Tick.
        var r = m_env.DoString(@"
            local c, seen = CS.T.Counter(), {}
            local function f(v) seen[#seen + 1] = v end
            c:add_Changed(f)
            c:Add(1); c:Add(2)
            c:remove_Changed(f)
            c:Add(3)
            local n = 0
            local function tick(v) n = n + v end
            CS.T.Calc.add_Ticked(tick)
            CS.T.Calc.Tick(5)
            CS.T.Calc.remove_Ticked(tick)
            CS.T.Calc.Tick(5)
            return table.concat(seen, ','), c.Value, n");
        Assert.Equal(new object[] { "1,3", 6L, 5L }, r);
    }

    [Fact]
    public void Base_members_are_found_and_overloads_across_bases_stay()
    {
        // Greet('cat') must find the overload declared on Animal although Dog declares a Greet of
        // its own, which answers Greet(2).
        var r = m_env.DoString(@"
            local d = CS.T.Dog()
            return d:Speak(), d:Describe(), d:Fetch('ball'), d:Greet('cat'), d:Greet(2), d.Name");
        Assert.Equal(new object[] { "woof", "dog says woof", "dog fetches ball", "dog greets cat", "hi hi", "dog" }, r);
    }

    [Fact]
    public void Extension_methods_are_methods_of_the_types_they_extend_and_their_subclasses()
    {
        m_env.SetGlobal("cat", new Cat());
        // An instance method wins over an extension method of the same name, so d:Speak() gives
        // "woof" and only the static call reaches "trick". Writing d.Roll(3) with a dot passes 3
        // as the receiver, which no overload accepts.
        var r = m_env.DoString(@"
            local a, d = CS.T.Animal(), CS.T.Dog()
            local ok, err = pcall(function() return d.Roll(3) end)
            return a:Roll(1), d:Roll(2), cat:Roll(3), CS.T.AnimalTricks.Roll(d, 4),
                   a:Speak(), d:Speak(), CS.T.AnimalTricks.Speak(d), ok, err");
        // The ninth value is an error text, so it is left out here and checked by its content
        // below.
        Assert.Equal(new object[] { "animal rolls 1", "dog rolls 2", "cat rolls 3", "dog rolls 4", "...", "woof", "trick", false },
            r.Take(8));
        Assert.Contains("'T.AnimalTricks.Roll': no overload takes (integer)", (string)r[8]);
    }

    [Fact]
    public void Unmarked_subclass_is_seen_through_its_visible_base()
    {
        m_env.SetGlobal("cat", new Cat());
        // Speak runs Cat's override, while the overload of Kind is chosen by the nearest visible
        // type, which is Animal.
        var r = m_env.DoString("return cat:Speak(), cat.Name, CS.T.Calc.Kind(cat)");
        Assert.Equal(new object[] { "meow", "cat", "animal" }, r);
    }

    [Fact]
    public void Types_whose_first_objects_cross_inside_a_coroutine_keep_their_members_everywhere()
    {
        // The first Dog crosses on the coroutine's own Lua thread, yet what is set up for its type
        // must also serve the main thread once the coroutine has ended.
        var r = m_env.DoString(@"
            local co = coroutine.wrap(function()
                local d = CS.T.Dog()
                coroutine.yield(d:Fetch('stick'))
                return CS.T.Dog():Describe()
            end)
            local first, second = co(), co()
            return first, second, CS.T.Dog():Speak(), getmetatable(CS.T.Dog())");
        m_env.SetGlobal("cat", new Cat());
        Assert.Equal(new object[] { "dog fetches stick", "dog says woof", "woof", "host type" }, r);
        Assert.Equal(new object[] { "meow", "cat says meow" }, m_env.DoString("return cat:Speak(), cat:Describe()"));
    }

    [Fact]
    public void Unmarked_class_is_seen_through_its_marked_interface()
    {
        m_env.SetGlobal("shape", new Triangle());
        // Label has its body in the interface and Triangle does not declare it, so the call has to
        // go through IShape.
        Assert.Equal(new object[] { 3L, "shape with 3 sides" }, m_env.DoString("return shape.Sides, shape:Label()"));
    }

    [Fact]
    public void Structs_are_copied_in_and_changed_in_place_through_their_handle()
    {
        // Scale must act on the struct held by the handle, not on a temporary copy: (3, 4) becomes
        // (6, 8), and 36 + 64 = 100. The argument-free call gives a zeroed Point.
        var r = m_env.DoString(@"
            local p = CS.T.Point(3, 4)
            local q = CS.T.Point()
            p:Scale(2)
            q.X = 5
            return p:LengthSquared(), p.X, q.X, CS.T.Calc.Origin().Y");
        Assert.Equal(new object[] { 100L, 6L, 5L, 0L }, r);
    }

    [Fact]
    public void Unmarked_types_cross_as_opaque_handles()
    {
        // Reading a member of an opaque handle gives nil, not an error, and the handle can still
        // be passed back to the host.
        var r = m_env.DoString("local o = CS.T.Calc.MakeOpaque(); return o.Hidden, CS.T.Calc.Describe(o), CS.T.Calc.Describe(nil)");
        Assert.Equal(new object[] { null, "opaque", "none" }, r);
    }

    [Fact]
    public void Hidden_members_are_absent()
    {
        Assert.Equal(new object[] { null, null }, m_env.DoString("return CS.T.Counter().HiddenValue, CS.T.Calc.Secret"));
    }

    [Fact]
    public void Host_delegates_are_callable_from_lua_and_lua_functions_round_trip()
    {
        // Reading Stored gives back the original Lua function, not a new wrapper around the
        // delegate, which is why the comparison holds.
        var r = m_env.DoString(@"
            local c = CS.T.Counter()
            local f = c.Doubler
            local g = function(s) return s end
            CS.T.Calc.Store(g)
            return f(21), CS.T.Calc.Stored == g");
        Assert.Equal(new object[] { 42L, true }, r);
    }

    [Fact]
    public void Lua_function_stored_by_the_host_is_called_from_the_host()
    {
        m_env.DoString("got = nil; CS.T.Calc.Store(function(s) got = s .. '!' end)");
        // The call comes from the host after the chunk has returned, so the function must outlive
        // the chunk that created it.
        Calc.Stored("hello");
        Assert.Equal("hello!", m_env.GetGlobal("got"));
    }

    [Fact]
    public void Lua_functions_reach_loosely_typed_host_members()
    {
        var r = m_env.DoString(@"
            local f = function(v) return v + 1 end
            return CS.T.Calc.Relay(f, 1), CS.T.Calc.Same(f) == f, CS.T.Calc.Same(nil)");
        Assert.Equal(new object[] { 103L, true, null }, r);
    }

    [Fact]
    public void Delegate_types_chosen_at_run_time_still_wrap_lua_functions()
    {
        var r = m_env.DoString(@"
            local f = function(text, color) return #text * 10 + color end
            CS.T.Calc.Store(nil)
            return CS.T.Calc.MeasureWith(f, CS.T.Calc.TypeOfMeasure())");
        // The result is 3 * 10 + 2: a text of three characters and Color.Blue, which reaches Lua
        // as the integer 2.
        Assert.Equal(32L, r[0]);
        Assert.True(m_env.Holds(Calc.Kept));
        m_env.SetGlobal("kept", Calc.Kept);
        Assert.Equal(true, m_env.DoString("return type(kept) == 'function'")[0]);
        // Passed back to the host, the function arrives as the Measure delegate it came from.
        Assert.Equal("Measure", m_env.DoString("return CS.T.Calc.DelegateTypeName(kept)")[0]);
        m_env.ReleaseDelegate(Calc.Kept);
        Assert.False(m_env.Holds(Calc.Kept));
        // A released delegate returns the default of its result type; had Lua still run, "x" and
        // Red would give 1 * 10 + 0 = 10.
        Assert.Equal(0, ((Measure)Calc.Kept)("x", Color.Red));
    }

    /// <summary>
    /// A name that is neither visible nor built in, or an argument that is no type, gives nil and
    /// not an error.
    /// </summary>
    [Theory]
    [InlineData("typeof(CS.T.Counter)", "Counter")]
    [InlineData("typeof(CS.T.Color)", "Color")]
    [InlineData("typeof('int')", "Int32")]
    [InlineData("typeof('string')", "String")]
    [InlineData("typeof('System.IO.File')", null)]
    [InlineData("typeof({})", null)]
    public void Typeof_names_only_visible_and_builtin_types(string expression, string name)
    {
        Assert.Equal(name, Eval($"CS.T.Calc.TypeName({expression})"));
    }
}
