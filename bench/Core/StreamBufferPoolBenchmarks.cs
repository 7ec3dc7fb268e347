using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CustomDataStruct;

namespace Bench.Core;

/// <summary>Take and return of one receive-sized buffer, against the runtime's shared array pool.</summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
public class StreamBufferPoolBenchmarks
{
    [Params(1024, 8192)]
    public int Size;

    private byte[] m_zeroed;

    [GlobalSetup]
    public void Setup()
    {
        // Steady state: one of each is already pooled.
        StreamBufferPool.RecycleBuffer(StreamBufferPool.GetBuffer(Size));
        StreamBufferPool.RecycleStream(StreamBufferPool.GetStream(Size, true, true));
        ArrayPool<byte>.Shared.Return(ArrayPool<byte>.Shared.Rent(Size));
        m_zeroed = new byte[Size];
    }

    [Benchmark(Baseline = true)]
    public byte[] ArrayPoolShared()
    {
        var a = ArrayPool<byte>.Shared.Rent(Size);
        ArrayPool<byte>.Shared.Return(a);
        return a;
    }

    // Our pool zeroes on return; this is the shared pool doing the same work.
    [Benchmark]
    public byte[] ArrayPoolSharedCleared()
    {
        var a = ArrayPool<byte>.Shared.Rent(Size);
        ArrayPool<byte>.Shared.Return(a, clearArray: true);
        return a;
    }

    // The zeroing our return does, alone: the share of the pool's time that no mechanism can remove.
    [Benchmark]
    public byte[] ZeroingAlone()
    {
        m_zeroed.AsSpan(sizeof(long)).Clear();
        return m_zeroed;
    }

    [Benchmark]
    public byte[] GetBufferRecycleBuffer()
    {
        var a = StreamBufferPool.GetBuffer(Size);
        StreamBufferPool.RecycleBuffer(a);
        return a;
    }

    [Benchmark]
    public StreamBuffer GetStreamRecycleStream()
    {
        var s = StreamBufferPool.GetStream(Size, false, true);
        StreamBufferPool.RecycleStream(s);
        return s;
    }
}
