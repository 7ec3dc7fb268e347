/*
 * Times JSON encoding and decoding of one 50-item document on both sides. Setup serializes the C#
 * object once and gives the resulting bytes to Lua, which decodes them into the table that its
 * encode function later writes out. Both decoders therefore read the same input, and Setup has to
 * run before any benchmark.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;

namespace Bench.Scripting;

/// <summary>
/// Encoding and decoding a typical save document (an array of records with nested objects,
/// arrays, texts, floats and booleans) with "rapidjson" from Lua, against System.Text.Json
/// serializing the same document from C# classes.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RapidJsonBenchmarks
{
    /// <summary>
    /// The property names are lower case because System.Text.Json writes them as they stand and the
    /// Lua script reads save.items and pos.y by those names.
    /// </summary>
    public sealed class Pos
    {
        public int x { get; set; }
        public int y { get; set; }
    }

    public sealed class Item
    {
        public long id { get; set; }
        public string name { get; set; }
        public Pos pos { get; set; }
        public List<string> tags { get; set; }
        public double score { get; set; }
        public bool active { get; set; }
    }

    public sealed class Save
    {
        public int version { get; set; }
        public string player { get; set; }
        public List<Item> items { get; set; }
    }

    private ModuleBenchLua _lua;
    private Save _save;
    private byte[] _json;

    [GlobalSetup]
    public void Setup()
    {
        _save = new Save { version = 3, player = "hero", items = [] };
        // Item i = 49 has y = -49; Lua counts from 1, so the script checks it as items[50].
        for (int i = 0; i < 50; i++)
            _save.items.Add(new Item
            {
                id = 1_000_000 + i, name = "item " + i, pos = new Pos { x = i * 3, y = -i },
                tags = ["a" + i, "b", "c"], score = i * 1.25 + 0.5, active = i % 2 == 0,
            });
        _json = JsonSerializer.SerializeToUtf8Bytes(_save);

        _lua = new ModuleBenchLua();
        // Set before the script runs, since its second line already decodes this global.
        _lua.SetBytes("json", _json);
        _lua.Run("""
            rapidjson = require 'rapidjson'
            save = assert(rapidjson.decode(json))
            assert(#save.items == 50 and save.items[50].pos.y == -49)
            function encode() return rapidjson.encode(save) end
            function decode() return rapidjson.decode(json) end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int CSharpEncode() => JsonSerializer.SerializeToUtf8Bytes(_save).Length;

    [Benchmark, BenchmarkCategory("Encode")]
    public int LuaEncode() => _lua.Call("encode");

    /// <summary>
    /// Returning the item count, 50, gives BenchmarkDotNet a result to consume.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public int CSharpDecode() => JsonSerializer.Deserialize<Save>(_json).items.Count;

    [Benchmark, BenchmarkCategory("Decode")]
    public int LuaDecode() => _lua.Call("decode");

}
