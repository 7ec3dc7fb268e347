/*
 * Checks that the queue keeps its order across single and bulk adds, and that a repeated Dispose
 * leaves later arrays alone.
 */
using Networks;

namespace Host.Tests.Net;

public class MessageQueueTests
{
    [Fact]
    public void AddAndAddRange_KeepTheOrder_AndMoveToHandsOverEverythingAndEmptiesTheQueue()
    {
        // Five arrays go into a queue created with 2, so that argument must not act as an upper
        // limit.
        var queue = new MessageQueue(2);
        var arrays = Enumerable.Range(1, 5).Select(i => new byte[] { (byte)i }).ToArray();
        queue.Add(arrays[0]);
        queue.AddRange(arrays.Skip(1).Take(3).ToList());
        queue.Add(arrays[4]);
        Assert.False(queue.Empty());

        // The entry already in the list shows that MoveTo appends and does not replace.
        var list = new List<byte[]> { new byte[] { 0 } };
        queue.MoveTo(list);
        Assert.Equal(arrays, list.Skip(1));
        Assert.True(queue.Empty());
    }

    [Fact]
    public void OnlyTheFirstDispose_EmptiesTheQueue_AndTheQueueStaysUsable()
    {
        var queue = new MessageQueue(10);
        queue.Add(new byte[16]);
        queue.Dispose();
        Assert.True(queue.Empty());

        var kept = new byte[16];
        queue.Add(kept);
        queue.Dispose();
        var list = new List<byte[]>();
        queue.MoveTo(list);
        Assert.Same(kept, Assert.Single(list));
    }
}
