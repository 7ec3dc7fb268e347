/*
 * Runs KpSemaphore with real threads to show that no wake-up is lost or taken by the wrong waiter,
 * using bounded joins so that a lost one fails instead of hanging.
 */
using Networks;

namespace Host.Tests.Net;

public class KpSemaphoreTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    [Fact]
    public void EveryProducedResource_ReleasesOneWait_WithNoWakeUpLost()
    {
        const int rounds = 100_000;
        var semaphore = new KpSemaphore();
        var waiter = new Thread(() =>
        {
            for (int i = 0; i < rounds; i++) semaphore.WaitResource();
        });
        waiter.Start();
        for (int i = 0; i < rounds; i++) semaphore.ProduceResrouce();
        Assert.True(waiter.Join(Bound), "a wake-up was lost");
    }

    [Fact]
    public void AWaiterForMore_DoesNotSwallowTheWakeUpOfAWaiterThatCanGo()
    {
        var semaphore = new KpSemaphore();
        var big = new Thread(() => semaphore.WaitResource(2)) { IsBackground = true };
        var small = new Thread(() => semaphore.WaitResource(1)) { IsBackground = true };
        big.Start();
        // The big waiter must already be blocked before the small one starts, so that it is first
        // in line for a wake-up.
        Assert.True(SpinWait.SpinUntil(() => big.ThreadState.HasFlag(ThreadState.WaitSleepJoin), Bound));
        small.Start();
        Assert.True(SpinWait.SpinUntil(() => small.ThreadState.HasFlag(ThreadState.WaitSleepJoin), Bound));

        // One resource satisfies only the small waiter. If the wake-up went to the big one alone,
        // it would go back to waiting and the small one would stay blocked.
        semaphore.ProduceResrouce();
        Assert.True(small.Join(Bound), "the waiter for one was not woken");
        Assert.True(big.IsAlive);

        // The small waiter used up the first resource, so two more are needed.
        semaphore.ProduceResrouce(2);
        Assert.True(big.Join(Bound));
    }

    [Fact]
    public void ResourcesProducedBeforeTheWait_AreTakenWithoutBlocking()
    {
        var semaphore = new KpSemaphore();
        semaphore.ProduceResrouce(3);
        var waiter = new Thread(() => semaphore.WaitResource(3));
        waiter.Start();
        Assert.True(waiter.Join(Bound));
    }
}
