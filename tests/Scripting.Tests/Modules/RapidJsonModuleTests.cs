using System.Text;
using System.Text.Json;

namespace Scripting.Tests.Modules;

public sealed class RapidJsonModuleTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    public RapidJsonModuleTests() => _lua.Run("J = rapidjson; E = rapidjson.encode; D = rapidjson.decode");

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("E(1)", "1")]
    [InlineData("E(-7)", "-7")]
    [InlineData("E(math.maxinteger)", "9223372036854775807")]
    [InlineData("E(1.5)", "1.5")]
    [InlineData("E(2.0)", "2")]
    [InlineData("E(1.99e3)", "1990")]
    [InlineData("E(-0.0)", "0")]
    [InlineData("E(2^60)", "1152921504606846976")]
    [InlineData("E(2^63)", "9223372036854775808.0")]
    [InlineData("E(1e300)", "1e300")]
    [InlineData("E(-1.5e-7)", "-1.5e-7")]
    [InlineData("E(1.5e-6)", "0.0000015")]
    [InlineData("E(123456789012.25)", "123456789012.25")]
    [InlineData("E(1.5e21)", "1.5e21")]
    [InlineData("E(0.1)", "0.1")]
    [InlineData("E(true)", "true")]
    [InlineData("E(nil)", "null")]
    [InlineData("E(J.null)", "null")]
    [InlineData("E('a\"b\\\\c\\n')", "\"a\\\"b\\\\c\\n\"")]
    [InlineData("E('\\1')", "\"\\u0001\"")]
    [InlineData("E('\\u{4E2D}\\u{6587}')", "\"\u4E2D\u6587\"")]
    [InlineData("E({1, 2, 'x'})", "[1,2,\"x\"]")]
    [InlineData("E({})", "{}")]
    [InlineData("E({}, {empty_table_as_array = true})", "[]")]
    [InlineData("E({a = {}}, {empty_table_as_array = true})", "{\"a\":[]}")]
    [InlineData("E(J.array())", "[]")]
    [InlineData("E(J.array({1, nil, 3}))", "[1,null,3]")]
    [InlineData("E(J.object({1, 2}))", "{\"1\":1,\"2\":2}")]
    [InlineData("E({[1] = 'a', [3] = 'c'}, {sort_keys = true})", "[\"a\",null,\"c\"]")]
    [InlineData("E({1, nil, 3})", "[1,null,3]")]
    [InlineData("E({[2] = true})", "[null,true]")]
    [InlineData("E({[1] = 1, x = 2})", "{\"1\":1,\"x\":2}")]
    [InlineData("E({[0] = 1})", "{\"0\":1}")]
    [InlineData("E({[1.5] = 1})", "{\"1.5\":1}")]
    [InlineData("E({{{1}}}, {max_depth = 3})", "[[[1]]]")]
    [InlineData("E({b = 1, a = 2, c = {z = 1, y = 2}}, {sort_keys = true})", "{\"a\":2,\"b\":1,\"c\":{\"y\":2,\"z\":1}}")]
    [InlineData("E({a = 1}, {pretty = true})", "{\n    \"a\": 1\n}")]
    [InlineData("E({a = {1}}, {pretty = true, sort_keys = true})", "{\n    \"a\": [\n        1\n    ]\n}")]
    [InlineData("E({1.5, 2.5}, {pretty = true})", "[\n    1.5,\n    2.5\n]")]
    [InlineData("E({a = {}, b = J.array()}, {pretty = true, sort_keys = true})", "{\n    \"a\": {},\n    \"b\": []\n}")]
    public void Encode_writes_values_and_honours_options(string expression, string expected) =>
        Assert.Equal(expected, _lua.Eval(expression));

    [Theory]
    [InlineData("""{"a":1,"b":[1.5,2.25,-3,"x"],"c":{"d":null,"e":false}}""")]
    [InlineData("""[]""")]
    [InlineData("""{}""")]
    [InlineData("""[[],{},[{}]]""")]
    [InlineData("""{"big":9223372036854775807,"f":-0.5,"neg":-9223372036854775808}""")]
    [InlineData("""["\u4E2D","tab\tquote\"slash\\"]""")]
    public void Decode_then_encode_gives_the_same_text(string json)
    {
        _lua.SetBytes("text", Encoding.UTF8.GetBytes(json));
        string expected = JsonSerializer.Serialize(JsonDocument.Parse(json).RootElement,
            new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        Assert.Equal(expected, _lua.Eval("E(D(text), {sort_keys = true})"));
    }

    [Fact]
    public void Decode_keeps_integers_floats_nulls_and_container_kinds() =>
        _lua.Run("""
            local t = D('{"i":3,"f":3.0,"e":1e2,"s":"x","n":null,"a":[],"o":{},"big":123456789012345678901}')
            assert(math.type(t.i) == 'integer' and t.i == 3)
            assert(math.type(t.f) == 'float' and t.f == 3.0)
            assert(math.type(t.e) == 'float' and t.e == 100)
            assert(math.type(t.big) == 'float')
            assert(t.n == J.null and t.n ~= nil)
            assert(J.isarray(t.a) and not J.isobject(t.a))
            assert(J.isobject(t.o) and not J.isarray(t.o))
            assert(J.isobject(t))
            assert(J.isarray({1, 2}) and not J.isarray({x = 1}) and J.isobject({}))
            assert(not J.isarray(5) and not J.isobject('x'))
            assert(J.isarray(J.array({})) and J.isobject(J.object({1})))
            """);

    [Theory]
    [InlineData("'{\"a\":1} x'", "The document root must not be followed by other values. (8)")]
    [InlineData("'[1,2'", "Missing a comma or ']' after an array element. (4)")]
    [InlineData("'\\xff\"'", "Invalid value. (0)")]
    [InlineData("'\"\\xc3\\x28\"'", "Invalid encoding in string. (1)")]
    [InlineData("string.rep('[', 300) .. string.rep(']', 300)", "The document is nested too deep. (200)")]
    [InlineData("''", "The document is empty. (0)")]
    [InlineData("' \\n '", "The document is empty. (3)")]
    [InlineData("'\\239\\187\\191'", "The document is empty. (0)")]
    [InlineData("\"{'a':1}\"", "Missing a name for object member. (1)")]
    [InlineData("'{\"a\" 1}'", "Missing a colon after a name of object member. (5)")]
    [InlineData("'{\"a\":1 \"b\":2}'", "Missing a comma or '}' after an object member. (7)")]
    [InlineData("'NaN'", "Invalid value. (0)")]
    [InlineData("'[1,]'", "Invalid value. (3)")]
    [InlineData("'[tru]'", "Invalid value. (4)")]
    [InlineData("'[1.]'", "Miss fraction part in number. (3)")]
    [InlineData("'[1e]'", "Miss exponent in number. (3)")]
    [InlineData("'[1e400]'", "Number too big to be stored in double. (1)")]
    [InlineData("'\"abc'", "Missing a closing quotation mark in string. (4)")]
    [InlineData("'\"\\\\x\"'", "Invalid escape character in string. (1)")]
    [InlineData("'\"\\\\u12G4\"'", "Incorrect hex digit after \\u escape in string. (1)")]
    [InlineData("'\"\\\\ud800\"'", "The surrogate pair in string is invalid. (1)")]
    [InlineData("'\"a\\tb\"'", "Invalid encoding in string. (2)")]
    public void Decode_errors_answer_nil_and_a_message(string text, string part)
    {
        _lua.Run($"v, err = D({text})");
        Assert.Equal("nil", _lua.Eval("v"));
        Assert.Equal("string", _lua.Eval("type(err)"));
        Assert.Equal(part, _lua.Eval("err"));
    }

    [Fact]
    public void Marking_keeps_a_metatable_of_the_tables_own()
    {
        _lua.Run("""
            local mt = { __index = function() return 'from meta' end }
            local t = J.array(setmetatable({}, mt))
            assert(getmetatable(t) == mt and mt.__jsontype == 'array' and t.anything == 'from meta')
            assert(E(t) == '[]' and J.isarray(t))
            J.object(t)
            assert(getmetatable(t) == mt and E(t) == '{}')
            local a, b = D('{}'), D('{}')
            J.array(a)
            assert(E(a) == '[]' and E(b) == '{}', 'the shared marker of decoded objects is left alone')
            assert(J.isobject(b) and getmetatable(J.object(a)) == getmetatable(b))
            """);
    }

    [Fact]
    public void The_shared_markers_are_locked_and_still_read()
    {
        _lua.Run("""
            local o, a = D('{"x":1}'), D('[1]')
            local mo = getmetatable(o)
            assert(mo.__jsontype == 'object' and getmetatable(a).__jsontype == 'array')
            assert(not pcall(setmetatable, o, {}), 'a decoded table keeps its marker')
            mo.__jsontype = 'array'
            getmetatable(a).__index = function() return 'injected' end
            assert(E(o) == '{"x":1}' and E(a) == '[1]' and a.y == nil, 'the markers themselves are untouched')
            local t = setmetatable({}, getmetatable(D('[]')))
            assert(J.isarray(t) and E(t) == '[]', 'what a script reads from a marker still marks')
            """);
    }

    [Theory]
    [InlineData("E(print)", "rapidjson.encode: cannot encode a function")]
    [InlineData("local t = {} t.self = t E(t)", "rapidjson.encode: tables nested too deep (cycle?)")]
    [InlineData("E(0/0)", "rapidjson.encode: cannot encode NaN or infinity")]
    [InlineData("E({math.huge})", "rapidjson.encode: cannot encode NaN or infinity")]
    [InlineData("E('\\xff')", "rapidjson.encode: string is not valid UTF-8")]
    [InlineData("E({['\\xff'] = 1})", "rapidjson.encode: string is not valid UTF-8")]
    [InlineData("E({[true] = 1})", "rapidjson.encode: object keys must be strings or numbers, got boolean")]
    [InlineData("E({}, 5)", "bad argument #2 to 'encode' (table expected, got number)")]
    [InlineData("J.dump({}, 'x.json', 5)", "bad argument #3 to 'dump' (table expected, got number)")]
    [InlineData("J.dump({})", "bad argument #2 to 'dump' (string expected, got no value)")]
    [InlineData("E({{{1}}}, {max_depth = 2})", "rapidjson.encode: tables nested too deep (cycle?)")]
    [InlineData("E({[1 << 40] = 1})", "rapidjson.encode: array too sparse")]
    [InlineData("D(5)", "bad argument #1 to 'decode' (string expected, got number)")]
    [InlineData("J.object(5)", "bad argument #1 to 'object' (table expected, got number)")]
    public void Encode_and_argument_errors_raise_lua_errors(string code, string expected) =>
        Assert.Equal(expected, _lua.Error(code));

    [Fact]
    public void Json_from_lua_parses_with_system_text_json_into_the_same_values()
    {
        _lua.Run("""
            out = E({ id = 42, ratio = 0.25, whole = 3.0, name = 'Zh\u{00E9}\u{4E2D}\u{1F600}', ok = false,
                      none = J.null, list = { 1, 2, 3 }, nested = { deep = { 'x' } }, big = math.mininteger })
            """);
        using var doc = JsonDocument.Parse(_lua.Bytes("out"));
        var root = doc.RootElement;
        Assert.Equal(42, root.GetProperty("id").GetInt64());
        Assert.Equal(0.25, root.GetProperty("ratio").GetDouble());
        Assert.Equal("3", root.GetProperty("whole").GetRawText());
        Assert.Equal("Zh\u00E9\u4E2D\U0001F600", root.GetProperty("name").GetString());
        Assert.False(root.GetProperty("ok").GetBoolean());
        Assert.Equal(JsonValueKind.Null, root.GetProperty("none").ValueKind);
        Assert.Equal([1, 2, 3], root.GetProperty("list").EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("x", root.GetProperty("nested").GetProperty("deep")[0].GetString());
        Assert.Equal(long.MinValue, root.GetProperty("big").GetInt64());
    }

    [Fact]
    public void Json_from_system_text_json_decodes_in_lua_into_the_same_values()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("id", 9007199254740993L);
            w.WriteNumber("pi", Math.PI);
            w.WriteString("text", "caf\u00E9 \"q\" \u4E2D \U0001F600 <tag>");
            w.WriteStartArray("items");
            w.WriteBooleanValue(true);
            w.WriteNullValue();
            w.WriteStartObject();
            w.WriteString("k", "v");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteEndObject();
        }
        _lua.SetBytes("text", buffer.ToArray());
        _lua.SetBytes("expected", Encoding.UTF8.GetBytes("caf\u00E9 \"q\" \u4E2D \U0001F600 <tag>"));
        _lua.Run($$"""
            local t = assert(D(text))
            assert(t.id == 9007199254740993 and math.type(t.id) == 'integer')
            assert(t.pi == {{Math.PI.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}})
            assert(t.text == expected, t.text)
            assert(t.items[1] == true and t.items[2] == J.null and t.items[3].k == 'v')
            assert(#t.items == 3)
            """);
    }
}

[Collection(AppFoldersCollection.Name)]
public sealed class RapidJsonFileTests : IDisposable
{
    private readonly Engine.GameLoop _loop = Engine.GameLoop.CreateHeadless();
    private readonly ModuleLua _lua = new();

    public void Dispose()
    {
        _lua.Dispose();
        _loop.Dispose();
    }

    private static string Lua(string path) => path.Replace("\\", "\\\\");

    [Fact]
    public void Dump_then_load_round_trips_inside_the_persistent_folder()
    {
        string file = Path.Combine(Engine.App.PersistentFolder, "save", "state.json");
        _lua.Run($"""
            assert(rapidjson.dump({'{'} level = 3, name = 'x', tags = rapidjson.array() {'}'}, '{Lua(file)}', {'{'} sort_keys = true {'}'}) == true)
            local t = assert(rapidjson.load('{Lua(file)}'))
            assert(t.level == 3 and t.name == 'x' and rapidjson.isarray(t.tags))
            assert(rapidjson.dump({'{'} 1 {'}'}, 'relative.json'))
            assert(rapidjson.load('relative.json')[1] == 1)
            """);
        Assert.Equal("""{"level":3,"name":"x","tags":[]}""", File.ReadAllText(file));
        Assert.True(File.Exists(Path.Combine(Engine.App.PersistentFolder, "relative.json")));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Load_reads_the_streaming_folder_and_reports_missing_files()
    {
        string file = Path.Combine(Engine.App.StreamingFolder, "conf.json");
        File.WriteAllText(file, """{"speed": 1.5}""");
        _lua.Run($"""
            assert(rapidjson.load('{Lua(file)}').speed == 1.5)
            local ok, err = pcall(rapidjson.load, '{Lua(Path.Combine(Engine.App.StreamingFolder, "missing.json"))}')
            assert(not ok and err == 'error while open file', err)
            """);
        File.WriteAllText(Path.Combine(Engine.App.StreamingFolder, "bad.json"), "﻿[1,");
        _lua.Run($"""
            local v, err = rapidjson.load('{Lua(Path.Combine(Engine.App.StreamingFolder, "bad.json"))}')
            assert(v == nil and err == 'Invalid value. (3)', err)
            """);
    }

    [Theory]
    [InlineData("load", "/etc/passwd")]
    [InlineData("load", "../outside.json")]
    [InlineData("load", "{persistent}/../outside.json")]
    [InlineData("load", "{persistent}")]
    [InlineData("dump", "{streaming}/conf.json")]
    [InlineData("dump", "../../outside.json")]
    [InlineData("dump", "{persistent}-evil/x.json")]
    public void Paths_outside_the_app_folders_are_refused(string function, string path)
    {
        path = path.Replace("{persistent}", Engine.App.PersistentFolder).Replace("{streaming}", Engine.App.StreamingFolder);
        string call = function == "load" ? $"rapidjson.load('{Lua(path)}')" : $"rapidjson.dump({{}}, '{Lua(path)}')";
        string error = _lua.Error(call);
        Assert.Contains("is outside the application's folders", error);
        Assert.False(File.Exists(Path.GetFullPath(path, Engine.App.PersistentFolder)) && function == "dump");
    }
}
