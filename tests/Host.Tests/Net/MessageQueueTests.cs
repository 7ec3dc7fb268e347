using Networks;

namespace Host.Tests.Net;

public class MessageQueueTests
{
    [Fact]
    public void MoveTo_HandsOverEverythingInOrder_AndEmptiesTheQueue()
    {
        var queue = new MessageQueue(2);
        var arrays = Enumerable.Range(1, 5).Select(i => new byte[] { (byte)i }).ToArray();
        foreach (var a in arrays) queue.Add(a);
        Assert.False(queue.Empty());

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
