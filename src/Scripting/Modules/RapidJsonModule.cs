using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using KeraLua;

namespace Scripting.Modules;

/// <summary>
/// "rapidjson": JSON for scripts on System.Text.Json. Decoded objects and arrays carry a
/// metatable whose <c>__jsontype</c> says which they were, so they encode back the same way;
/// JSON null is <c>rapidjson.null</c>. Files are read and written only inside the app's folders.
/// </summary>
public static class RapidJsonModule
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
        ModuleLib.NewLib(lua, s_functions, null);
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
        }
        lua.Pop(1);
    }

    private static int Encode(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        byte[] json = EncodeValue(lua, 1, 2);
        LuaRaw.Push(lua.Handle, json);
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
        lua.GetMetaTable(meta);
        lua.SetMetaTable(1);
        return 1;
    }

    private static int IsObject(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && !TableIsArray(lua, 1, false));
        return 1;
    });

    private static int IsArray(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        lua.PushBoolean(lua.Type(1) == LuaType.Table && TableIsArray(lua, 1, false));
        return 1;
    });

    /// <summary>load(path): the decoded file, or nil and a message. Paths outside the app's folders raise an error.</summary>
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
            lua.PushNil();
            ModuleLib.PushText(lua, e.Message);
            return 2;
        }
        return DecodeText(lua, bytes);
    });

    /// <summary>dump(value, path[, options]): true, or nil and a message. Paths outside the persistent folder raise an error.</summary>
    private static int Dump(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        string path = ResolvePath(lua, WritableFolders(), "dump", 2);
        byte[] json = EncodeValue(lua, 1, 3);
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

    private static readonly JavaScriptEncoder s_encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private static byte[] EncodeValue(Lua lua, int value, int options)
    {
        bool pretty = false, sortKeys = false, emptyAsArray = false;
        if (lua.Type(options) == LuaType.Table)
        {
            pretty = Flag(lua, options, "pretty");
            sortKeys = Flag(lua, options, "sort_keys");
            emptyAsArray = Flag(lua, options, "empty_table_as_array");
        }
        else if (!lua.IsNoneOrNil(options))
        {
            throw new ModuleError($"bad argument #{options} (options table expected, got {ModuleLib.TypeName(lua, options)})");
        }
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = pretty,
                   Encoder = s_encoder,
                   MaxDepth = MaxDepth + 1,
               }))
        {
            var encoder = new Encoder(lua, writer, sortKeys, emptyAsArray);
            encoder.Write(lua.AbsIndex(value), 0);
        }
        return buffer.WrittenSpan.ToArray();
    }

    private static bool Flag(Lua lua, int table, string name)
    {
        ModuleLib.PushText(lua, name);
        lua.RawGet(table);
        bool on = lua.ToBoolean(-1);
        lua.Pop(1);
        return on;
    }

    /// <summary>
    /// True when the table at index encodes as an array: its metatable says so, or it has no
    /// marker and its keys are exactly 1..n (an empty table only when <paramref name="emptyAsArray"/>).
    /// </summary>
    private static bool TableIsArray(Lua lua, int index, bool emptyAsArray)
    {
        index = lua.AbsIndex(index);
        if (lua.GetMetaTable(index))
        {
            ModuleLib.PushText(lua, "__jsontype");
            lua.RawGet(-2);
            string kind = lua.Type(-1) == LuaType.String ? ModuleLib.ToText(lua, -1) : null;
            lua.Pop(2);
            if (kind == "array") return true;
            if (kind == "object") return false;
        }
        long count = 0, max = 0;
        bool onlyIntegers = true;
        lua.PushNil();
        while (lua.Next(index))
        {
            lua.Pop(1);
            count++;
            if (onlyIntegers && lua.IsInteger(-1) && lua.ToInteger(-1) >= 1) max = Math.Max(max, lua.ToInteger(-1));
            else onlyIntegers = false;
        }
        if (count == 0) return emptyAsArray;
        return onlyIntegers && max == count;
    }

    private sealed class Encoder(Lua lua, Utf8JsonWriter writer, bool sortKeys, bool emptyAsArray)
    {
        public void Write(int index, int depth)
        {
            switch (lua.Type(index))
            {
                case LuaType.Nil:
                    writer.WriteNullValue();
                    break;
                case LuaType.Boolean:
                    writer.WriteBooleanValue(lua.ToBoolean(index));
                    break;
                case LuaType.Number:
                    if (lua.IsInteger(index)) writer.WriteNumberValue(lua.ToInteger(index));
                    else writer.WriteRawValue(FormatFloat(lua.ToNumber(index)), skipInputValidation: true);
                    break;
                case LuaType.String:
                    LuaRaw.TryGetBytes(lua.Handle, index, out var s);
                    writer.WriteStringValue(CheckUtf8(s));
                    break;
                case LuaType.LightUserData when lua.ToUserData(index) == IntPtr.Zero:
                    writer.WriteNullValue();
                    break;
                case LuaType.Table:
                    if (depth >= MaxDepth) throw new ModuleError("rapidjson.encode: tables nested too deep (cycle?)");
                    if (!lua.CheckStack(8)) throw new ModuleError("rapidjson.encode: stack overflow");
                    if (TableIsArray(lua, index, emptyAsArray)) WriteArray(index, depth);
                    else WriteObject(index, depth);
                    break;
                default:
                    throw new ModuleError($"rapidjson.encode: cannot encode a {ModuleLib.TypeName(lua, index)}");
            }
        }

        private void WriteArray(int index, int depth)
        {
            writer.WriteStartArray();
            long n = (long)lua.RawLen(index);
            for (long i = 1; i <= n; i++)
            {
                lua.RawGetInteger(index, i);
                Write(lua.GetTop(), depth + 1);
                lua.Pop(1);
            }
            writer.WriteEndArray();
        }

        private void WriteObject(int index, int depth)
        {
            writer.WriteStartObject();
            if (!sortKeys)
            {
                lua.PushNil();
                while (lua.Next(index))
                {
                    int top = lua.GetTop();
                    writer.WritePropertyName(KeyBytes(top - 1));
                    Write(top, depth + 1);
                    lua.Pop(1);
                }
            }
            else
            {
                var keys = new List<byte[]>();
                lua.NewTable();
                int store = lua.GetTop();
                lua.PushNil();
                while (lua.Next(index))
                {
                    lua.Pop(1);
                    keys.Add(KeyBytes(lua.GetTop()).ToArray());
                    lua.PushCopy(-1);
                    lua.RawSetInteger(store, keys.Count);
                }
                var order = Enumerable.Range(0, keys.Count).ToArray();
                Array.Sort(order, (a, b) => keys[a].AsSpan().SequenceCompareTo(keys[b]));
                foreach (int k in order)
                {
                    writer.WritePropertyName(keys[k]);
                    lua.RawGetInteger(store, k + 1);
                    lua.RawGet(index);
                    Write(lua.GetTop(), depth + 1);
                    lua.Pop(1);
                }
                lua.Pop(1);
            }
            writer.WriteEndObject();
        }

        private ReadOnlySpan<byte> KeyBytes(int key)
        {
            switch (lua.Type(key))
            {
                case LuaType.String:
                    LuaRaw.TryGetBytes(lua.Handle, key, out var s);
                    return CheckUtf8(s);
                case LuaType.Number:
                    return Encoding.UTF8.GetBytes(lua.IsInteger(key)
                        ? lua.ToInteger(key).ToString(CultureInfo.InvariantCulture)
                        : Encoding.UTF8.GetString(FormatFloat(lua.ToNumber(key))));
                default:
                    throw new ModuleError($"rapidjson.encode: object keys must be strings or numbers, got {ModuleLib.TypeName(lua, key)}");
            }
        }
    }

    private static ReadOnlySpan<byte> CheckUtf8(ReadOnlySpan<byte> s) =>
        Utf8.IsValid(s) ? s : throw new ModuleError("rapidjson.encode: string is not valid UTF-8");

    /// <summary>Shortest text that reads back as the same double, always with a fraction or exponent.</summary>
    private static byte[] FormatFloat(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new ModuleError("rapidjson.encode: cannot encode NaN or infinity");
        string s = d.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(['.', 'E', 'e']) < 0) s += ".0";
        return Encoding.ASCII.GetBytes(s);
    }

    // ---- decoding ----

    private static int DecodeText(Lua lua, ReadOnlySpan<byte> text)
    {
        int top = lua.GetTop();
        string error = null;
        if (!Utf8.IsValid(text))
        {
            error = "invalid UTF-8 in JSON text";
        }
        else
        {
            try
            {
                var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = MaxDepth });
                if (!reader.Read()) throw new ModuleError("empty JSON text");
                PushValue(lua, ref reader, 0);
                if (reader.Read()) throw new ModuleError($"trailing data after the JSON value at offset {reader.TokenStartIndex}");
            }
            catch (JsonException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is ModuleError or InvalidOperationException or FormatException)
            {
                error = e.Message;
            }
        }
        if (error == null) return 1;
        lua.SetTop(top);
        lua.PushNil();
        ModuleLib.PushText(lua, error);
        return 2;
    }

    private static void PushValue(Lua lua, ref Utf8JsonReader reader, int depth)
    {
        if (!lua.CheckStack(6)) throw new ModuleError("JSON nested too deep");
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                lua.PushLightUserData(IntPtr.Zero);
                break;
            case JsonTokenType.True:
                lua.PushBoolean(true);
                break;
            case JsonTokenType.False:
                lua.PushBoolean(false);
                break;
            case JsonTokenType.Number:
                ReadOnlySpan<byte> raw = reader.ValueSpan;
                if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long l))
                    lua.PushInteger(l);
                else if (reader.GetDouble() is var d && double.IsFinite(d))
                    lua.PushNumber(d);
                else
                    throw new ModuleError($"number too big at offset {reader.TokenStartIndex}");
                break;
            case JsonTokenType.String:
                PushString(lua, ref reader);
                break;
            case JsonTokenType.StartArray:
                lua.NewTable();
                lua.GetMetaTable(ArrayMeta);
                lua.SetMetaTable(-2);
                long i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(lua, ref reader, depth + 1);
                    lua.RawSetInteger(-2, ++i);
                }
                break;
            case JsonTokenType.StartObject:
                lua.NewTable();
                lua.GetMetaTable(ObjectMeta);
                lua.SetMetaTable(-2);
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    PushString(lua, ref reader);
                    reader.Read();
                    PushValue(lua, ref reader, depth + 1);
                    lua.RawSet(-3);
                }
                break;
            default:
                throw new ModuleError($"unexpected JSON token {reader.TokenType}");
        }
    }

    private static void PushString(Lua lua, ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped)
        {
            LuaRaw.Push(lua.Handle, reader.ValueSpan);
            return;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
        int n = reader.CopyString(buffer);
        LuaRaw.Push(lua.Handle, buffer.AsSpan(0, n));
        ArrayPool<byte>.Shared.Return(buffer);
    }
}
