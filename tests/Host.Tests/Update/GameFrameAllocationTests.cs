using Engine;

namespace Host.Tests.Update;

/// <summary>
/// Once the sample game has started and settled, its frames (scripts, UI, drawing) cost the host
/// heap nothing but the one value the battle script asks for each frame: a rotation, which
/// crosses to Lua as a boxed handle (32 bytes).
/// </summary>
public class GameFrameAllocationTests
{
    [Fact]
    public async Task A_steady_frame_of_the_started_game_allocates_only_the_rotation_its_script_makes()
    {
        await using var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        w.RunToGameStart();
        w.Loop.RunFrames(300); // the game's own start-up (login attempt, texts) settles
        // A window records nothing; the null backend's record of each draw is for the tests that read it.
        ((NullBackend)w.Loop.Backend).Recording = false;

        int frame = Time.FrameCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Loop.RunFrames(500);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(500, Time.FrameCount - frame);
        Assert.NotEmpty(((NullBackend)w.Loop.Backend).LastFrame.Commands);
        Assert.True(bytes <= 48 * 500, $"{bytes / 500} bytes a frame");
    }
}
