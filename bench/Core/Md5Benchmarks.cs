/*
 * Setup fills an array with seeded random bytes and writes the same bytes to a file in its own
 * temp folder, so the file and array benchmarks hash equal content. Cleanup removes the folder.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using nkorvu;

namespace Bench.Core;

/// <summary>MD5 texts of a bundle-sized file and its bytes against the runtime's raw MD5 of the same file.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class Md5Benchmarks
{
    private string _folder;
    private string _file;
    private byte[] _bytes;

    [Params(4 * 1024 * 1024)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "md5-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _file = Path.Combine(_folder, "lualua.assetbundle");
        _bytes = new byte[Size];
        new Random(1).NextBytes(_bytes);
        File.WriteAllBytes(_file, _bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, true);

    [Benchmark(Baseline = true)]
    public byte[] RawMd5OfFile()
    {
        using var stream = File.OpenRead(_file);
        // Hashing from the stream reads the file piece by piece, and opening it is part of the
        // measured time.
        return MD5.HashData(stream);
    }

    [Benchmark]
    public string GetFileMD5() => GameUtility.GetFileMD5(_file);

    /// <summary>
    /// This row has no file access, unlike the baseline it is compared with.
    /// </summary>
    [Benchmark]
    public string GetBytesMD5() => GameUtility.GetBytesMD5(_bytes);
}
