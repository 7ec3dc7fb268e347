/*
 * Checks the cutil helpers from Lua source, then the native modules as a set. Each test instance
 * owns a ModuleLua, whose globals hold the required modules: Eval compares a result as text, Error
 * compares the full message, and Run lets Lua's own assert fail the test. The last test uses
 * several modules inside one coroutine, across its yields.
 */
namespace Scripting.Tests.Modules;

public sealed class CUtilModuleTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Separators are plain text, not Lua patterns, so '.' splits 'a.b%c' only at the dot. Empty
    /// pieces are kept: 'a,' gives two pieces and '' gives one. Doubled backslashes leave the
    /// escape for Lua to read, so the split on \0 works on a real zero byte.
    /// </summary>
    [Theory]
    [InlineData("table.concat(cutil.split('a,b,,c', ','), '|')", "a|b||c")]
    [InlineData("#cutil.split('a,', ',')", "2")]
    [InlineData("#cutil.split('', ',')", "1")]
    [InlineData("table.concat(cutil.split('a::b::c', '::'), '|')", "a|b|c")]
    [InlineData("table.concat(cutil.split('a.b%c', '.'), '|')", "a|b%c")]
    [InlineData("table.concat(cutil.split('abc', ';'), '|')", "abc")]
    [InlineData("table.concat(cutil.split('x\\0y', '\\0'), '|')", "x|y")]
    [InlineData("cutil.trim('  a b \\t\\r\\n')", "a b")]
    [InlineData("'[' .. cutil.trim('   ') .. ']'", "[]")]
    [InlineData("cutil.trim('\\u{4E2D} ')", "\u4E2D")]
    [InlineData("cutil.trim(12)", "12")]
    [InlineData("cutil.startswith('hello', 'he')", "true")]
    [InlineData("cutil.startswith('he', 'hello')", "false")]
    [InlineData("cutil.startswith('hello', '')", "true")]
    [InlineData("cutil.endswith('hello.lua', '.lua')", "true")]
    [InlineData("cutil.endswith('hello.lua', 'hello')", "false")]
    [InlineData("cutil.count({1, 2, 3, x = 4, [10] = 5})", "5")]
    [InlineData("cutil.count({})", "0")]
    public void Helpers_give_the_expected_results(string expression, string expected) =>
        Assert.Equal(expected, _lua.Eval(expression));

    [Fact]
    public void Deepcopy_copies_nested_tables_and_keeps_shared_and_cyclic_references()
    {
        // The source holds itself and holds shared twice, so the copy has to remember which tables
        // it has already copied; otherwise c.a and c.b would differ and the cycle would not end.
        // shared.v changes only after the copy, which is how c.a.v == 1 proves independence.
        _lua.Run("""
            local shared = { v = 1 }
            local mt = { __index = function() return 'meta' end }
            local src = setmetatable({ a = shared, b = shared, list = { 1, 2, { 3 } } }, mt)
            src.self = src
            local c = cutil.deepcopy(src)
            assert(c ~= src and c.a ~= shared, 'tables are new')
            assert(c.a == c.b, 'shared stays shared')
            assert(c.self == c, 'cycle points at the copy')
            assert(c.list[3][1] == 3 and c.list[3] ~= src.list[3])
            assert(getmetatable(c) == mt and c.missing == 'meta', 'metatable kept')
            shared.v = 2
            assert(c.a.v == 1, 'copy is independent')
            assert(cutil.deepcopy(5) == 5 and cutil.deepcopy('s') == 's')
            """);
    }

    /// <summary>
    /// The chain of 1000 nested tables has no cycle, so depth alone must raise the last error.
    /// </summary>
    [Theory]
    [InlineData("cutil.split(nil, ',')", "bad argument #1 to 'split' (string expected, got nil)")]
    [InlineData("cutil.split('a', '')", "bad argument #2 to 'split' (empty separator)")]
    [InlineData("cutil.trim({})", "bad argument #1 to 'trim' (string expected, got table)")]
    [InlineData("cutil.count('x')", "bad argument #1 to 'count' (table expected, got string)")]
    [InlineData("local t = {} local c = t for i = 1, 1000 do c[1] = {} c = c[1] end cutil.deepcopy(t)",
        "deepcopy: tables nested too deep")]
    public void Bad_arguments_raise_lua_errors(string code, string expected) =>
        Assert.Equal(expected, _lua.Error(code));
}

public sealed class NativeModulesTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The comparison includes order, so adding or moving a module means changing this list too.
    /// </summary>
    [Fact]
    public void Every_module_is_required_by_its_name_in_the_host_order() =>
        Assert.Equal(["pb", "fixmath", "pathing", "cutil", "rapidjson", "pb.slice", "pb.buffer", "pb.conv"], Scripting.Modules.NativeModules.All.Select(m => m.Name));

    [Fact]
    public void Modules_work_inside_coroutines_and_report_errors_there()
    {
        // The schema has to be in its global before the chunk runs, because pb.load reads it there
        // as a byte string.
        _lua.SetBytes("schema", PbSchemas.Set(PbSchemas.Game()));
        // Three resumes run the body: the first yields the decoded 7, the second the error text
        // caught by pcall, the third returns a sum. That sum is 2 split pieces, 2 from the JSON
        // array, 1 from one // one and 2 path cells.
        _lua.Run("""
            assert(pb.load(schema))
            local co = coroutine.wrap(function(x)
              local a = pb.decode('game.Vec', pb.encode('game.Vec', { x = x }))
              coroutine.yield(a.x)
              local ok, err = pcall(pb.encode, 'game.Vec', { x = 'bad' })
              coroutine.yield(err)
              return #cutil.split('a,b', ',') + rapidjson.decode('[1,2]')[2] + fixmath.floor(fixmath.one) // fixmath.one
                + #pathing.new(2, 1):find(1, 1, 2, 1)
            end)
            assert(co(7) == 7)
            assert(co():find("integer expected at field 'x'"))
            assert(co() == 2 + 2 + 1 + 2)
            """);
    }
}
