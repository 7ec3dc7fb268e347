using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Scripting.Modules;

/// <summary>
/// The message and enum types loaded from serialized FileDescriptorSets. Loads add to (and
/// replace same-named types in) what is there; field types resolve by full name after every
/// change, so files may arrive in any order.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly List<PbType> _order = [];
    /// <summary>Extensions by extendee and number; a later load replaces the same extension.</summary>
    private readonly Dictionary<(string Extendee, int Number), PbField> _extensions = [];

    public IReadOnlyList<PbType> Types => _order;

    /// <summary>Changes with every load and removal, so that lookups kept aside know they are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Full name with a leading dot; names without one are taken as full names too.</summary>
    public PbType Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_types.TryGetValue(name, out var t)) return t;
        return name[0] != '.' && _types.TryGetValue("." + name, out t) ? t : null;
    }

    /// <summary>Loads a FileDescriptorSet; on failure nothing changes and the offset where reading stopped is given.</summary>
    public bool Load(byte[] data, out long position)
    {
        var input = new CodedInputStream(data);
        var set = new FileDescriptorSet();
        try
        {
            set.MergeFrom(input);
        }
        catch (InvalidProtocolBufferException)
        {
            position = FailureOffset(data);
            return false;
        }
        position = data.Length;
        var loaded = new List<PbType>();
        var extensions = new List<PbField>();
        foreach (var file in set.File)
        {
            string scope = string.IsNullOrEmpty(file.Package) ? "" : "." + file.Package;
            bool proto3 = file.Syntax == "proto3";
            foreach (var m in file.MessageType) AddMessage(loaded, extensions, scope, m, proto3);
            foreach (var e in file.EnumType) AddEnum(loaded, scope, e);
            foreach (var x in file.Extension) extensions.Add(NewField(x, proto3));
        }
        foreach (var x in extensions) _extensions[(x.Extendee, x.Number)] = x;
        Version++;
        foreach (var t in loaded)
        {
            if (_types.TryGetValue(t.Name, out var old)) _order.Remove(old);
            _types[t.Name] = t;
            _order.Add(t);
        }
        Link();
        return true;
    }

    /// <summary>
    /// Where a set that failed to parse goes wrong: inside the top-level framing if that is
    /// broken, else the start of the first file entry that does not parse.
    /// </summary>
    private static long FailureOffset(byte[] data)
    {
        var input = new CodedInputStream(data);
        long entry = 0;
        try
        {
            uint tag;
            while ((tag = input.ReadTag()) != 0)
            {
                entry = input.Position;
                if (tag != WireFormat.MakeTag(FileDescriptorSet.FileFieldNumber, WireFormat.WireType.LengthDelimited))
                {
                    input.SkipLastField();
                    continue;
                }
                var file = input.ReadBytes();
                try
                {
                    FileDescriptorProto.Parser.ParseFrom(file);
                }
                catch (InvalidProtocolBufferException)
                {
                    return entry;
                }
            }
        }
        catch (InvalidProtocolBufferException)
        {
            return Math.Max(input.Position, entry);
        }
        return data.Length;
    }

    public void Clear()
    {
        Version++;
        _types.Clear();
        _order.Clear();
        _extensions.Clear();
    }

    public bool Remove(string name)
    {
        var t = Find(name);
        if (t == null) return false;
        Version++;
        _types.Remove(t.Name);
        _order.Remove(t);
        Link();
        return true;
    }

    private static void AddMessage(List<PbType> loaded, List<PbField> extensions, string scope, DescriptorProto m, bool proto3)
    {
        var type = new PbType
        {
            Name = scope + "." + m.Name,
            BaseName = m.Name,
            IsMap = m.Options?.MapEntry == true,
            Proto3 = proto3,
            OneofNames = m.OneofDecl.Select(o => o.Name).ToArray(),
        };
        var fields = m.Field.Select(f => NewField(f, proto3)).ToList();
        foreach (var f in fields)
        {
            // A proto3 optional field sits alone in a oneof the compiler made up; scripts never see it.
            if (f.Oneof >= 0 && f.Oneof < type.OneofNames.Length && !m.Field.Any(d => d.Name == f.Name && d.Proto3Optional))
                f.OneofNameUtf8 = System.Text.Encoding.UTF8.GetBytes(type.OneofNames[f.Oneof]);
        }
        type.Declared = fields.ToArray();
        type.IndexFields(fields);
        loaded.Add(type);
        foreach (var nested in m.NestedType) AddMessage(loaded, extensions, type.Name, nested, proto3);
        foreach (var e in m.EnumType) AddEnum(loaded, type.Name, e);
        foreach (var x in m.Extension) extensions.Add(NewField(x, proto3));
    }

    private static PbField NewField(FieldDescriptorProto f, bool proto3)
    {
        var field = new PbField
        {
            Name = f.Name,
            NameUtf8 = System.Text.Encoding.UTF8.GetBytes(f.Name),
            Number = f.Number,
            Type = f.Type,
            TypeName = FullName(f.TypeName),
            Extendee = FullName(f.Extendee),
            Repeated = f.Label == Label.Repeated,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            Oneof = f.HasOneofIndex && !f.HasExtendee ? f.OneofIndex : -1,
            Proto3 = proto3,
        };
        field.Settle();
        // Packing is settled in Link, once the field's type is known.
        field.PackedOption = f.Options is { HasPacked: true } ? f.Options.Packed : proto3;
        field.HasPresence = !proto3 || f.Proto3Optional || field.Oneof >= 0 || field.Extendee != null;
        return field;
    }

    private static string FullName(string name) => string.IsNullOrEmpty(name) ? null : name[0] == '.' ? name : "." + name;

    private static void AddEnum(List<PbType> loaded, string scope, EnumDescriptorProto e)
    {
        var type = new PbType { Name = scope + "." + e.Name, BaseName = e.Name, IsEnum = true };
        foreach (var v in e.Value) type.AddEnumValue(v.Name, v.Number);
        loaded.Add(type);
    }

    private void Link()
    {
        var byExtendee = _extensions.Values.ToLookup(x => x.Extendee);
        foreach (var t in _order)
        {
            if (t.IsEnum) continue;
            if (byExtendee.Contains(t.Name) || t.Fields.Length != t.Declared.Length)
                t.IndexFields(t.Declared.Concat(byExtendee[t.Name].Where(x => t.Declared.All(d => d.Number != x.Number))));
            foreach (var f in t.Fields)
            {
                f.Ref = f.TypeName == null ? null : Find(f.TypeName);
                if (f.Type == 0 && f.Ref != null) f.Type = f.Ref.IsEnum ? FieldType.Enum : FieldType.Message;
                f.Settle();
                if (f.IsMessage) f.HasPresence = true;
                f.Packed = f.PackedOption && f.Repeated && f.IsPackable;
            }
        }
    }
}
