/*
 * Runs Lua chunks through ScriptProbeProcess and judges them by the exit code and the result line
 * that come back. The first test takes its chunks from a table. The second builds a protobuf
 * schema and a message by hand, because the case needs a map key type that the proto language does
 * not allow, and passes both to Lua as escaped strings.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Label = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;
using T = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Host.Tests.Sandbox;

/// <summary>Scripts that used to kill the process natively; each runs in a process of its own.</summary>
public sealed class ScriptCrashTests
{
    /// <summary>
    /// Pairs of a chunk and the start of its expected output. Several return values are separated
    /// by tabs after "ok ", and a chunk that fails gives "lua error: " and the message.
    /// </summary>
    public static TheoryData<string, string> Reproducers => new()
    {
        // The pathing grid's metatable and its release of any userdata as a grid.
        {
            "getmetatable(require('pathing').new(1, 1)).__gc(CS.Engine.SceneObject('victim'))",
            "lua error: "
        },
        {
            "local g = require('pathing').new(2, 2) local v = CS.Engine.SceneObject('victim') " +
            "return pcall(setmetatable, g, {}), v ~= nil, tostring(getmetatable(g))",
            "ok False\tTrue\tlocked"
        },
        // Number keys where the host takes a string-keyed dictionary.
        {
            "for i = 1, 20000 do local h = CS.nkorvu.HttpInfo() h.formData = {[1] = 'a', [1.5] = 'b', c = 'd'} end " +
            "local h = CS.nkorvu.HttpInfo() h.formData = {[1] = 'a', [2.5] = 'b'} return h.formData['1'], h.formData['2.5']",
            "ok a\tb"
        },
        {
            "for i = 1, 5000 do pcall(CS.nkorvu.SimpleHttp.HttpPost, 'http://127.0.0.1:9/', {[i] = 'a', [i + 0.5] = 'b'}, nil, nil, 0.01) end " +
            "return 'posted'",
            "ok posted"
        },
        {
            "local h = CS.nkorvu.HttpInfo() h.formData = {[true] = 'a'}",
            "lua error: probe:1: set HttpInfo.formData: table key is not a string"
        },
    };

    [Theory]
    [MemberData(nameof(Reproducers))]
    public void A_reproducer_ends_in_a_result_or_a_Lua_error(string chunk, string expected)
    {
        var result = ScriptProbeProcess.Run(chunk);
        // Survived needs exit code 0 and a result line, so a Lua error counts as survival while a
        // native crash does not.
        Assert.True(result.Survived, result.ToString());
        // Only the start is compared, which lets the bare "lua error: " row accept any message
        // text.
        Assert.StartsWith(expected, result.Output);
    }

    [Fact]
    public void A_pb_map_with_a_NaN_double_key_skips_the_entry()
    {
        // map<double, int32> is not valid proto, but a descriptor can say so.
        var file = new FileDescriptorProto { Name = "nan.proto", Package = "t", Syntax = "proto3" };
        // MapEntry marks this nested type as the entry of a map; the repeated field m below
        // becomes a map by naming it as its type.
        var entry = new DescriptorProto { Name = "MEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Type = T.Double, Label = Label.Optional });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = T.Int32, Label = Label.Optional });
        var message = new DescriptorProto { Name = "M" };
        message.Field.Add(new FieldDescriptorProto { Name = "m", Number = 1, Type = T.Message, Label = Label.Repeated, TypeName = ".t.M.MEntry" });
        message.NestedType.Add(entry);
        file.MessageType.Add(message);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        string schema = Escape(set.ToByteArray());
        // field 1, two entries: {key = NaN, value = 1} and {key = 2.0, value = 3}
        var wire = new List<byte>();
        foreach (var (key, value) in new[] { (double.NaN, 1), (2.0, 3) })
        {
            // 0x09 is field 1 as a 64-bit value (1 << 3 | 1), 0x10 is field 2 as a varint, and
            // 0x0A below is field 1 with a length. An entry takes 1 + 8 + 1 + 1 = 11 bytes, so its
            // length and its small value each fit in one byte.
            var e = new List<byte> { 0x09 };
            e.AddRange(BitConverter.GetBytes(key));
            e.AddRange(new byte[] { 0x10, (byte)value });
            wire.Add(0x0A);
            wire.Add((byte)e.Count);
            wire.AddRange(e);
        }
        // Decoding 2000 times gives memory damage a chance to show. n restarts at each decode, so
        // the result describes the last one: one entry left, with value 3.
        var result = ScriptProbeProcess.Run(
            $"local pb = require('pb') assert(pb.load('{schema}')) " +
            $"local n, v = 0, nil for i = 1, 2000 do local t = pb.decode('t.M', '{Escape(wire.ToArray())}') n = 0 for k, x in pairs(t.m) do n = n + 1 v = x end end " +
            "return n, v");
        Assert.True(result.Survived, result.ToString());
        Assert.Equal("ok 1\t3", result.Output);
    }

    /// <summary>
    /// Lua reads at most three decimal digits after a backslash. Padding to three keeps a following
    /// digit apart: byte 7 and then the character "1" must be \0071, since \71 would be a different
    /// character.
    /// </summary>
    private static string Escape(byte[] bytes) => string.Concat(bytes.Select(b => "\\" + b.ToString("D3")));
}
