/*
 * Setup writes one bundle of generated Lua texts to a temporary file, and both benchmarks then
 * fetch the same entry from it. The baseline reads the whole file into memory and unzips that
 * entry with ZipArchive; the other goes through Bundle and its typed load. Each returns the
 * entry's byte count, which keeps the result in use.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench.Assets;

/// <summary>Opening a bundle file and reading one text asset against reading the file whole and unzipping the same entry.</summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    /// <summary>
    /// Setup names its entries Module0 up to Module(Assets - 1), so this one exists only while
    /// Assets is above 25.
    /// </summary>
    private const string Target = "Assets/AssetsPackage/Lua/Module25.lua.bytes";
    private string _path;

    [Params(50)]
    public int Assets;

    [GlobalSetup]
    public void Setup()
    {
        var writer = new BundleWriter();
        // The fixed seed gives the same letters on each run, so timings are taken over equal
        // content.
        var rnd = new Random(3);
        for (int i = 0; i < Assets; i++)
        {
            var chars = new char[8192];
            for (int c = 0; c < chars.Length; c++) chars[c] = (char)('a' + rnd.Next(26));
            writer.AddText($"Assets/AssetsPackage/Lua/Module{i}.lua.bytes", new string(chars));
        }
        _path = Path.Combine(Path.GetTempPath(), $"bench-{Guid.NewGuid():N}.assetbundle");
        File.WriteAllBytes(_path, writer.ToBytes());
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public int RawReadAndUnzip()
    {
        var bytes = File.ReadAllBytes(_path);
        using var zip = new ZipArchive(new MemoryStream(bytes), ZipArchiveMode.Read);
        var entry = zip.GetEntry(Target)!;
        var data = new byte[entry.Length];
        using (var s = entry.Open()) s.ReadExactly(data);
        return data.Length;
    }

    [Benchmark]
    public int OpenBundleAndLoadAsset()
    {
        var bundle = Bundle.LoadFromFile(_path);
        int n = bundle.LoadAsset<TextAsset>(Target).Bytes.Length;
        bundle.Unload(false);
        return n;
    }
}
