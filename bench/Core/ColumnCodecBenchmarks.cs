/*
 * Setup prepares one plain text and its encoded form, and the benchmarks encode the first or
 * decode the second. The arguments 3 and 2 must match in every call, since Decode reads what Setup
 * encoded.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Core;

/// <summary>The column codec on a start-up request and a bundle-name line against a plain copy of the same text.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class ColumnCodecBenchmarks
{
    private string _plain;
    private string _encoded;

    [Params(48, 1024)]
    public int Length;

    [GlobalSetup]
    public void Setup()
    {
        const string unit = "app_version=1.0.0|res_version=1.0.3|package=TEST|";
        // The unit has 49 characters: for 1024 it is repeated 1024 / 49 + 1 = 21 times, giving
        // 1029, then cut to length.
        _plain = string.Concat(Enumerable.Repeat(unit, Length / unit.Length + 1)).Substring(0, Length);
        _encoded = StringHelper.EncodeString(_plain, 3, 2);
    }

    [Benchmark(Baseline = true)]
    public string PlainCopy() => new string(_plain.AsSpan());

    [Benchmark]
    public string Encode() => StringHelper.EncodeString(_plain, 3, 2);

    [Benchmark]
    public string Decode() => StringHelper.DecodeString(_encoded, 3, 2);

    [Benchmark]
    public string[] EncodeToColumns() => StringHelper.EncodeStringToArray(_plain, 3, 2);
}
