/*
 * Runs 200 endless tweens of the three loop types and requires that stepping them allocates
 * nothing on this thread once they are warmed up.
 */
using Engine.Tweens;

namespace Engine.Tests.Tweens;

public sealed class TweenAllocationTests : IDisposable
{
    private readonly GameLoop _loop = GameLoop.CreateHeadless();
    public void Dispose() => _loop.Dispose();

    private long FrameBytes(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) _loop.Frame();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Running_tweens_allocate_nothing_frame_after_frame()
    {
        var values = new float[200];
        for (int i = 0; i < values.Length; i++)
        {
            // Each closure needs its own copy: they would otherwise share i, which ends at 200,
            // one past the array's last index.
            int k = i;
            Tweening.Value(0, i, 0.5f, v => values[k] = v).SetLoops(-1, i % 3 == 0 ? LoopType.Restart : i % 3 == 1 ? LoopType.Yoyo : LoopType.Incremental);
        }
        _loop.RunFrames(10);
        // Two seconds of frames: every tween passes several loop ends.
        Assert.Equal(0, FrameBytes(120));
        // Shows that the setters really ran.
        Assert.NotEqual(0f, values[199]);
    }
}
