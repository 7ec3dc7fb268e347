using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using KeraLua;
using Scripting.Native;

namespace Scripting.Modules;

/// <summary>
/// "rapidjson": JSON for scripts on System.Text.Json. Decoded objects and arrays carry a
/// metatable whose <c>__jsontype</c> says which they were, so they encode back the same way;
/// JSON null is <c>rapidjson.null</c>. Files are read and written only inside the app's folders.
/// </summary>
public static unsafe class RapidJsonModule
{
    public const int MaxDepth = 200;
    private const string ObjectMeta = "rapidjson.object";
    private const string ArrayMeta = "rapidjson.array";

    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "encode", function = Encode },
        new() { name = "decode", function = Decode },
        new() { name = "object", function = MakeObject },
        new() { name = "array", function = MakeArray },
        new() { name = "isobject", function = IsObject },
        new() { name = "isarray", function = IsArray },
        new() { name = "load", function = Load },
        new() { name = "dump", function = Dump },
    ];

    // load reads the persistent and streaming folders; dump writes only the persistent one,
    // shipped content is read-only.
    private static string[] ReadableFolders() => [Engine.App.PersistentFolder, Engine.App.StreamingFolder];

    private static string[] WritableFolders() => [Engine.App.PersistentFolder];

    public static int Open(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        DefineMeta(lua, ObjectMeta, "object");
        DefineMeta(lua, ArrayMeta, "array");
        ModuleLib.NewLib(lua, s_functions, new JsonDecoder(lua, ObjectMeta, ArrayMeta));
        lua.PushLightUserData(IntPtr.Zero);
        lua.SetField(-2, "null");
        return 1;
    }

    private static void DefineMeta(Lua lua, string name, string kind)
    {
        if (lua.NewMetaTable(name))
        {
            ModuleLib.PushText(lua, kind);
            lua.SetField(-2, "__jsontype");
            // Locked: scripts see a stand-in that answers the same __jsontype, and cannot change
            // or replace the marker every decoded table shares.
            lua.NewTable();
            ModuleLib.PushText(lua, kind);
            lua.SetField(-2, "__jsontype");
            lua.SetField(-2, "__metatable");
        }
        lua.Pop(1);
    }

    private static int Encode(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        LuaRaw.Push(lua.Handle, EncodeValue(lua, 1, 2, "encode"));
        return 1;
    });

    /// <summary>decode(text): the value, or nil and a message.</summary>
    private static int Decode(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        if (lua.Type(1) != LuaType.String || !LuaRaw.TryGetBytes(lua.Handle, 1, out var text))
            throw new ModuleError($"bad argument #1 to 'decode' (string expected, got {ModuleLib.TypeName(lua, 1)})");
        return DecodeText(lua, text);
    });

    private static int MakeObject(IntPtr state) => ModuleLib.Invoke(state, static lua => Mark(lua, ObjectMeta, "object"));

    private static int MakeArray(IntPtr state) => ModuleLib.Invoke(state, static lua => Mark(lua, ArrayMeta, "array"));

    /// <summary>
    /// Marks the table (a new one when none is given) as a JSON object or array. A table with a
    /// metatable of its own keeps it and the mark goes there; one with the other kind's shared
    /// marker gets this kind's.
    /// </summary>
    private static int Mark(Lua lua, string meta, string function)
    {
        if (lua.IsNoneOrNil(1))
        {
            lua.SetTop(0);
            lua.NewTable();
        }
        else if (lua.Type(1) != LuaType.Table)
        {
            throw new ModuleError($"bad argument #1 to '{function}' (table expected, got {ModuleLib.TypeName(lua, 1)})");
        }
        lua.SetTop(1);
        if (lua.GetMetaTable(1))
        {
            lua.GetMetaTable(ObjectMeta);
            lua.GetMetaTable(ArrayMeta);
            bool shared = lua.RawEqual(-3, -2) || lua.RawEqual(-3, -1);
            lua.Pop(2);
            if (!shared)
            {
                ModuleLib.PushText(lua, function);
                lua.SetField(-2, "__jsontype");
                lua.SetTop(1);
                return 1;
            }
            lua.Pop(1);
        }
        lua.GetMetaTable(meta);
        lua.SetMetaTable(1);
        return 1;
    }

    private static int IsObject(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && !EncodesAsArray(lua, 1));
        return 1;
    });

    private static int IsArray(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && EncodesAsArray(lua, 1));
        return 1;
    });

    /// <summary>load(path): the decoded file, or nil and a message when it is not JSON. A file that cannot be read, or a path outside the app's folders, raises an error.</summary>
    private static int Load(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        string path = ResolvePath(lua, ReadableFolders(), "load");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ModuleError("error while open file");
        }
        return DecodeText(lua, bytes);
    });

    /// <summary>dump(value, path[, options]): true, or nil and a message. Paths outside the persistent folder raise an error.</summary>
    private static int Dump(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        string path = ResolvePath(lua, WritableFolders(), "dump", 2);
        byte[] json = EncodeValue(lua, 1, 3, "dump").ToArray();
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path));
            File.WriteAllBytes(temp, json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            lua.PushNil();
            ModuleLib.PushText(lua, e.Message);
            return 2;
        }
        lua.PushBoolean(true);
        return 1;
    });

    private static string ResolvePath(Lua lua, IReadOnlyList<string> roots, string function, int index = 1)
    {
        if (lua.Type(index) != LuaType.String)
            throw new ModuleError($"bad argument #{index} to '{function}' (string expected, got {ModuleLib.TypeName(lua, index)})");
        string given = ModuleLib.ToText(lua, index);
        if (given.Length == 0 || given.Contains('\0'))
            throw new ModuleError($"rapidjson.{function}: invalid path");
        try
        {
            Path.GetFullPath(given, Path.GetFullPath(roots[0]));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ModuleError($"rapidjson.{function}: invalid path '{given}'");
        }
        // Symbolic links are followed before the check: a link in a folder may point anywhere.
        return Engine.FolderGuard.Resolve(given, roots) ??
               throw new ModuleError($"rapidjson.{function}: path '{given}' is outside the application's folders");
    }

    // ---- encoding ----

    public const int DefaultMaxDepth = 128;
    /// <summary>A table encodes as an array with nulls in its holes, but not when the holes would outnumber this.</summary>
    private const long MaxHoles = 1 << 20;

    [ThreadStatic] private static JsonTextWriter t_writer;

    /// <summary>The JSON text of the value; valid until the next encode on this thread.</summary>
    private static ReadOnlySpan<byte> EncodeValue(Lua lua, int value, int options, string function)
    {
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        int maxDepth = DefaultMaxDepth;
        if (lua.Type(options) == LuaType.Table)
        {
            pretty = Flag(lua, options, "pretty");
            sortKeys = Flag(lua, options, "sort_keys");
            emptyAsArray = Flag(lua, options, "empty_table_as_array");
            ModuleLib.PushText(lua, "max_depth");
            lua.RawGet(options);
            if (lua.IsInteger(-1)) maxDepth = (int)Math.Clamp(lua.ToInteger(-1), 1, MaxDepth * 5);
            lua.Pop(1);
        }
        else if (!lua.IsNoneOrNil(options))
        {
            throw new ModuleError($"bad argument #{options} to '{function}' (table expected, got {ModuleLib.TypeName(lua, options)})");
        }
        var writer = t_writer ??= new JsonTextWriter();
        writer.Reset(pretty);
        new Encoder(lua, writer, sortKeys, emptyAsArray, maxDepth).Write(lua.AbsIndex(value), 0);
        return writer.Written;
    }

    private static bool Flag(Lua lua, int table, string name)
    {
        ModuleLib.PushText(lua, name);
        lua.RawGet(table);
        bool on = lua.ToBoolean(-1);
        lua.Pop(1);
        return on;
    }

    /// <summary>The JSON kind a table's metatable marks it with, or null.</summary>
    private static string Marker(IntPtr L, int index, JsonDecoder shared)
    {
        if (!LuaRaw.GetMetatable(L, index)) return null;
        if (shared != null)
        {
            // Decoded tables carry the shared markers: known without a lookup.
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, shared.ObjectMetaRef);
            bool isObject = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.lua_settop(L, -2);
            if (isObject)
            {
                LuaApi.lua_settop(L, -2);
                return "object";
            }
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, shared.ArrayMetaRef);
            bool isArray = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.lua_settop(L, -2);
            if (isArray)
            {
                LuaApi.lua_settop(L, -2);
                return "array";
            }
        }
        LuaRaw.Push(L, "__jsontype"u8);
        LuaApi.lua_rawget(L, -2);
        string kind = null;
        if (LuaApi.lua_type(L, -1) == LuaApi.TSTRING && LuaRaw.TryGetBytes(L, -1, out var bytes))
            kind = bytes.SequenceEqual("array"u8) ? "array" : bytes.SequenceEqual("object"u8) ? "object" : null;
        LuaApi.lua_settop(L, -3);
        return kind;
    }

    /// <summary>
    /// The length of the array the table at index encodes as, or -1 for an object: marked ones
    /// as marked (an array as long as its border), others when every key is a positive integer
    /// (an empty table only when <paramref name="emptyAsArray"/>); holes up to the largest key
    /// encode as null.
    /// </summary>
    private static long ArrayLength(IntPtr L, int index, bool emptyAsArray, JsonDecoder shared)
    {
        index = LuaApi.lua_absindex(L, index);
        string kind = Marker(L, index, shared);
        if (kind == "object") return -1;
        // A marked array is as long as Lua says; only unmarked tables are walked to tell.
        if (kind == "array") return (long)LuaApi.lua_rawlen(L, index);
        long count = 0, max = 0;
        LuaApi.lua_pushnil(L);
        while (LuaRaw.Next(L, index))
        {
            LuaApi.lua_settop(L, -2);
            count++;
            long k;
            if (LuaApi.lua_isinteger(L, -1) == 0 || (k = LuaApi.lua_tointegerx(L, -1, null)) < 1)
            {
                LuaApi.lua_settop(L, -2);
                return -1;
            }
            max = Math.Max(max, k);
        }
        if (count == 0) return emptyAsArray ? 0 : -1;
        if (max - count > MaxHoles) throw new ModuleError("rapidjson.encode: array too sparse");
        return max;
    }

    private static bool EncodesAsArray(Lua lua, int index)
    {
        try
        {
            return ArrayLength(lua.Handle, index, false, ModuleLib.State<JsonDecoder>(lua)) >= 0;
        }
        catch (ModuleError)
        {
            return true; // all keys integers, just too sparse to write
        }
    }

    private sealed class Encoder(Lua lua, JsonTextWriter writer, bool sortKeys, bool emptyAsArray, int maxDepth)
    {
        private readonly IntPtr L = lua.Handle;
        private readonly JsonDecoder _shared = ModuleLib.State<JsonDecoder>(lua);

        public void Write(int index, int depth)
        {
            switch (LuaApi.lua_type(L, index))
            {
                case LuaApi.TNIL:
                    writer.Null();
                    break;
                case LuaApi.TBOOLEAN:
                    writer.Bool(LuaApi.lua_toboolean(L, index) != 0);
                    break;
                case LuaApi.TNUMBER:
                    if (LuaApi.lua_isinteger(L, index) != 0) writer.Integer(LuaApi.lua_tointegerx(L, index, null));
                    else writer.Number(CheckFinite(LuaApi.lua_tonumberx(L, index, null)));
                    break;
                case LuaApi.TSTRING:
                    LuaRaw.TryGetBytes(L, index, out var s);
                    writer.String(CheckUtf8(s));
                    break;
                case LuaApi.TLIGHTUSERDATA when LuaApi.lua_touserdata(L, index) == IntPtr.Zero:
                    writer.Null();
                    break;
                case LuaApi.TTABLE:
                    if (depth >= maxDepth) throw new ModuleError("rapidjson.encode: tables nested too deep (cycle?)");
                    if (LuaApi.lua_checkstack(L, 8) == 0) throw new ModuleError("rapidjson.encode: stack overflow");
                    long length = ArrayLength(L, index, emptyAsArray, _shared);
                    if (length >= 0) WriteArray(index, length, depth);
                    else WriteObject(index, depth);
                    break;
                default:
                    throw new ModuleError($"rapidjson.encode: cannot encode a {ModuleLib.TypeName(lua, index)}");
            }
        }

        private void WriteArray(int index, long n, int depth)
        {
            writer.StartArray();
            for (long i = 1; i <= n; i++)
            {
                LuaApi.lua_rawgeti(L, index, i);
                Write(LuaApi.lua_gettop(L), depth + 1);
                LuaApi.lua_settop(L, -2);
            }
            writer.EndArray();
        }

        private void WriteObject(int index, int depth)
        {
            writer.StartObject();
            if (!sortKeys)
            {
                LuaApi.lua_pushnil(L);
                while (LuaRaw.Next(L, index))
                {
                    int top = LuaApi.lua_gettop(L);
                    WriteName(top - 1);
                    Write(top, depth + 1);
                    LuaApi.lua_settop(L, -2);
                }
            }
            else
            {
                var keys = new List<byte[]>();
                lua.NewTable();
                int store = LuaApi.lua_gettop(L);
                LuaApi.lua_pushnil(L);
                while (LuaRaw.Next(L, index))
                {
                    LuaApi.lua_settop(L, -2);
                    keys.Add(KeyBytes(LuaApi.lua_gettop(L)));
                    LuaApi.lua_pushvalue(L, -1);
                    lua.RawSetInteger(store, keys.Count);
                }
                var order = Enumerable.Range(0, keys.Count).ToArray();
                Array.Sort(order, (a, b) => keys[a].AsSpan().SequenceCompareTo(keys[b]));
                foreach (int k in order)
                {
                    writer.Name(keys[k]);
                    LuaApi.lua_rawgeti(L, store, k + 1);
                    LuaApi.lua_rawget(L, index);
                    Write(LuaApi.lua_gettop(L), depth + 1);
                    LuaApi.lua_settop(L, -2);
                }
                LuaApi.lua_settop(L, -2);
            }
            writer.EndObject();
        }

        private void WriteName(int key)
        {
            if (LuaApi.lua_type(L, key) == LuaApi.TSTRING)
            {
                LuaRaw.TryGetBytes(L, key, out var s);
                writer.Name(CheckUtf8(s));
            }
            else
            {
                writer.Name(KeyBytes(key));
            }
        }

        private byte[] KeyBytes(int key)
        {
            switch (LuaApi.lua_type(L, key))
            {
                case LuaApi.TSTRING:
                    LuaRaw.TryGetBytes(L, key, out var s);
                    return CheckUtf8(s).ToArray();
                case LuaApi.TNUMBER:
                    // Written apart: the key itself must stay a number for the traversal.
                    var text = new JsonTextWriter();
                    if (LuaApi.lua_isinteger(L, key) != 0) text.Integer(LuaApi.lua_tointegerx(L, key, null));
                    else text.Number(CheckFinite(LuaApi.lua_tonumberx(L, key, null)));
                    return text.Written.ToArray();
                default:
                    throw new ModuleError($"rapidjson.encode: object keys must be strings or numbers, got {ModuleLib.TypeName(lua, key)}");
            }
        }
    }

    private static ReadOnlySpan<byte> CheckUtf8(ReadOnlySpan<byte> s) =>
        Utf8.IsValid(s) ? s : throw new ModuleError("rapidjson.encode: string is not valid UTF-8");

    private static double CheckFinite(double d) =>
        double.IsFinite(d) ? d : throw new ModuleError("rapidjson.encode: cannot encode NaN or infinity");

    // ---- decoding ----

    private static int DecodeText(Lua lua, ReadOnlySpan<byte> text)
    {
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        int top = lua.GetTop();
        bool failed = false;
        try
        {
            // The reader leaves strings unchecked unless asked for their text.
            if (!Utf8.IsValid(text)) throw new ModuleError("invalid UTF-8");
            ModuleLib.State<JsonDecoder>(lua).Push(lua, text, MaxDepth);
        }
        catch (Exception e) when (e is JsonException or ModuleError or InvalidOperationException or FormatException)
        {
            failed = true;
        }
        if (!failed) return 1;
        lua.SetTop(top);
        lua.PushNil();
        ModuleLib.PushText(lua, JsonSyntaxCheck.Describe(text, MaxDepth) ?? "Unspecific syntax error. (0)");
        return 2;
    }
}
