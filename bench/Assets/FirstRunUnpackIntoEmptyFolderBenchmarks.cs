using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Assets;

/// <summary>Unpacking as a first run meets it: the persistent folder is empty before each invocation.</summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 3, iterationCount: 40, invocationCount: 1)]
[MemoryDiagnoser]
public class FirstRunUnpackIntoEmptyFolderBenchmarks : FirstRunUnpackRuns
{
    [IterationSetup]
    public void EmptyPersistentFolder()
    {
        if (Directory.Exists(PersistentFolder)) Directory.Delete(PersistentFolder, true);
        Directory.CreateDirectory(PersistentFolder);
    }
}
