using CustomDataStruct;

namespace Host.Tests.Core;

public class ObjPoolTests
{
    // Each test uses its own type, so it starts with a pool of its own.
    private sealed class Fifo { }
    private sealed class Capped { }
    private sealed class Twice { }
    private sealed class Other { }
    private sealed class Threaded { public int Owner; }

    [Fact]
    public void Objects_come_back_oldest_first_and_new_ones_are_made_when_empty()
    {
        var a = ObjPool<Fifo>.Get();
        var b = ObjPool<Fifo>.Get();
        Assert.NotSame(a, b);
        ObjPool<Fifo>.instance.Release(a);
        ObjPool<Fifo>.instance.Release(b);
        Assert.Same(a, ObjPool<Fifo>.Get());
        Assert.Same(b, ObjPool<Fifo>.Get());
        Assert.NotSame(a, ObjPool<Fifo>.Get());
    }

    [Fact]
    public void Pool_keeps_at_most_a_thousand()
    {
        var pool = ObjPool<Capped>.instance;
        var made = Enumerable.Range(0, ObjPool<Capped>.POOL_SIZE_LIMIT + 1).Select(_ => new Capped()).ToList();
        made.ForEach(pool.Release);
        Assert.Equal(1000, pool.Count);
        var back = Enumerable.Range(0, 1000).Select(_ => ObjPool<Capped>.Get()).ToList();
        Assert.Equal(made.Take(1000), back);
        Assert.DoesNotContain(made[1000], back);
    }

    [Theory]
    [InlineData("text")]
    [InlineData(null)]
    [InlineData(3)]
    public void Objects_of_another_type_are_dropped(object stranger)
    {
        var pool = ObjPool<Other>.instance;
        pool.Release(stranger);
        pool.Release(new Fifo());
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void A_second_release_is_dropped()
    {
        var obj = ObjPool<Twice>.Get();
        ObjPool<Twice>.instance.Release(obj);
        ObjPool<Twice>.instance.Release(obj);
        Assert.Equal(1, ObjPool<Twice>.instance.Count);
        Assert.Same(obj, ObjPool<Twice>.Get());
        Assert.NotSame(obj, ObjPool<Twice>.Get());
    }

    [Fact]
    public void Threads_taking_and_returning_never_share_an_object()
    {
        var failures = 0;
        var threads = Enumerable.Range(1, 8).Select(id => new Thread(() =>
        {
            for (var i = 0; i < 20_000; i++)
            {
                var o = ObjPool<Threaded>.Get();
                if (Interlocked.CompareExchange(ref o.Owner, id, 0) != 0)
                    Interlocked.Increment(ref failures);
                Thread.SpinWait(i % 16);
                if (Interlocked.CompareExchange(ref o.Owner, 0, id) != id)
                    Interlocked.Increment(ref failures);
                ObjPool<Threaded>.instance.Release(o);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(30))));
        Assert.Equal(0, failures);
        Assert.InRange(ObjPool<Threaded>.instance.Count, 1, 8);
    }
}
