using KeraLua;

namespace Scripting.Modules;

/// <summary>
/// Everything "pb" keeps for one Lua state: the schema in use, the options and the encoder's
/// buffers. A schema travels with its hooks and default tables as a "pb.State" userdata whose
/// user value is the table { hooks = {}, encode_hooks = {}, defaults = {} }, keyed by full type name.
/// </summary>
internal sealed class PbState
{
    public const string SchemaMeta = "pb.State";
    private static readonly string[] s_parts = ["hooks", "encode_hooks", "defaults"];

    public PbSchema Schema = new();
    public readonly PbOptions Options = new();
    public readonly PbEncoder Encoder = new();

    /// <summary>The decoder kept for calls that find it idle.</summary>
    public PbDecoder Decoder;

    // Type names as scripts pass them, by their bytes: most calls name one of a few types.
    private readonly (byte[] Name, PbSchema Schema, int Version, PbType Type)[] _lookups = new (byte[], PbSchema, int, PbType)[32];

    /// <summary>The type a name given as bytes names, or null.</summary>
    public PbType FindType(ReadOnlySpan<byte> name)
    {
        uint h = 2166136261;
        foreach (byte b in name) h = (h ^ b) * 16777619;
        ref var entry = ref _lookups[h % (uint)_lookups.Length];
        if (entry.Schema == Schema && entry.Version == Schema.Version && name.SequenceEqual(entry.Name)) return entry.Type;
        var type = Schema.Find(System.Text.Encoding.UTF8.GetString(name));
        if (type != null) entry = (name.ToArray(), Schema, Schema.Version, type);
        return type;
    }

    /// <summary>Registry reference of the current schema's userdata.</summary>
    public int SchemaRef;

    /// <summary>Registry reference of an array of field names as Lua strings, pushed without hashing them again.</summary>
    public int NamesRef;
    private readonly Dictionary<string, int> _nameSlots = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives every field name, oneof name and enum value name not yet in the name table its
    /// slot there; one slot per distinct name.
    /// </summary>
    public void RegisterNames(Lua lua)
    {
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, NamesRef);
        foreach (var type in Schema.Types)
        {
            if (type.IsEnum)
            {
                foreach (var (value, name) in type.EnumNameUtf8)
                    if (!type.EnumNameSlots.ContainsKey(value)) type.EnumNameSlots[value] = Slot(lua, name);
                continue;
            }
            foreach (var f in type.Fields)
            {
                if (f.NameSlot == 0) f.NameSlot = Slot(lua, f.NameUtf8);
                if (f.OneofNameUtf8 != null && f.OneofNameSlot == 0) f.OneofNameSlot = Slot(lua, f.OneofNameUtf8);
            }
        }
        lua.Pop(1);
    }

    /// <summary>The slot of a name in the name table on top of the stack, added when new.</summary>
    private int Slot(Lua lua, byte[] utf8)
    {
        string name = System.Text.Encoding.UTF8.GetString(utf8);
        if (_nameSlots.TryGetValue(name, out int slot)) return slot;
        slot = _nameSlots.Count + 1;
        _nameSlots.Add(name, slot);
        LuaRaw.Push(lua.Handle, utf8);
        lua.RawSetInteger(-2, slot);
        return slot;
    }

    /// <summary>Pushes the name table and answers its index.</summary>
    public int PushNames(Lua lua)
    {
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, NamesRef);
        return lua.GetTop();
    }

    /// <summary>Pushes store[part][typeName] and answers its type.</summary>
    public LuaType PushStored(Lua lua, string part, string typeName)
    {
        PushPart(lua, part);
        ModuleLib.PushText(lua, typeName);
        LuaType t = lua.RawGet(-2);
        lua.Remove(-2);
        return t;
    }

    /// <summary>Sets store[part][typeName] to the value on top of the stack (popped).</summary>
    public void SetStored(Lua lua, string part, string typeName)
    {
        PushPart(lua, part);
        ModuleLib.PushText(lua, typeName);
        lua.PushCopy(-3);
        lua.RawSet(-3);
        lua.Pop(2);
    }

    public void PushPart(Lua lua, string part)
    {
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, SchemaRef);
        lua.GetIndexedUserValue(-1, 1);
        lua.Remove(-2);
        ModuleLib.PushText(lua, part);
        lua.RawGet(-2);
        lua.Remove(-2);
    }

    /// <summary>Pushes a userdata for the schema, with empty hook and default tables.</summary>
    public static void PushSchema(Lua lua, PbSchema schema)
    {
        if (lua.NewMetaTable(SchemaMeta))
        {
            ModuleLib.PushFunction(lua, ModuleLib.ReleaseFunction);
            lua.SetField(-2, "__gc");
            lua.PushBoolean(false);
            lua.SetField(-2, "__metatable");
        }
        lua.Pop(1);
        ModuleLib.PushHandle(lua, schema, SchemaMeta);
        ResetStore(lua);
    }

    /// <summary>Gives the schema userdata on top new, empty hook and default tables.</summary>
    public static void ResetStore(Lua lua)
    {
        lua.CreateTable(0, s_parts.Length);
        foreach (string part in s_parts)
        {
            lua.NewTable();
            lua.SetField(-2, part);
        }
        lua.SetIndexedUserValue(-2, 1);
    }

    /// <summary>Makes the schema userdata on top (popped) the one in use.</summary>
    public void Use(Lua lua)
    {
        Schema = ModuleLib.Target<PbSchema>(lua, -1);
        if (SchemaRef != 0) lua.Unref(KeraLua.LuaRegistry.Index, SchemaRef);
        SchemaRef = lua.Ref(KeraLua.LuaRegistry.Index);
        RegisterNames(lua);
    }
}
