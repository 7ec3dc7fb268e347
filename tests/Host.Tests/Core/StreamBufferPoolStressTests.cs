using System.Collections.Concurrent;
using System.Diagnostics;
using CustomDataStruct;

namespace Host.Tests.Core;

public class StreamBufferPoolStressTests : IDisposable
{
    private static readonly int[] Sizes = { 16, 64, 512, 1024, 4096 };

    public StreamBufferPoolStressTests() => StreamBufferPool.ResetForTests();

    public void Dispose() => StreamBufferPool.ResetForTests();

    [Fact]
    public void Many_threads_never_share_a_buffer_and_the_counts_balance()
    {
        var owners = new ConcurrentDictionary<object, int>(ReferenceEqualityComparer.Instance);
        var seen = new ConcurrentDictionary<object, byte>(ReferenceEqualityComparer.Instance);
        var failures = new ConcurrentQueue<string>();
        var operations = 0L;
        var threadCount = Math.Clamp(Environment.ProcessorCount, 4, 8);
        var clock = Stopwatch.StartNew();
        var budget = TimeSpan.FromSeconds(2);

        void Take(object item, int id)
        {
            seen.TryAdd(item, 0);
            if (!owners.TryAdd(item, id))
                failures.Enqueue($"thread {id} got an item owned by {owners.GetValueOrDefault(item)}");
        }

        void Give(object item, int id)
        {
            if (!owners.TryRemove(new KeyValuePair<object, int>(item, id)))
                failures.Enqueue($"thread {id} returned an item it did not own");
        }

        void Run(int id)
        {
            var random = new Random(id);
            var arrays = new List<byte[]>();
            var streams = new List<StreamBuffer>();
            var stamp = (byte)(id + 1);
            try
            {
                while (clock.Elapsed < budget)
                {
                    Interlocked.Increment(ref operations);
                    var size = Sizes[random.Next(Sizes.Length)];
                    switch (random.Next(6))
                    {
                        case 0 when arrays.Count < 4:
                        {
                            var a = StreamBufferPool.GetBuffer(size);
                            Take(a, id);
                            if (a.Length != size || a.AsSpan().IndexOfAnyExcept((byte)0) >= 0)
                                failures.Enqueue("array handed out with the wrong size or not zeroed");
                            a.AsSpan().Fill(stamp);
                            arrays.Add(a);
                            break;
                        }
                        case 1 when streams.Count < 3:
                        {
                            var s = StreamBufferPool.GetStream(size, true, true);
                            Take(s, id);
                            if (s.GetSize() != size || s.Position() != 0 || s.GetBuffer().AsSpan().IndexOfAnyExcept((byte)0) >= 0)
                                failures.Enqueue("stream handed out with the wrong size, not rewound or not zeroed");
                            var w = s.GetBinaryWriter();
                            w.Write(id);
                            w.Write(size);
                            w.Flush();
                            streams.Add(s);
                            break;
                        }
                        case 2 when streams.Count > 0 && arrays.Count < 4:
                        {
                            // Cut a packet out of a held stream into a pooled array.
                            var s = streams[random.Next(streams.Count)];
                            var a = s.ToArray(0, 8);
                            Take(a, id);
                            if (BitConverter.ToInt32(a, 0) != id || BitConverter.ToInt32(a, 4) != s.GetSize())
                                failures.Enqueue("packet copy does not hold what the owner wrote");
                            a.AsSpan().Fill(stamp);
                            arrays.Add(a);
                            break;
                        }
                        case 3 or 4 when arrays.Count > 0:
                        {
                            var i = random.Next(arrays.Count);
                            var a = arrays[i];
                            arrays.RemoveAt(i);
                            if (a.AsSpan().IndexOfAnyExcept(stamp) >= 0)
                                failures.Enqueue("someone else wrote into a held array");
                            Give(a, id);
                            StreamBufferPool.RecycleBuffer(a);
                            break;
                        }
                        case 5 when streams.Count > 0:
                        {
                            var i = random.Next(streams.Count);
                            var s = streams[i];
                            streams.RemoveAt(i);
                            s.ResetStream();
                            var r = s.GetBinaryReader();
                            if (r.ReadInt32() != id || r.ReadInt32() != s.GetSize())
                                failures.Enqueue("someone else wrote into a held stream");
                            Give(s, id);
                            StreamBufferPool.RecycleStream(s);
                            break;
                        }
                    }
                }
                foreach (var a in arrays) { Give(a, id); StreamBufferPool.RecycleBuffer(a); }
                foreach (var s in streams) { Give(s, id); StreamBufferPool.RecycleStream(s); }
            }
            catch (Exception e)
            {
                failures.Enqueue(e.ToString());
            }
        }

        var threads = Enumerable.Range(0, threadCount).Select(id => new Thread(() => Run(id))).ToList();
        threads.ForEach(t => t.Start());
        foreach (var t in threads)
            Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a worker did not finish");

        Assert.Empty(failures);
        Assert.Empty(owners);
        Assert.True(operations > 1000, $"only {operations} operations ran");

        // Every distinct item that was ever handed out is back in the pool exactly once.
        var arraysSeen = seen.Keys.OfType<byte[]>().ToList();
        var streamsSeen = seen.Keys.OfType<StreamBuffer>().ToList();
        Assert.Equal(arraysSeen.Count, StreamBufferPool.bufferCount);
        Assert.Equal(streamsSeen.Count, StreamBufferPool.streamCount);

        var drained = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var size in Sizes.Append(8))
        {
            for (var n = arraysSeen.Count(a => a.Length == size); n > 0; n--)
                Assert.True(drained.Add(StreamBufferPool.GetBuffer(size)));
            for (var n = streamsSeen.Count(s => s.GetSize() == size); n > 0; n--)
                Assert.True(drained.Add(StreamBufferPool.GetStream(size, true, true)));
        }
        Assert.Equal(0, StreamBufferPool.bufferCount);
        Assert.Equal(0, StreamBufferPool.streamCount);
        Assert.True(drained.SetEquals(seen.Keys));
    }
}
