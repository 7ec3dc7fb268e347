using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using nkorvu;

namespace Bench.Assets;

/// <summary>Deciphering a 16 MB enciphered bundle against a plain copy of the same bytes into a new array.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class UnscrambleBenchmarks
{
    private byte[] _enciphered;

    [GlobalSetup]
    public void Setup()
    {
        var plain = new byte[16 * 1024 * 1024];
        new Random(7).NextBytes(plain);
        _enciphered = ContentBuild.ContentBuilder.Encipher(plain, "bench.assetbundle");
    }

    [Benchmark(Baseline = true)]
    public byte[] PlainCopy()
    {
        var copy = new byte[_enciphered.Length];
        Buffer.BlockCopy(_enciphered, 0, copy, 0, copy.Length);
        return copy;
    }

    [Benchmark]
    public byte[] DecodeStategy1() => GameUtility.DecodeStategy1(_enciphered);
}
