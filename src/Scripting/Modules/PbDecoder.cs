using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using KeraLua;
using Scripting.Native;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using WireType = Google.Protobuf.WireFormat.WireType;

namespace Scripting.Modules;

/// <summary>
/// Reads protobuf wire data into Lua tables through CodedInputStream. Unknown fields and
/// fields sent with another wire type are skipped; repeated scalars are read packed or not.
/// A new decoder serves each call, since hooks may decode again while one runs.
/// </summary>
internal sealed unsafe class PbDecoder(Lua lua, PbState state)
{
    private readonly IntPtr _L = lua.Handle;
    public const int MaxDepth = 100;

    private readonly PbOptions _options = state.Options;
    private readonly PbField[] _path = new PbField[MaxDepth + 2];
    private readonly List<Nested> _nested = [];
    private byte[] _data;
    private int _names;
    private int _depth = -1;

    /// <summary>Decodes data[start..end) into the table at index (merged into what it holds) and runs the hooks.</summary>
    public void Decode(PbType type, byte[] data, int start, int end, int table, int names)
    {
        _data = data;
        _names = names;
        try
        {
            ReadMessage(type, new CodedInputStream(data, start, end - start), lua.AbsIndex(table), 0, false);
        }
        catch (InvalidProtocolBufferException e)
        {
            string at = _depth >= 0 ? $" at field '{PathText()}'" : "";
            throw new ModuleError($"pb.decode: invalid data for '{type.Name}'{at}: {e.Message}");
        }
        finally
        {
            _data = null;
        }
    }

    /// <summary>Calls the hook of the type on the table on top of the stack; a value it returns replaces the table.</summary>
    public void RunHook(PbType type)
    {
        if (!_options.Hooks || !type.HasHook) return;
        if (state.PushStored(lua, "hooks", type.Name) != LuaType.Function)
        {
            lua.Pop(1);
            return;
        }
        lua.PushCopy(-2);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
        {
            string message = ModuleLib.ToText(lua, -1) ?? "error in hook";
            lua.Pop(1);
            throw new ModuleError(message);
        }
        if (LuaRaw.IsNil(_L, -1)) lua.Pop(1);
        else lua.Replace(-2);
    }

    /// <summary>
    /// What a length-delimited payload is read as. Google.Protobuf's ReadMessage limits the
    /// stream to the payload, counts the nesting and checks the payload ends where it should;
    /// this message stand-in then reads the fields from the same stream.
    /// </summary>
    private sealed class Nested(PbDecoder decoder) : IMessage
    {
        public enum Kind { Message, Packed, MapEntry }

        public Kind What;
        public PbType Type;
        public PbField Field;
        public int Table;
        public int Depth;
        public bool Fresh;

        public MessageDescriptor Descriptor => null;

        public void MergeFrom(CodedInputStream input)
        {
            switch (What)
            {
                case Kind.Message:
                    decoder.ReadMessage(Type, input, Table, Depth, Fresh);
                    break;
                case Kind.Packed:
                    decoder.ReadPackedValues(Field, input, Table);
                    break;
                default:
                    decoder.ReadMapEntryFields(Field, input, Table, Depth);
                    break;
            }
        }

        public void WriteTo(CodedOutputStream output) => throw new NotSupportedException();

        public int CalculateSize() => throw new NotSupportedException();
    }

    private Nested At(int depth, Nested.Kind what)
    {
        while (_nested.Count <= depth) _nested.Add(new Nested(this));
        var n = _nested[depth];
        n.What = what;
        return n;
    }

    private void ReadMessage(PbType type, CodedInputStream input, int table, int depth, bool fresh)
    {
        if (depth >= MaxDepth) throw new ModuleError($"pb.decode: messages nested too deep in '{type.Name}'");
        if (!lua.CheckStack(10)) throw new ModuleError("pb.decode: stack overflow");
        if (_options.WantsDefaults(type)) FillDefaults(type, table, fresh);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            var f = type.FieldByNumber(WireFormat.GetTagFieldNumber(tag));
            var wire = WireFormat.GetTagWireType(tag);
            if (f == null)
            {
                input.SkipLastField();
                continue;
            }
            _path[depth] = f;
            _depth = depth;
            // The last member of a oneof on the wire is the one that is set.
            foreach (var sibling in f.OneofSiblings)
            {
                PushName(sibling);
                LuaApi.lua_pushnil(_L);
                LuaApi.lua_rawset(_L, table);
            }
            if (f.IsMap)
            {
                if (wire != WireType.LengthDelimited) input.SkipLastField();
                else ReadMapEntry(f, input, table, depth);
            }
            else if (f.Repeated)
            {
                if (wire == WireType.LengthDelimited && f.IsPackable) ReadPacked(f, input, table, depth);
                else if (wire == f.WireType && f.Type != FieldType.Group) AppendOne(f, input, table, depth);
                else input.SkipLastField();
            }
            else if (wire != f.WireType || f.Type == FieldType.Group)
            {
                input.SkipLastField();
            }
            else if (f.IsMessage)
            {
                PushName(f);
                bool created = (LuaType)LuaApi.lua_rawget(_L, table) != LuaType.Table;
                if (created)
                {
                    lua.Pop(1);
                    lua.CreateTable(0, f.Ref?.Fields.Length ?? 0);
                }
                ReadMessageValue(f, input, depth, created);
                PushName(f);
                lua.Insert(-2);
                LuaApi.lua_rawset(_L, table);
            }
            else
            {
                PushName(f);
                PushScalar(f, input);
                LuaApi.lua_rawset(_L, table);
            }
            _depth = depth - 1;
        }
    }

    /// <summary>Decodes the length-delimited message into the table on top of the stack (which a hook may replace).</summary>
    private void ReadMessageValue(PbField f, CodedInputStream input, int depth, bool fresh)
    {
        if (f.Ref == null) throw new ModuleError($"pb.decode: type '{f.TypeName}' of field '{PathText()}' is not loaded");
        var nested = At(depth + 1, Nested.Kind.Message);
        nested.Type = f.Ref;
        nested.Table = LuaApi.lua_gettop(_L);
        nested.Depth = depth + 1;
        nested.Fresh = fresh;
        input.ReadMessage(nested);
        RunHook(f.Ref);
    }

    private void AppendOne(PbField f, CodedInputStream input, int table, int depth)
    {
        int list = PushList(f, table);
        long n = (long)LuaApi.lua_rawlen(_L, list);
        if (f.IsMessage)
        {
            lua.CreateTable(0, f.Ref?.Fields.Length ?? 0);
            ReadMessageValue(f, input, depth, true);
        }
        else
        {
            PushScalar(f, input);
        }
        LuaApi.lua_rawseti(_L, list, n + 1);
        lua.Pop(1);
    }

    private void ReadPacked(PbField f, CodedInputStream input, int table, int depth)
    {
        var nested = At(depth + 1, Nested.Kind.Packed);
        nested.Field = f;
        nested.Table = PushList(f, table);
        input.ReadMessage(nested);
        lua.Pop(1);
    }

    private void ReadPackedValues(PbField f, CodedInputStream input, int list)
    {
        long n = (long)LuaApi.lua_rawlen(_L, list);
        while (!input.IsAtEnd)
        {
            PushScalar(f, input);
            LuaApi.lua_rawseti(_L, list, ++n);
        }
        input.ReadTag(); // at the payload's end: clears the last tag, as the end of a message does
    }

    private void ReadMapEntry(PbField f, CodedInputStream input, int table, int depth)
    {
        PbField keyField = f.Ref.FieldByNumber(1), valueField = f.Ref.FieldByNumber(2);
        if (keyField == null || valueField == null)
            throw new ModuleError($"pb.decode: map entry '{f.Ref.Name}' lacks its key or value");
        int map = PushList(f, table);
        LuaApi.lua_pushnil(_L);
        int key = LuaApi.lua_gettop(_L);
        LuaApi.lua_pushnil(_L);
        int value = LuaApi.lua_gettop(_L);
        var nested = At(depth + 1, Nested.Kind.MapEntry);
        nested.Field = f;
        nested.Table = key;
        nested.Depth = depth + 1;
        input.ReadMessage(nested);
        if (LuaRaw.IsNil(_L, key))
        {
            PushDefault(keyField);
            lua.Replace(key);
        }
        if (LuaRaw.IsNil(_L, value))
        {
            if (valueField.IsMessage)
            {
                lua.CreateTable(0, valueField.Ref?.Fields.Length ?? 0);
                if (valueField.Ref != null && _options.WantsDefaults(valueField.Ref)) FillDefaults(valueField.Ref, LuaApi.lua_gettop(_L), true);
            }
            else PushDefault(valueField);
            lua.Replace(value);
        }
        // A double key of NaN cannot index a table: the entry is skipped.
        LuaInterop.RawSetChecked(_L, map);
        lua.Pop(1);
    }

    /// <summary>Reads an entry's key into slot <paramref name="key"/> and its value into the slot above.</summary>
    private void ReadMapEntryFields(PbField f, CodedInputStream input, int key, int depth)
    {
        PbField keyField = f.Ref.FieldByNumber(1), valueField = f.Ref.FieldByNumber(2);
        int value = key + 1;
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int number = WireFormat.GetTagFieldNumber(tag);
            var wire = WireFormat.GetTagWireType(tag);
            if (number == 1 && wire == keyField.WireType)
            {
                PushScalar(keyField, input);
                lua.Replace(key);
            }
            else if (number == 2 && wire == valueField.WireType && valueField.IsMessage)
            {
                bool fresh = (LuaType)LuaApi.lua_type(_L, value) != LuaType.Table;
                if (fresh)
                {
                    lua.CreateTable(0, valueField.Ref?.Fields.Length ?? 0);
                    lua.Replace(value);
                }
                lua.PushCopy(value);
                ReadMessageValue(valueField, input, depth, fresh);
                lua.Replace(value);
            }
            else if (number == 2 && wire == valueField.WireType)
            {
                PushScalar(valueField, input);
                lua.Replace(value);
            }
            else
            {
                input.SkipLastField();
            }
        }
    }

    private void PushName(PbField f)
    {
        if (_names == 0 || f.NameSlot == 0 || LuaApi.lua_rawgeti(_L, _names, f.NameSlot) != LuaApi.TSTRING)
        {
            if (_names != 0 && f.NameSlot != 0) lua.Pop(1);
            LuaRaw.Push(_L, f.NameUtf8);
        }
    }

    /// <summary>Pushes table[f] when it is a table, else a new table stored there.</summary>
    private int PushList(PbField f, int table)
    {
        PushName(f);
        if ((LuaType)LuaApi.lua_rawget(_L, table) != LuaType.Table)
        {
            lua.Pop(1);
            lua.NewTable();
            PushName(f);
            lua.PushCopy(-2);
            LuaApi.lua_rawset(_L, table);
        }
        return LuaApi.lua_gettop(_L);
    }

    private void PushScalar(PbField f, CodedInputStream input)
    {
        switch (f.Type)
        {
            case FieldType.Double: LuaApi.lua_pushnumber(_L, input.ReadDouble()); break;
            case FieldType.Float: LuaApi.lua_pushnumber(_L, input.ReadFloat()); break;
            case FieldType.Int32: LuaApi.lua_pushinteger(_L, input.ReadInt32()); break;
            case FieldType.Sint32: LuaApi.lua_pushinteger(_L, input.ReadSInt32()); break;
            case FieldType.Sfixed32: LuaApi.lua_pushinteger(_L, input.ReadSFixed32()); break;
            case FieldType.Uint32: LuaApi.lua_pushinteger(_L, input.ReadUInt32()); break;
            case FieldType.Fixed32: LuaApi.lua_pushinteger(_L, input.ReadFixed32()); break;
            case FieldType.Int64: PushInt64(input.ReadInt64(), false); break;
            case FieldType.Sint64: PushInt64(input.ReadSInt64(), false); break;
            case FieldType.Sfixed64: PushInt64(input.ReadSFixed64(), false); break;
            case FieldType.Uint64: PushInt64((long)input.ReadUInt64(), true); break;
            case FieldType.Fixed64: PushInt64((long)input.ReadFixed64(), true); break;
            case FieldType.Bool: LuaApi.lua_pushboolean(_L, (input.ReadBool()) ? 1 : 0); break;
            case FieldType.Enum: PushEnum(f, input.ReadEnum()); break;
            case FieldType.String or FieldType.Bytes:
                Payload(input, out int start, out int end);
                LuaRaw.Push(lua.Handle, _data.AsSpan(start, end - start));
                break;
            default:
                throw new ModuleError($"pb.decode: type '{f.TypeName}' of field '{PathText()}' is not loaded");
        }
    }

    private void PushInt64(long v, bool unsigned)
    {
        bool wide = unsigned ? (ulong)v > uint.MaxValue : v < int.MinValue || v > uint.MaxValue;
        if (!_options.Int64AsString || !wide)
        {
            LuaApi.lua_pushinteger(_L, v);
            return;
        }
        ModuleLib.PushText(lua, "#" + (unsigned ? ((ulong)v).ToString(CultureInfo.InvariantCulture) : v.ToString(CultureInfo.InvariantCulture)));
    }

    private void PushEnum(PbField f, int value)
    {
        if (_options.EnumAsName && f.Ref != null && f.Ref.EnumNameUtf8.TryGetValue(value, out byte[] name))
            LuaRaw.Push(lua.Handle, name);
        else
            LuaApi.lua_pushinteger(_L, value);
    }

    /// <summary>
    /// Sets every absent plain scalar of the type to its default (a table given by pb.defaults
    /// wins); a <paramref name="fresh"/> table is known to be empty.
    /// </summary>
    public void FillDefaults(PbType type, int table, bool fresh)
    {
        if (type.HasCustomDefaults)
        {
            if (state.PushStored(lua, "defaults", type.Name) == LuaType.Table)
            {
                int defaults = LuaApi.lua_gettop(_L);
                LuaApi.lua_pushnil(_L);
                while (lua.Next(defaults))
                {
                    lua.PushCopy(-2);
                    if ((LuaType)LuaApi.lua_rawget(_L, table) == LuaType.Nil)
                    {
                        lua.Pop(1);
                        lua.PushCopy(-2);
                        lua.PushCopy(-2);
                        LuaApi.lua_rawset(_L, table);
                    }
                    else lua.Pop(1);
                    lua.Pop(1);
                }
            }
            lua.Pop(1);
            return;
        }
        foreach (var f in type.Fields)
        {
            if (f.Repeated || f.IsMessage || f.Oneof >= 0) continue;
            if (!fresh)
            {
                PushName(f);
                bool present = (LuaType)LuaApi.lua_rawget(_L, table) != LuaType.Nil;
                lua.Pop(1);
                if (present) continue;
            }
            PushName(f);
            PushDefault(f);
            LuaApi.lua_rawset(_L, table);
        }
    }

    /// <summary>The field's default: the schema's default text, else the type's zero (an enum's first value).</summary>
    public void PushDefault(PbField f)
    {
        string text = f.DefaultText;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Type)
        {
            case FieldType.Double or FieldType.Float:
                LuaApi.lua_pushnumber(_L, text == null ? 0.0 : text switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.TryParse(text, NumberStyles.Float, inv, out double d) ? d : 0.0,
                });
                break;
            case FieldType.Uint64 or FieldType.Fixed64:
                PushInt64(text != null && ulong.TryParse(text, NumberStyles.None, inv, out ulong u) ? (long)u : 0, true);
                break;
            case FieldType.Int64 or FieldType.Sint64 or FieldType.Sfixed64 or FieldType.Int32 or FieldType.Sint32
                or FieldType.Sfixed32 or FieldType.Uint32 or FieldType.Fixed32:
                PushInt64(text != null && long.TryParse(text, NumberStyles.AllowLeadingSign, inv, out long l) ? l : 0, false);
                break;
            case FieldType.Bool:
                LuaApi.lua_pushboolean(_L, (text == "true") ? 1 : 0);
                break;
            case FieldType.String or FieldType.Bytes:
                LuaRaw.Push(lua.Handle, text == null ? [] : Encoding.UTF8.GetBytes(text));
                break;
            case FieldType.Enum:
                int value = 0;
                if (f.Ref != null)
                {
                    if (text != null && f.Ref.EnumByName.TryGetValue(text, out int named)) value = named;
                    else if (f.Ref.EnumValues.Count > 0) value = f.Ref.EnumValues[0].Value;
                }
                PushEnum(f, value);
                break;
            default:
                LuaApi.lua_pushnil(_L);
                break;
        }
    }

    /// <summary>Skips the length-delimited field just tagged and gives where its payload lies in data.</summary>
    private void Payload(CodedInputStream input, out int start, out int end)
    {
        int header = (int)input.Position;
        input.SkipLastField();
        end = (int)input.Position;
        start = header;
        while ((_data[start++] & 0x80) != 0) { }
    }

    private string PathText()
    {
        var names = new string[_depth + 1];
        for (int i = 0; i <= _depth; i++) names[i] = _path[i]?.Name ?? "?";
        return string.Join('.', names);
    }
}
