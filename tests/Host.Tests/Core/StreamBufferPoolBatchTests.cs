using CustomDataStruct;

namespace Host.Tests.Core;

/// <summary>Many arrays taken or returned in one step behave as the same takes and returns one by one.</summary>
public class StreamBufferPoolBatchTests : IDisposable
{
    public StreamBufferPoolBatchTests() => StreamBufferPool.ResetForTests();

    public void Dispose() => StreamBufferPool.ResetForTests();

    [Theory]
    // pooled before, returned in one batch, kept (a lone return is kept while 500 or fewer are pooled)
    [InlineData(0, 3, 3)]
    [InlineData(499, 5, 2)]
    [InlineData(500, 3, 1)]
    [InlineData(501, 3, 0)]
    [InlineData(0, 600, 501)]
    public void A_batch_keeps_what_the_cap_leaves_room_for_the_first_ones_first(int before, int returned, int kept)
    {
        for (var i = 0; i < before; i++)
            StreamBufferPool.RecycleBuffer(new byte[3]);
        var batch = Enumerable.Range(0, returned).Select(i => Dirty(16, i)).ToList();

        StreamBufferPool.RecycleBuffers(batch);

        Assert.Equal(before + kept, StreamBufferPool.bufferCount);
        var back = TakeAll(16, returned);
        Assert.Equal(batch.Take(kept), back);
        Assert.All(back, a => Assert.All(a, b => Assert.Equal(0, b)));
    }

    [Fact]
    public void A_second_return_in_a_batch_is_refused_after_the_others_are_back()
    {
        var pooled = new byte[12];
        StreamBufferPool.RecycleBuffer(pooled);
        var first = Dirty(12, 1);
        var last = Dirty(12, 2);
        var small = Dirty(5, 3);
        var batch = new List<byte[]> { first, null, pooled, Array.Empty<byte>(), small, small, last };

        var e = Assert.Throws<Exception>(() => StreamBufferPool.RecycleBuffers(batch));

        Assert.Equal("The buffer is already in the pool!", e.Message);
        Assert.Equal(4, StreamBufferPool.bufferCount);
        Assert.Equal(new[] { pooled, first, last }, TakeAll(12, 4));
        Assert.Equal(new[] { small }, TakeAll(5, 2));
        Assert.Equal(0, StreamBufferPool.bufferCount);
    }

    [Fact]
    public void Runs_of_mixed_lengths_and_longer_than_one_step_all_come_back_oldest_first()
    {
        var batch = Enumerable.Range(0, 150).Select(i => Dirty(i % 50 == 49 ? 32 : 16, i)).ToList();

        StreamBufferPool.RecycleBuffers(batch);

        Assert.Equal(150, StreamBufferPool.bufferCount);
        Assert.Equal(batch.Where(a => a.Length == 16), TakeAll(16, 200));
        Assert.Equal(batch.Where(a => a.Length == 32), TakeAll(32, 200));
        Assert.Equal(0, StreamBufferPool.bufferCount);
    }

    [Fact]
    public void A_batch_take_gives_the_oldest_zeroed_arrays_and_leaves_the_rest()
    {
        var returned = Enumerable.Range(0, 5).Select(i => Dirty(64, i)).ToList();
        foreach (var a in returned)
            StreamBufferPool.RecycleBuffer(a);
        StreamBufferPool.RecycleBuffer(new byte[65]);

        var into = new byte[3][];
        Assert.Equal(3, StreamBufferPool.GetBuffers(64, into));

        Assert.Equal(returned.Take(3), into);
        // The pool's mark in the first bytes is gone too.
        Assert.All(into, a => Assert.All(a, b => Assert.Equal(0, b)));
        Assert.Equal(3, StreamBufferPool.bufferCount);
        Assert.Same(returned[3], StreamBufferPool.GetBuffer(64));
        Assert.Equal(2, StreamBufferPool.GetBuffers(64, new byte[4][]) + StreamBufferPool.GetBuffers(65, new byte[4][]));
        Assert.Equal(0, StreamBufferPool.GetBuffers(64, new byte[4][]));
        Assert.Equal("expectedSize must > 0!", Assert.Throws<Exception>(() => StreamBufferPool.GetBuffers(0, into)).Message);
    }

    private static byte[] Dirty(int length, int seed)
    {
        var a = new byte[length];
        new Random(seed).NextBytes(a);
        a[0] = 1;
        return a;
    }

    private static List<byte[]> TakeAll(int size, int most)
    {
        var into = new byte[most][];
        return into.Take(StreamBufferPool.GetBuffers(size, into)).ToList();
    }
}
