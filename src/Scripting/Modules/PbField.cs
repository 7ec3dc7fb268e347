using Google.Protobuf;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Modules;

/// <summary>One field of a loaded message type.</summary>
internal sealed class PbField
{
    public string Name;
    public byte[] NameUtf8;
    /// <summary>Where the name waits as a Lua string in the state's name table; 0 until it is there.</summary>
    public int NameSlot;
    public int Number;
    /// <summary>Position in its type's fields (field-number order).</summary>
    public int Index;
    public FieldType Type;
    /// <summary>Full name (leading dot) of the message or enum type, for those fields.</summary>
    public string TypeName;
    public PbType Ref;
    public bool Repeated;
    public bool Packed;
    /// <summary>Packed as the schema asks or its syntax implies, before the field's type is known.</summary>
    public bool PackedOption;
    /// <summary>The schema's default text (proto2 <c>[default = ...]</c>), or null.</summary>
    public string DefaultText;
    public int Oneof = -1;
    /// <summary>Name of the field's oneof as Lua sees it (decoded tables name the member set); null outside one and for proto3 optional.</summary>
    public byte[] OneofNameUtf8;
    public int OneofNameSlot;
    /// <summary>Declared in a proto3 file: an enum's default is 0 whatever its first value.</summary>
    public bool Proto3;
    /// <summary>Full name of the extended message for a proto2 extension, else null.</summary>
    public string Extendee;
    /// <summary>The other fields of the same oneof, cleared when this one is decoded.</summary>
    public PbField[] OneofSiblings = [];
    /// <summary>False for proto3 plain scalars: their zero value is not written.</summary>
    public bool HasPresence;

    // Settled from the type once it is known (see Settle); read for every field on the wire.
    public bool IsMessage;
    public bool IsMap;
    public WireFormat.WireType WireType;
    /// <summary>Scalars other than strings and bytes may be packed.</summary>
    public bool IsPackable;

    /// <summary>Works out what the hot paths read, once the field's type and its Ref are known.</summary>
    public void Settle()
    {
        IsMessage = Type is FieldType.Message or FieldType.Group;
        IsMap = Repeated && Ref is { IsMap: true };
        WireType = Type switch
        {
            FieldType.Double or FieldType.Fixed64 or FieldType.Sfixed64 => WireFormat.WireType.Fixed64,
            FieldType.Float or FieldType.Fixed32 or FieldType.Sfixed32 => WireFormat.WireType.Fixed32,
            FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
            FieldType.Group => WireFormat.WireType.StartGroup,
            _ => WireFormat.WireType.Varint,
        };
        IsPackable = WireType is WireFormat.WireType.Varint or WireFormat.WireType.Fixed32 or WireFormat.WireType.Fixed64;
    }

    /// <summary>Name of the field's type as scripts see it: the full type name or the scalar's name.</summary>
    public string TypeLabel => TypeName ?? Type switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Bytes => "bytes",
        FieldType.Uint32 => "uint32",
        FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64",
        FieldType.Sint32 => "sint32",
        FieldType.Sint64 => "sint64",
        _ => "<unknown>",
    };
}
