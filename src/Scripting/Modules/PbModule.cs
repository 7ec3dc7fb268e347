using System.Buffers;
using System.Text;
using KeraLua;

namespace Scripting.Modules;

/// <summary>
/// "pb": protobuf with schemas loaded at run time. <c>pb.load</c> takes a serialized
/// FileDescriptorSet; messages then encode from and decode to Lua tables by type name.
/// </summary>
public static class PbModule
{
    private static readonly LuaRegister[] s_functions =
    [
        new() { name = "load", function = Load },
        new() { name = "clear", function = Clear },
        new() { name = "encode", function = Encode },
        new() { name = "decode", function = Decode },
        new() { name = "pack", function = Pack },
        new() { name = "unpack", function = Unpack },
        new() { name = "types", function = Types },
        new() { name = "type", function = TypeInfo },
        new() { name = "fields", function = Fields },
        new() { name = "field", function = FieldInfo },
        new() { name = "enum", function = EnumInfo },
        new() { name = "defaults", function = Defaults },
        new() { name = "hook", function = Hook },
        new() { name = "encode_hook", function = EncodeHook },
        new() { name = "state", function = SwitchState },
        new() { name = "typefmt", function = TypeFormat },
        new() { name = "result", function = Result },
        new() { name = "option", function = Option },
        new() { name = "tohex", function = ToHex },
        new() { name = "fromhex", function = FromHex },
    ];

    private static readonly LuaFunction s_nextType = NextType;
    private static readonly LuaFunction s_nextField = NextField;

    public static int Open(IntPtr state)
    {
        var lua = Lua.FromIntPtr(state);
        var pb = new PbState();
        lua.NewTable();
        pb.NamesRef = lua.Ref(KeraLua.LuaRegistry.Index);
        PbState.PushSchema(lua, pb.Schema);
        pb.Use(lua);
        ModuleLib.NewLib(lua, s_functions, pb);
        return 1;
    }

    private static PbState State(Lua lua) => ModuleLib.State<PbState>(lua);

    /// <summary>load(data): true and the bytes read, or false and the offset where reading failed.</summary>
    private static int Load(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        byte[] data = CheckBytes(lua, 1, "load").ToArray();
        var pb = State(lua);
        bool ok = pb.Schema.Load(data, out long position);
        if (ok) pb.RegisterNames(lua);
        lua.PushBoolean(ok);
        // Success answers the position after the data, as reading positions count from 1.
        lua.PushInteger(ok ? position + 1 : position);
        return 2;
    });

    /// <summary>clear(): forget every type, hook and default table; clear(type): just that type.</summary>
    private static int Clear(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        if (lua.IsNoneOrNil(1))
        {
            pb.Schema.Clear();
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, pb.SchemaRef);
            PbState.ResetStore(lua);
            lua.Pop(1);
            return 0;
        }
        string name = CheckText(lua, 1, "clear");
        var type = pb.Schema.Find(name);
        if (type == null) return 0;
        pb.Schema.Remove(type.Name);
        foreach (string part in new[] { "hooks", "encode_hooks", "defaults" })
        {
            lua.PushNil();
            pb.SetStored(lua, part, type.Name);
        }
        return 0;
    });

    /// <summary>encode(type, table): the wire bytes.</summary>
    private static int Encode(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        var type = CheckMessage(lua, pb, 1, "encode");
        if (lua.Type(2) != LuaType.Table)
            throw new ModuleError($"bad argument #2 to 'encode' (table expected, got {ModuleLib.TypeName(lua, 2)})");
        if (lua.IsNoneOrNil(3))
        {
            LuaRaw.Push(lua.Handle, EncodeTable(lua, pb, type, 2, "encode"));
            return 1;
        }
        var buffer = PbBufferModule.Check(lua, 3, "encode");
        buffer.Append(EncodeTable(lua, pb, type, 2, "encode"));
        lua.SetTop(3);
        return 1;
    });

    /// <summary>
    /// The table's wire bytes, valid until the next encode. Encode hooks run Lua code that may
    /// encode again: an inner call gets an encoder of its own.
    /// </summary>
    private static ReadOnlySpan<byte> EncodeTable(Lua lua, PbState pb, PbType type, int table, string function)
    {
        if (!pb.Encoder.Busy) return pb.Encoder.Encode(lua, pb, type, table, function);
        return new PbEncoder().Encode(lua, pb, type, table, function).ToArray();
    }

    /// <summary>decode(type, data[, table]): the table the message was decoded into.</summary>
    private static int Decode(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        var type = CheckMessage(lua, pb, 1, "decode");
        if (!lua.IsNoneOrNil(3) && lua.Type(3) != LuaType.Table)
            throw new ModuleError($"bad argument #3 to 'decode' (table expected, got {ModuleLib.TypeName(lua, 3)})");
        ReadOnlySpan<byte> data = lua.IsNoneOrNil(2) ? [] : CheckBytes(lua, 2, "decode");
        if (lua.IsNoneOrNil(3))
        {
            lua.SetTop(2);
            lua.CreateTable(0, type.Fields.Length);
        }
        else
        {
            lua.SetTop(3);
        }
        DecodeInto(lua, pb, type, data);
        return 1;
    });

    /// <summary>Decodes data into the table on top of the stack and runs the type's hook on it.</summary>
    private static void DecodeInto(Lua lua, PbState pb, PbType type, ReadOnlySpan<byte> data)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        try
        {
            data.CopyTo(buffer);
            var decoder = pb.Decoder is { Busy: false } idle ? idle : new PbDecoder(lua, pb);
            pb.Decoder ??= decoder;
            int table = lua.GetTop();
            decoder.Decode(type, buffer, 0, data.Length, table, pb.PushNames(lua));
            lua.Pop(1);
            decoder.RunHook(type);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>pack(type, ...): encodes the values given for the fields in field-number order.</summary>
    private static int Pack(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        var type = CheckMessage(lua, pb, 1, "pack");
        int argc = lua.GetTop();
        lua.CreateTable(0, type.Fields.Length);
        int table = lua.GetTop();
        for (int i = 0; i < type.Fields.Length && i + 2 <= argc; i++)
        {
            if (lua.IsNil(i + 2)) continue;
            LuaRaw.Push(lua.Handle, type.Fields[i].NameUtf8);
            lua.PushCopy(i + 2);
            lua.RawSet(table);
        }
        LuaRaw.Push(lua.Handle, EncodeTable(lua, pb, type, table, "pack"));
        return 1;
    });

    /// <summary>unpack(type, data[, field...]): the values of the named fields, or of every field in field-number order.</summary>
    private static int Unpack(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        var type = CheckMessage(lua, pb, 1, "unpack");
        ReadOnlySpan<byte> data = CheckBytes(lua, 2, "unpack");
        int argc = lua.GetTop();
        var wanted = new List<PbField>();
        for (int i = 3; i <= argc; i++)
        {
            PbField f = lua.IsInteger(i) ? type.FieldByNumber((int)lua.ToInteger(i))
                : lua.Type(i) == LuaType.String ? type.FieldsByName.GetValueOrDefault(ModuleLib.ToText(lua, i)) : null;
            wanted.Add(f ?? throw new ModuleError($"bad argument #{i} to 'unpack' (field '{ModuleLib.ToText(lua, i)}' does not exists in '{type.Name}')"));
        }
        if (wanted.Count == 0) wanted.AddRange(type.Fields);
        lua.NewTable();
        DecodeInto(lua, pb, type, data);
        int table = lua.GetTop();
        if (!lua.CheckStack(wanted.Count + 1)) throw new ModuleError("pb.unpack: too many results");
        foreach (var f in wanted)
        {
            LuaRaw.Push(lua.Handle, f.NameUtf8);
            lua.RawGet(table);
        }
        return wanted.Count;
    });

    /// <summary>types(): iterates name, basename and kind of every loaded type.</summary>
    private static int Types(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        lua.CreateTable(pb.Schema.Types.Count, 0);
        for (int i = 0; i < pb.Schema.Types.Count; i++)
        {
            ModuleLib.PushText(lua, pb.Schema.Types[i].Name);
            lua.RawSetInteger(-2, i + 1);
        }
        lua.PushCopy(ModuleLib.UpValue(1));
        lua.Insert(-2);
        lua.PushInteger(0);
        ModuleLib.PushFunction(lua, s_nextType, 3);
        return 1;
    });

    private static int NextType(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        long i = lua.ToInteger(ModuleLib.UpValue(3));
        while (true)
        {
            i++;
            lua.PushInteger(i);
            lua.Replace(ModuleLib.UpValue(3));
            if (lua.RawGetInteger(ModuleLib.UpValue(2), i) != LuaType.String) return 0;
            var type = pb.Schema.Find(ModuleLib.ToText(lua, -1));
            lua.Pop(1);
            if (type != null) return PushTypeInfo(lua, type);
        }
    });

    /// <summary>type(name): full name, base name and "message", "map" or "enum"; nothing for unknown types.</summary>
    private static int TypeInfo(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var type = State(lua).Schema.Find(CheckText(lua, 1, "type"));
        return type == null ? 0 : PushTypeInfo(lua, type);
    });

    private static int PushTypeInfo(Lua lua, PbType type)
    {
        ModuleLib.PushText(lua, type.Name);
        ModuleLib.PushText(lua, type.BaseName);
        ModuleLib.PushText(lua, type.IsEnum ? "enum" : type.IsMap ? "map" : "message");
        return 3;
    }

    /// <summary>fields(type): iterates the fields in field-number order, as pb.field gives them; for an enum its names and values.</summary>
    private static int Fields(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var type = CheckType(lua, State(lua), 1, "fields");
        lua.PushCopy(ModuleLib.UpValue(1));
        ModuleLib.PushText(lua, type.Name);
        lua.PushInteger(0);
        ModuleLib.PushFunction(lua, s_nextField, 3);
        return 1;
    });

    private static int NextField(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var type = State(lua).Schema.Find(ModuleLib.ToText(lua, ModuleLib.UpValue(2)));
        long i = lua.ToInteger(ModuleLib.UpValue(3));
        if (type == null || i >= (type.IsEnum ? type.EnumValues.Count : type.Fields.Length)) return 0;
        lua.PushInteger(i + 1);
        lua.Replace(ModuleLib.UpValue(3));
        if (type.IsEnum) return PushEnumValue(lua, type.EnumValues[(int)i]);
        return PushFieldInfo(lua, type, type.Fields[i]);
    });

    /// <summary>
    /// field(type, name or number): name, number, type, default, label[, oneof name, oneof index];
    /// for an enum, the value's name and number.
    /// </summary>
    private static int FieldInfo(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var type = CheckType(lua, State(lua), 1, "field");
        if (type.IsEnum)
        {
            int at = lua.IsInteger(2)
                ? type.EnumValues.FindIndex(v => v.Value == lua.ToInteger(2))
                : type.EnumValues.FindIndex(v => v.Name == CheckText(lua, 2, "field"));
            return at < 0 ? 0 : PushEnumValue(lua, type.EnumValues[at]);
        }
        PbField f = lua.IsInteger(2) ? type.FieldByNumber((int)lua.ToInteger(2))
            : type.FieldsByName.GetValueOrDefault(CheckText(lua, 2, "field"));
        return f == null ? 0 : PushFieldInfo(lua, type, f);
    });

    private static int PushEnumValue(Lua lua, (string Name, int Value) v)
    {
        ModuleLib.PushText(lua, v.Name);
        lua.PushInteger(v.Value);
        return 2;
    }

    private static int PushFieldInfo(Lua lua, PbType type, PbField f)
    {
        ModuleLib.PushText(lua, f.Name);
        lua.PushInteger(f.Number);
        ModuleLib.PushText(lua, f.TypeLabel);
        if (f.DefaultText == null) lua.PushNil();
        else ModuleLib.PushText(lua, f.DefaultText);
        ModuleLib.PushText(lua, f.Packed ? "packed" : f.Repeated ? "repeated" : "optional");
        if (f.Oneof < 0 || f.Oneof >= type.OneofNames.Length) return 5;
        ModuleLib.PushText(lua, type.OneofNames[f.Oneof]);
        lua.PushInteger(f.Oneof);
        return 7;
    }

    /// <summary>enum(type, name): its value; enum(type, number): its name; nothing when unknown.</summary>
    private static int EnumInfo(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var type = State(lua).Schema.Find(CheckText(lua, 1, "enum"));
        if (type is not { IsEnum: true })
            throw new ModuleError($"bad argument #1 to 'enum' (enum type expected, '{ModuleLib.ToText(lua, 1)}' is not one)");
        if (lua.IsInteger(2))
        {
            if (!type.EnumNameUtf8.TryGetValue((int)lua.ToInteger(2), out byte[] name)) return 0;
            LuaRaw.Push(lua.Handle, name);
            return 1;
        }
        if (!type.EnumByName.TryGetValue(CheckText(lua, 2, "enum"), out int value)) return 0;
        lua.PushInteger(value);
        return 1;
    });

    /// <summary>
    /// defaults(type): the default values of its plain fields; defaults(type, table) puts the
    /// table in their place for decoding; defaults(type, nil) goes back to the schema's. The
    /// table in use before the call is returned.
    /// </summary>
    private static int Defaults(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        var type = CheckMessage(lua, pb, 1, "defaults");
        bool set = lua.GetTop() >= 2;
        if (set && !lua.IsNil(2) && lua.Type(2) != LuaType.Table)
            throw new ModuleError($"bad argument #2 to 'defaults' (table or nil expected, got {ModuleLib.TypeName(lua, 2)})");
        lua.SetTop(set ? 2 : 1);
        if (type.HasCustomDefaults)
        {
            pb.PushStored(lua, "defaults", type.Name);
        }
        else
        {
            lua.NewTable();
            new PbDecoder(lua, pb).FillDefaults(type, lua.GetTop(), true);
        }
        if (set)
        {
            lua.PushCopy(2);
            pb.SetStored(lua, "defaults", type.Name);
            type.HasCustomDefaults = !lua.IsNil(2);
        }
        return 1;
    });

    /// <summary>hook(type): the decode hook; hook(type, f or nil) sets or removes it and answers the old one.</summary>
    private static int Hook(IntPtr state) => ModuleLib.Invoke(state, static lua => SetHook(lua, "hook", "hooks", false));

    /// <summary>encode_hook(type[, f or nil]): the same for the hook run on a value before it is encoded.</summary>
    private static int EncodeHook(IntPtr state) => ModuleLib.Invoke(state, static lua => SetHook(lua, "encode_hook", "encode_hooks", true));

    private static int SetHook(Lua lua, string function, string part, bool encode)
    {
        var pb = State(lua);
        var type = CheckType(lua, pb, 1, function);
        bool set = lua.GetTop() >= 2;
        if (set && !lua.IsNil(2) && lua.Type(2) != LuaType.Function)
            throw new ModuleError($"bad argument #2 to '{function}' (function expected, got {ModuleLib.TypeName(lua, 2)})");
        lua.SetTop(set ? 2 : 1);
        pb.PushStored(lua, part, type.Name);
        if (set)
        {
            lua.PushCopy(2);
            pb.SetStored(lua, part, type.Name);
            if (encode) type.HasEncodeHook = !lua.IsNil(2);
            else type.HasHook = !lua.IsNil(2);
        }
        return 1;
    }

    /// <summary>
    /// state(): the schema in use (types, hooks and default tables) as a "pb.State" value;
    /// state(s) puts s in its place, state(nil) an empty one; both answer the one they replace.
    /// </summary>
    private static int SwitchState(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        var pb = State(lua);
        if (lua.GetTop() == 0)
        {
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, pb.SchemaRef);
            return 1;
        }
        if (!lua.IsNil(1) && ModuleLib.Target<PbSchema>(lua, 1) == null)
            throw new ModuleError($"bad argument #1 to 'state' (pb.State expected, got {ModuleLib.TypeName(lua, 1)})");
        lua.SetTop(1);
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, pb.SchemaRef);
        if (lua.IsNil(1)) PbState.PushSchema(lua, new PbSchema());
        else lua.PushCopy(1);
        pb.Use(lua);
        return 1;
    });

    private static readonly Dictionary<string, string> s_formats = new(StringComparer.Ordinal)
    {
        ["double"] = "F", ["float"] = "f", ["int64"] = "I", ["uint64"] = "U", ["int32"] = "i", ["fixed64"] = "X",
        ["fixed32"] = "x", ["bool"] = "b", ["string"] = "s", ["bytes"] = "s", ["message"] = "s", ["uint32"] = "u",
        ["enum"] = "v", ["sfixed32"] = "y", ["sfixed64"] = "Y", ["sint32"] = "j", ["sint64"] = "J",
    };

    /// <summary>
    /// typefmt(type name): the pack/unpack format letter for a field type (as pb.field names it);
    /// typefmt(letter): the type name for that letter.
    /// </summary>
    private static int TypeFormat(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        string name = CheckText(lua, 1, "typefmt");
        string answer = s_formats.GetValueOrDefault(name);
        if (answer == null && name.Length == 1) answer = s_formats.FirstOrDefault(p => p.Value == name && p.Key != "bytes" && p.Key != "message").Key;
        if (answer == null && State(lua).Schema.Find(name) is { } type) answer = type.IsEnum ? "v" : "s";
        if (answer == null) return 0;
        ModuleLib.PushText(lua, answer);
        return 1;
    });

    /// <summary>result(data[, i[, j]]): the bytes of a string, slice or buffer, or of the range i..j of them.</summary>
    private static int Result(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ReadOnlySpan<byte> data = CheckBytes(lua, 1, "result");
        var (start, length) = PbBytes.Range(data.Length, PbBytes.OptInteger(lua, 2, 1, "result"), PbBytes.OptInteger(lua, 3, -1, "result"));
        LuaRaw.Push(lua.Handle, data.Slice(start, length));
        return 1;
    });

    private static int Option(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        string name = CheckText(lua, 1, "option");
        if (!State(lua).Options.Set(name)) throw new ModuleError($"bad argument #1 to 'option' (invalid option '{name}')");
        return 0;
    });

    /// <summary>tohex(data[, i[, j]]): upper-case hex digits, one pair per byte, separated by spaces.</summary>
    private static int ToHex(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ReadOnlySpan<byte> data = CheckBytes(lua, 1, "tohex");
        var (start, length) = PbBytes.Range(data.Length, PbBytes.OptInteger(lua, 2, 1, "tohex"), PbBytes.OptInteger(lua, 3, -1, "tohex"));
        ModuleLib.PushText(lua, PbBytes.Hex(data.Slice(start, length)));
        return 1;
    });

    /// <summary>fromhex(text): the bytes of the hex digits; spaces and other separators are skipped.</summary>
    private static int FromHex(IntPtr state) => ModuleLib.Invoke(state, static lua =>
    {
        ReadOnlySpan<byte> text = CheckBytes(lua, 1, "fromhex");
        var bytes = new List<byte>(text.Length / 2);
        int high = -1;
        foreach (byte c in text)
        {
            int v = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ when char.IsAsciiLetterOrDigit((char)c) => throw new ModuleError($"pb.fromhex: invalid hex digit '{(char)c}'"),
                _ => -1,
            };
            if (v < 0) continue;
            if (high < 0) high = v;
            else
            {
                bytes.Add((byte)(high << 4 | v));
                high = -1;
            }
        }
        if (high >= 0) throw new ModuleError("pb.fromhex: odd number of hex digits");
        LuaRaw.Push(lua.Handle, bytes.ToArray());
        return 1;
    });

    private static PbType CheckMessage(Lua lua, PbState pb, int index, string function)
    {
        var type = CheckType(lua, pb, index, function);
        if (type.IsEnum) throw new ModuleError($"bad argument #{index} to '{function}' (message type expected, '{type.Name}' is an enum)");
        return type;
    }

    private static PbType CheckType(Lua lua, PbState pb, int index, string function)
    {
        if (lua.Type(index) != LuaType.String || !LuaRaw.TryGetBytes(lua.Handle, index, out var name))
            throw new ModuleError($"bad argument #{index} to '{function}' (string expected, got {ModuleLib.TypeName(lua, index)})");
        return pb.FindType(name) ?? throw new ModuleError($"bad argument #{index} to '{function}' (type '{ModuleLib.ToText(lua, index)}' does not exists)");
    }

    private static string CheckText(Lua lua, int index, string function) =>
        lua.Type(index) == LuaType.String
            ? ModuleLib.ToText(lua, index)
            : throw new ModuleError($"bad argument #{index} to '{function}' (string expected, got {ModuleLib.TypeName(lua, index)})");

    private static ReadOnlySpan<byte> CheckBytes(Lua lua, int index, string function) =>
        PbBytes.TryGet(lua, index, out var bytes)
            ? bytes
            : throw new ModuleError($"bad argument #{index} to '{function}' (string expected, got {ModuleLib.TypeName(lua, index)})");
}
