using Engine;

namespace Host.Tests.Update;

/// <summary>Once the sample game has started and settled, its frames (scripts, UI, drawing) cost the host heap nothing.</summary>
public class GameFrameAllocationTests
{
    [Fact]
    public async Task A_steady_frame_of_the_started_game_allocates_nothing()
    {
        await using var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        w.RunToGameStart();
        w.Loop.RunFrames(300); // the game's own start-up (login attempt, texts) settles

        int frame = Time.FrameCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Loop.RunFrames(500);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(500, Time.FrameCount - frame);
        Assert.NotEmpty(((NullBackend)w.Loop.Backend).LastFrame.Commands);
        Assert.Equal(0, bytes);
    }
}
