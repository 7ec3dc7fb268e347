/*
 * Both benchmarks send the same fields through WriteFields and ReadFields, so they differ only in
 * where the stream, writer and reader come from. The order is write, flush, rewind, read; the
 * pooled buffer is recycled only after the last read.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using CustomDataStruct;

namespace Bench.Core;

/// <summary>
/// One packet's worth of typical fields written and read back: through a pooled stream buffer
/// against a binary writer and reader over a fresh memory stream per packet.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
public class StreamBufferRoundBenchmarks
{
    private const int PacketSize = 256;
    private const string Name = "battle.report";

    [GlobalSetup]
    public void Setup() => StreamBufferPool.RecycleStream(StreamBufferPool.GetStream(PacketSize, true, true));

    private static void WriteFields(BinaryWriter w)
    {
        // ReadFields must read in this order and with these widths. The fields take 4 + 2 + 8 + 4
        // + 1 bytes, and the name 13 plus a one-byte length prefix: 33 of the 256.
        w.Write(PacketSize);
        w.Write((short)1203);
        w.Write(987654321L);
        w.Write(3.25f);
        w.Write(true);
        w.Write(Name);
    }

    private static long ReadFields(BinaryReader r)
    {
        long sum = r.ReadInt32();
        sum += r.ReadInt16();
        sum += r.ReadInt64();
        // The cast drops the fraction, so 3.25 adds 3; the whole sum is 987655797.
        sum += (long)r.ReadSingle();
        sum += r.ReadBoolean() ? 1 : 0;
        sum += r.ReadString().Length;
        return sum;
    }

    [Benchmark(Baseline = true)]
    public long MemoryStreamWriterReader()
    {
        var bytes = new byte[PacketSize];
        // A stream over a given array cannot grow, so writing past PacketSize would throw.
        using var ms = new MemoryStream(bytes, 0, bytes.Length, true, true);
        using var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, true);
        WriteFields(w);
        w.Flush();
        // Writer and reader share one position, so without the rewind reading would start after
        // the last field.
        ms.Position = 0;
        using var r = new BinaryReader(ms, System.Text.Encoding.UTF8, true);
        return ReadFields(r);
    }

    [Benchmark]
    public long PooledStreamBuffer()
    {
        var buffer = StreamBufferPool.GetStream(PacketSize, true, true);
        var w = buffer.GetBinaryWriter();
        WriteFields(w);
        w.Flush();
        buffer.ResetStream();
        var sum = ReadFields(buffer.GetBinaryReader());
        StreamBufferPool.RecycleStream(buffer);
        return sum;
    }
}
