namespace Networks;

/// <summary>A counting semaphore that wakes the send thread; waits have no time-out.</summary>
public class KpSemaphore
{
    private int mResource;
    private readonly object mResourceObj = new();

    public void WaitResource() => WaitResource(1);

    public void WaitResource(int count)
    {
        lock (mResourceObj)
        {
            // The count is checked and the wait entered under one lock, so a producer cannot slip between them.
            while (mResource < count)
                Monitor.Wait(mResourceObj);
            mResource -= count;
        }
    }

    public void ProduceResrouce() => ProduceResrouce(1);

    public void ProduceResrouce(int count)
    {
        lock (mResourceObj)
        {
            mResource += count;
            // Every waiter rechecks its own count: a waiter for more than is available must not swallow the wake-up.
            Monitor.PulseAll(mResourceObj);
        }
    }
}
