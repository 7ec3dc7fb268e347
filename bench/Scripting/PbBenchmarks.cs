/*
 * Builds one packet twice, as Google.Protobuf objects and as Lua tables, and times turning each
 * into bytes and back. Setup serializes the C# packet, hands those bytes and a schema made in code
 * to the Lua state, then runs a script that defines the global functions encode, decode and build.
 * The benchmark methods call these by name or work on the C# fields directly, so Setup has to run
 * before them and Cleanup after them.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Bench.Scripting;

/// <summary>
/// Encoding and decoding a typical game packet (nested messages, repeated fields, maps) with
/// "pb" from Lua, against Google.Protobuf doing the same in C#.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbBenchmarks
{
    private ModuleBenchLua _lua;
    private Packet _packet;
    private byte[] _bytes;

    [GlobalSetup]
    public void Setup()
    {
        // The Lua script below repeats these values, so change both together: it asserts that the
        // two encodings have the same length. Lengths are compared rather than bytes because Lua
        // walks a table in no fixed order, so map entries may be written in another order.
        _packet = new Packet { Seq = 1234, Time = 98.25 };
        for (int u = 0; u < 10; u++)
        {
            // The id needs more than 32 bits. For u = 4 this gives kind 1, x 40 and y -4, so the
            // packet covers negative numbers too.
            var unit = new Unit { Id = 1_000_000_000_000 + u, Name = "unit" + u, Kind = u % 3, Pos = new Vec { X = u * 10, Y = -u } };
            for (int b = 0; b < 5; b++) unit.Buffs.Add(100 + b);
            for (int t = 0; t < 3; t++) unit.Tags[t] = "tag" + t;
            for (int p = 0; p < 4; p++) unit.Path.Add(new Vec { X = p, Y = p + 1 });
            _packet.Units.Add(unit);
        }
        for (int s = 0; s < 10; s++) _packet.Scores[s * 1000L] = s;
        _bytes = _packet.ToByteArray();

        _lua = new ModuleBenchLua();
        // Both globals have to be set before the script runs: pb.load reads schema, and the assert
        // and decode read bytes.
        _lua.SetBytes("schema", Schema());
        _lua.SetBytes("bytes", _bytes);
        _lua.Run("""
            pb = require 'pb'
            assert(pb.load(schema))
            local units = {}
            for u = 0, 9 do
              local unit = { id = 1000000000000 + u, name = 'unit' .. u, kind = u % 3, pos = { x = u * 10, y = -u },
                             buffs = {}, tags = {}, path = {} }
              for b = 0, 4 do unit.buffs[#unit.buffs + 1] = 100 + b end
              for t = 0, 2 do unit.tags[t] = 'tag' .. t end
              for p = 0, 3 do unit.path[#unit.path + 1] = { x = p, y = p + 1 } end
              units[#units + 1] = unit
            end
            local scores = {}
            for s = 0, 9 do scores[s * 1000] = s end
            packet = { seq = 1234, time = 98.25, units = units, scores = scores }
            assert(#pb.encode('game.Packet', packet) == #bytes, 'same packet on both sides: ' .. #pb.encode('game.Packet', packet) .. ' ' .. #bytes)
            function encode() return pb.encode('game.Packet', packet) end
            function decode() return pb.decode('game.Packet', bytes) end
            -- the same tables made by Lua itself: the floor that any decoder into Lua tables stands on
            function build()
              local units = {}
              for u = 0, 9 do
                local unit = { id = 1000000000000 + u, name = 'unit' .. u, kind = 'HERO', pos = { x = u * 10, y = -u },
                               buffs = {100, 101, 102, 103, 104}, tags = {[0] = 'tag0', [1] = 'tag1', [2] = 'tag2'},
                               path = { {x = 0, y = 1}, {x = 1, y = 2}, {x = 2, y = 3}, {x = 3, y = 4} } }
                units[u + 1] = unit
              end
              local scores = {}
              for s = 0, 9 do scores[s * 1000] = s end
              return { seq = 1234, time = 98.25, units = units, scores = scores }
            end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    /// <summary>
    /// The length is returned so that BenchmarkDotNet consumes the result and the work can't be
    /// optimized away.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int CSharpEncode() => _packet.ToByteArray().Length;

    /// <summary>
    /// Encodes the packet table that the script built once, so making that table is not in the
    /// time.
    /// </summary>
    [Benchmark, BenchmarkCategory("Encode")]
    public int LuaEncode() => _lua.Call("encode");

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public int CSharpDecode() => Packet.Parser.ParseFrom(_bytes).Units.Count;

    [Benchmark, BenchmarkCategory("Decode")]
    public int LuaDecode() => _lua.Call("decode");

    /// <summary>
    /// Reads no bytes, so what LuaDecode takes beyond this is roughly the cost of parsing.
    /// </summary>
    [Benchmark, BenchmarkCategory("Decode")]
    public int LuaTablesBuiltInLua() => _lua.Call("build");

    /// <summary>
    /// Describes the messages as descriptors and serializes them as a FileDescriptorSet, the binary
    /// form that pb.load takes. Field numbers and types must agree with those the Packet class
    /// writes, or Lua would misread the bytes.
    /// </summary>
    private static byte[] Schema()
    {
        static FieldDescriptorProto F(string name, int number, T type, Label label = Label.Optional, string typeName = null)
        {
            var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label };
            // Only enum and message fields have a type name; null is skipped because the generated
            // setter throws on it.
            if (typeName != null) f.TypeName = typeName;
            return f;
        }
        static DescriptorProto M(string name, params FieldDescriptorProto[] fields)
        {
            var m = new DescriptorProto { Name = name };
            m.Field.AddRange(fields);
            return m;
        }
        // On the wire a map is a repeated message with the key as field 1 and the value as field
        // 2.
        static DescriptorProto Entry(string name, T key, T value)
        {
            var m = M(name, F("key", 1, key), F("value", 2, value));
            // Marks the message as a map entry, so the decoder fills one table by key instead of
            // making a list of key and value pairs.
            m.Options = new MessageOptions { MapEntry = true };
            return m;
        }
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // The first value of a proto3 enum must be zero.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "KIND_NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "HERO", Number = 1 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "MONSTER", Number = 2 });
        file.EnumType.Add(kind);
        // Sint32 is zigzag encoded, which keeps small negative numbers short: -4 is written as 7
        // in one byte, where Int32 would take ten.
        file.MessageType.Add(M("Vec", F("x", 1, T.Sint32), F("y", 2, T.Sint32)));
        var unit = M("Unit", F("id", 1, T.Int64), F("name", 2, T.String), F("kind", 3, T.Enum, typeName: ".game.Kind"),
            F("pos", 4, T.Message, typeName: ".game.Vec"), F("buffs", 5, T.Int32, Label.Repeated),
            F("tags", 6, T.Message, Label.Repeated, ".game.Unit.TagsEntry"), F("path", 7, T.Message, Label.Repeated, ".game.Vec"));
        // Nested under the name that the tags field refers to, .game.Unit.TagsEntry; the two must
        // stay in step.
        unit.NestedType.Add(Entry("TagsEntry", T.Int32, T.String));
        file.MessageType.Add(unit);
        var packet = M("Packet", F("seq", 1, T.Uint32), F("units", 2, T.Message, Label.Repeated, ".game.Unit"),
            F("scores", 3, T.Message, Label.Repeated, ".game.Packet.ScoresEntry"), F("time", 4, T.Double));
        packet.NestedType.Add(Entry("ScoresEntry", T.Int64, T.Int32));
        file.MessageType.Add(packet);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        return set.ToByteArray();
    }
}
