using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Assets;

/// <summary>
/// Unpacking over the bundles the last invocation wrote: every write replaces a file, which on a
/// journalling file system costs more for a rename over the old file than for a copy into it.
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class FirstRunUnpackBenchmarks : FirstRunUnpackRuns
{
}
