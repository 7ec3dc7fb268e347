namespace Scripting.Modules;

/// <summary>Switches of "pb" set with <c>pb.option(name)</c>; one set per Lua state.</summary>
internal sealed class PbOptions
{
    public enum DefaultsMode { Auto, Use, None }

    /// <summary>Decoded enums as names (when the value has one) rather than numbers.</summary>
    public bool EnumAsName = true;

    /// <summary>Decoded 64-bit values outside the 32-bit range as "#"-prefixed decimal texts.</summary>
    public bool Int64AsString;

    /// <summary>Whether decoded tables get the default of every absent scalar: Auto does it for proto3 only.</summary>
    public DefaultsMode Defaults = DefaultsMode.Auto;

    /// <summary>Write proto3 scalars even when they hold their zero value.</summary>
    public bool EncodeDefaults;

    /// <summary>Call the <c>pb.hook</c> functions after decoding a message.</summary>
    public bool Hooks;

    /// <summary>Call the <c>pb.encode_hook</c> functions before encoding a message or enum value.</summary>
    public bool EncodeHooks;

    /// <summary>Same data, same bytes: map entries are written in key order.</summary>
    public bool EncodeOrder;

    /// <summary>Repeated and map fields absent from the data decode as empty tables.</summary>
    public bool DefaultArray;

    /// <summary>Message fields absent from the data decode as tables of their defaults.</summary>
    public bool DefaultMessage;

    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64AsString = false; break;
            case "int64_as_string": Int64AsString = true; break;
            case "auto_default_values": Defaults = DefaultsMode.Auto; break;
            case "use_default_values": Defaults = DefaultsMode.Use; break;
            case "no_default_values": Defaults = DefaultsMode.None; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "decode_default_array": DefaultArray = true; break;
            case "no_decode_default_array": DefaultArray = false; break;
            case "decode_default_message": DefaultMessage = true; break;
            case "no_decode_default_message": DefaultMessage = false; break;
            default: return false;
        }
        return true;
    }

    public bool WantsDefaults(PbType type) =>
        Defaults == DefaultsMode.Use || (Defaults == DefaultsMode.Auto && type.Proto3);
}
