using System.Buffers;
using System.Text.Json;
using KeraLua;
using Scripting.Native;

namespace Scripting.Modules;

/// <summary>
/// Turns JSON text into Lua values for "rapidjson", one per Lua state. Objects and arrays get
/// the shared marker metatables; short strings (names above all, which repeat from record to
/// record) are kept in a small cache so that each is made into a Lua string once.
/// </summary>
internal sealed unsafe class JsonDecoder
{
    private const int CacheSize = 512;
    private const int MaxCached = 24;

    private readonly int _objectMeta, _arrayMeta, _cache;

    /// <summary>Registry references of the shared marker metatables.</summary>
    public int ObjectMetaRef => _objectMeta;

    public int ArrayMetaRef => _arrayMeta;
    private readonly byte[][] _cached = new byte[CacheSize][];
    private IntPtr L;
    private int _maxDepth;
    // Size of the last object and array made at each depth: records side by side tend to be of
    // one shape, so the next table is made that big at once instead of growing step by step.
    private readonly int[] _objectSizes = new int[RapidJsonModule.MaxDepth + 1];
    private readonly int[] _arraySizes = new int[RapidJsonModule.MaxDepth + 1];

    /// <summary>Made with the two marker metatables; keeps them and its cache table in the registry.</summary>
    public JsonDecoder(Lua lua, string objectMeta, string arrayMeta)
    {
        lua.GetMetaTable(objectMeta);
        _objectMeta = lua.Ref(KeraLua.LuaRegistry.Index);
        lua.GetMetaTable(arrayMeta);
        _arrayMeta = lua.Ref(KeraLua.LuaRegistry.Index);
        lua.CreateTable(CacheSize, 0);
        _cache = lua.Ref(KeraLua.LuaRegistry.Index);
    }

    /// <summary>Pushes the value of the whole text; throws JsonException (and the like) when it is not sound JSON.</summary>
    public void Push(Lua lua, ReadOnlySpan<byte> text, int maxDepth)
    {
        L = lua.Handle;
        _maxDepth = maxDepth;
        var reader = new Utf8JsonReader(text, new JsonReaderOptions { MaxDepth = maxDepth });
        if (!reader.Read()) throw new ModuleError("empty");
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _cache);
        int cache = LuaApi.lua_gettop(L);
        PushValue(ref reader, cache, 0);
        if (reader.Read()) throw new ModuleError("trailing");
        LuaApi.lua_rotate(L, cache, 1);
        LuaApi.lua_settop(L, -2);
    }

    private void PushValue(ref Utf8JsonReader reader, int cache, int depth)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                LuaApi.lua_pushlightuserdata(L, IntPtr.Zero);
                break;
            case JsonTokenType.True:
                LuaApi.lua_pushboolean(L, 1);
                break;
            case JsonTokenType.False:
                LuaApi.lua_pushboolean(L, 0);
                break;
            case JsonTokenType.Number:
                ReadOnlySpan<byte> raw = reader.ValueSpan;
                if (raw.IndexOfAny((byte)'.', (byte)'e', (byte)'E') < 0 && reader.TryGetInt64(out long l))
                    LuaApi.lua_pushinteger(L, l);
                else if (reader.GetDouble() is var d && double.IsFinite(d))
                    LuaApi.lua_pushnumber(L, d);
                else
                    throw new ModuleError("number too big");
                break;
            case JsonTokenType.String:
                PushString(ref reader, cache);
                break;
            case JsonTokenType.StartArray:
            {
                if (depth >= _maxDepth || LuaApi.lua_checkstack(L, 6) == 0) throw new ModuleError("nested too deep");
                LuaApi.lua_createtable(L, _arraySizes[depth], 0);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _arrayMeta);
                LuaRaw.SetMetatable(L, -2);
                int array = LuaApi.lua_gettop(L);
                long i = 0;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    PushValue(ref reader, cache, depth + 1);
                    LuaRaw.RawSetInteger(L, array, ++i);
                }
                _arraySizes[depth] = (int)Math.Min(i, 64);
                break;
            }
            case JsonTokenType.StartObject:
            {
                if (depth >= _maxDepth || LuaApi.lua_checkstack(L, 6) == 0) throw new ModuleError("nested too deep");
                LuaApi.lua_createtable(L, 0, _objectSizes[depth]);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, _objectMeta);
                LuaRaw.SetMetatable(L, -2);
                int obj = LuaApi.lua_gettop(L);
                int members = 0;
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    PushString(ref reader, cache);
                    reader.Read();
                    PushValue(ref reader, cache, depth + 1);
                    LuaRaw.RawSet(L, obj);
                    members++;
                }
                _objectSizes[depth] = Math.Min(members, 64);
                break;
            }
            default:
                throw new ModuleError("unexpected token");
        }
    }

    private void PushString(ref Utf8JsonReader reader, int cache)
    {
        if (reader.ValueIsEscaped)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
            int n = reader.CopyString(buffer);
            LuaRaw.Push(L, buffer.AsSpan(0, n));
            ArrayPool<byte>.Shared.Return(buffer);
            return;
        }
        ReadOnlySpan<byte> s = reader.ValueSpan;
        if (s.Length > MaxCached)
        {
            LuaRaw.Push(L, s);
            return;
        }
        // FNV-1a over the bytes picks the one cache entry the string may sit in.
        uint h = 2166136261;
        foreach (byte b in s) h = (h ^ b) * 16777619;
        int slot = (int)(h % CacheSize);
        byte[] known = _cached[slot];
        if (known != null && s.SequenceEqual(known) && LuaApi.lua_rawgeti(L, cache, slot + 1) == LuaApi.TSTRING) return;
        if (known != null && s.SequenceEqual(known)) LuaApi.lua_settop(L, -2);
        LuaRaw.Push(L, s);
        LuaApi.lua_pushvalue(L, -1);
        LuaRaw.RawSetInteger(L, cache, slot + 1);
        _cached[slot] = s.ToArray();
    }
}
