using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Scripting.Tests.Modules;

/// <summary>Compiled schemas (FileDescriptorSets) for the "pb" tests, built with Google.Protobuf's descriptor types.</summary>
internal static class PbSchemas
{
    /// <summary>
    /// proto3 "game.proto", package game:
    /// enum Kind { KIND_NONE = 0; HERO = 1; MONSTER = 2; }
    /// message Vec { sint32 x = 1; sint32 y = 2; }
    /// message Unit { int64 id = 1; string name = 2; Kind kind = 3; Vec pos = 4; repeated int32 buffs = 5;
    ///   map&lt;int32, string&gt; tags = 6; oneof target { int32 unit_id = 7; Vec point = 8; } optional int32 hp = 9;
    ///   bytes blob = 10; repeated Vec path = 11; map&lt;string, Vec&gt; marks = 12; repeated int32 loose = 13 [packed = false]; }
    /// message Packet { uint32 seq = 1; repeated Unit units = 2; map&lt;int64, int32&gt; scores = 3; double time = 4; }
    /// </summary>
    public static FileDescriptorProto Game()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "HERO", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "MONSTER", Number = 2 });
        file.EnumType.Add(kind);

        var vec = Message("Vec", F("x", 1, T.Sint32), F("y", 2, T.Sint32));
        var unit = Message("Unit",
            F("id", 1, T.Int64), F("name", 2, T.String), F("kind", 3, T.Enum, type: ".game.Kind"),
            F("pos", 4, T.Message, type: ".game.Vec"), F("buffs", 5, T.Int32, Label.Repeated),
            F("tags", 6, T.Message, Label.Repeated, ".game.Unit.TagsEntry"),
            F("unit_id", 7, T.Int32, oneof: 0), F("point", 8, T.Message, type: ".game.Vec", oneof: 0),
            F("hp", 9, T.Int32, oneof: 1, proto3Optional: true), F("blob", 10, T.Bytes),
            F("path", 11, T.Message, Label.Repeated, ".game.Vec"),
            F("marks", 12, T.Message, Label.Repeated, ".game.Unit.MarksEntry"),
            F("loose", 13, T.Int32, Label.Repeated, packed: false));
        unit.OneofDecl.Add(new OneofDescriptorProto { Name = "target" });
        unit.OneofDecl.Add(new OneofDescriptorProto { Name = "_hp" });
        unit.NestedType.Add(MapEntry("TagsEntry", F("key", 1, T.Int32), F("value", 2, T.String)));
        unit.NestedType.Add(MapEntry("MarksEntry", F("key", 1, T.String), F("value", 2, T.Message, type: ".game.Vec")));
        var packet = Message("Packet",
            F("seq", 1, T.Uint32), F("units", 2, T.Message, Label.Repeated, ".game.Unit"),
            F("scores", 3, T.Message, Label.Repeated, ".game.Packet.ScoresEntry"), F("time", 4, T.Double));
        packet.NestedType.Add(MapEntry("ScoresEntry", F("key", 1, T.Int64), F("value", 2, T.Int32)));
        file.MessageType.Add(vec);
        file.MessageType.Add(unit);
        file.MessageType.Add(packet);
        return file;
    }

    /// <summary>
    /// proto2 "scalars.proto", package test: every scalar type once (fields 1..15 in the order of
    /// <see cref="ScalarTypes"/>), then enum Level e = 16 [default = TWO], repeated int32 unpacked = 17,
    /// repeated sint64 packed = 18 [packed = true], int32 with_default = 19 [default = 42],
    /// string str_default = 20 [default = "hi"], Scalars child = 21, double d_default = 22 [default = -1.5],
    /// bool b_default = 23 [default = true], required int32 req = 24.
    /// </summary>
    public static FileDescriptorProto Scalars()
    {
        var file = new FileDescriptorProto { Name = "scalars.proto", Package = "test", Syntax = "proto2" };
        var level = new EnumDescriptorProto { Name = "Level" };
        level.Value.Add(new EnumValueDescriptorProto { Name = "ONE", Number = 1 });
        level.Value.Add(new EnumValueDescriptorProto { Name = "TWO", Number = 2 });
        level.Value.Add(new EnumValueDescriptorProto { Name = "MINUS", Number = -1 });
        file.EnumType.Add(level);
        var m = new DescriptorProto { Name = "Scalars" };
        for (int i = 0; i < ScalarTypes.Length; i++) m.Field.Add(F(ScalarTypes[i].Name, i + 1, ScalarTypes[i].Type));
        m.Field.Add(F("e", 16, T.Enum, type: ".test.Level", defaultValue: "TWO"));
        m.Field.Add(F("unpacked", 17, T.Int32, Label.Repeated));
        m.Field.Add(F("packed", 18, T.Sint64, Label.Repeated, packed: true));
        m.Field.Add(F("with_default", 19, T.Int32, defaultValue: "42"));
        m.Field.Add(F("str_default", 20, T.String, defaultValue: "hi"));
        m.Field.Add(F("child", 21, T.Message, type: ".test.Scalars"));
        m.Field.Add(F("d_default", 22, T.Double, defaultValue: "-1.5"));
        m.Field.Add(F("b_default", 23, T.Bool, defaultValue: "true"));
        m.Field.Add(F("req", 24, T.Int32, Label.Required));
        file.MessageType.Add(m);
        return file;
    }

    /// <summary>
    /// proto2 "ext.proto", package ext, over descriptor.proto: message Note { optional string text = 1; }
    /// extend google.protobuf.FieldOptions { optional int32 weight = 50001; repeated string labels = 50002;
    /// optional Note note = 50003; } message Holder { extend google.protobuf.FieldOptions { optional sint64 rank = 50004; } }
    /// </summary>
    public static FileDescriptorProto Extensions()
    {
        var file = new FileDescriptorProto { Name = "ext.proto", Package = "ext", Syntax = "proto2" };
        file.Dependency.Add("google/protobuf/descriptor.proto");
        file.MessageType.Add(Message("Note", F("text", 1, T.String)));
        file.Extension.Add(Extend(F("weight", 50001, T.Int32)));
        file.Extension.Add(Extend(F("labels", 50002, T.String, Label.Repeated)));
        file.Extension.Add(Extend(F("note", 50003, T.Message, type: ".ext.Note")));
        var holder = Message("Holder");
        holder.Extension.Add(Extend(F("rank", 50004, T.Sint64)));
        file.MessageType.Add(holder);
        return file;
    }

    private static FieldDescriptorProto Extend(FieldDescriptorProto f)
    {
        f.Extendee = ".google.protobuf.FieldOptions";
        return f;
    }

    /// <summary>proto3 "odd.proto", package odd: enum Odd { ONE = 1; TWO = 2; } (no zero value) message UsesOdd { Odd odd = 1; }</summary>
    public static FileDescriptorProto OddEnum()
    {
        var file = new FileDescriptorProto { Name = "odd.proto", Package = "odd", Syntax = "proto3" };
        var odd = new EnumDescriptorProto { Name = "Odd" };
        odd.Value.Add(new EnumValueDescriptorProto { Name = "ONE", Number = 1 });
        odd.Value.Add(new EnumValueDescriptorProto { Name = "TWO", Number = 2 });
        file.EnumType.Add(odd);
        file.MessageType.Add(Message("UsesOdd", F("odd", 1, T.Enum, type: ".odd.Odd")));
        return file;
    }

    public static readonly (string Name, T Type)[] ScalarTypes =
    [
        ("d", T.Double), ("f", T.Float), ("i32", T.Int32), ("i64", T.Int64), ("u32", T.Uint32), ("u64", T.Uint64),
        ("s32", T.Sint32), ("s64", T.Sint64), ("fx32", T.Fixed32), ("fx64", T.Fixed64), ("sf32", T.Sfixed32),
        ("sf64", T.Sfixed64), ("b", T.Bool), ("s", T.String), ("by", T.Bytes),
    ];

    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    private static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var m = new DescriptorProto { Name = name };
        m.Field.AddRange(fields);
        return m;
    }

    private static DescriptorProto MapEntry(string name, FieldDescriptorProto key, FieldDescriptorProto value)
    {
        var m = Message(name, key, value);
        m.Options = new MessageOptions { MapEntry = true };
        return m;
    }

    private static FieldDescriptorProto F(string name, int number, T kind, Label label = Label.Optional, string type = null,
        int oneof = -1, bool proto3Optional = false, bool? packed = null, string defaultValue = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = kind, Label = label, JsonName = name };
        if (type != null) f.TypeName = type;
        if (oneof >= 0) f.OneofIndex = oneof;
        if (proto3Optional) f.Proto3Optional = true;
        if (packed.HasValue) f.Options = new FieldOptions { Packed = packed.Value };
        if (defaultValue != null) f.DefaultValue = defaultValue;
        return f;
    }
}
