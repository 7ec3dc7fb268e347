using KeraLua;

namespace Scripting.Modules;

/// <summary>Everything "pb" keeps for one Lua state: the schema, the options and the encoder's buffers.</summary>
internal sealed class PbState
{
    public readonly PbSchema Schema = new();
    public readonly PbOptions Options = new();
    public readonly PbEncoder Encoder = new();

    /// <summary>Registry reference of a Lua table { hooks = {}, defaults = {} } keyed by full type name.</summary>
    public int StoreRef;

    /// <summary>Registry reference of an array of field names as Lua strings, pushed without hashing them again.</summary>
    public int NamesRef;
    private readonly Dictionary<string, int> _nameSlots = new(StringComparer.Ordinal);

    /// <summary>Gives every field not yet in the name table its slot there; one slot per distinct name.</summary>
    public void RegisterNames(Lua lua)
    {
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, NamesRef);
        foreach (var type in Schema.Types)
        {
            foreach (var f in type.Fields)
            {
                if (f.NameSlot != 0) continue;
                if (!_nameSlots.TryGetValue(f.Name, out int slot))
                {
                    slot = _nameSlots.Count + 1;
                    _nameSlots.Add(f.Name, slot);
                    LuaRaw.Push(lua.Handle, f.NameUtf8);
                    lua.RawSetInteger(-2, slot);
                }
                f.NameSlot = slot;
            }
        }
        lua.Pop(1);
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
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, StoreRef);
        ModuleLib.PushText(lua, part);
        lua.RawGet(-2);
        lua.Remove(-2);
    }
}
