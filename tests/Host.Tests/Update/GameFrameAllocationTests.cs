using Engine;

namespace Host.Tests.Update;

/// <summary>
/// Once the sample game has started and settled, its frames do not rebuild what did not change
/// (canvases, texts, draw lists): what a frame still allocates comes from the battle's scripts and
/// behaviours (a rotation made each frame, effect starts), far below a kilobyte.
/// </summary>
public class GameFrameAllocationTests
{
    private const int Frames = 500;
    private const int BudgetPerFrame = 1024;

    [Fact]
    public async Task A_steady_frame_of_the_started_game_allocates_under_a_kilobyte()
    {
        await using var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        w.RunToGameStart();
        w.Loop.RunFrames(300); // the game's own start-up (login attempt, texts) settles
        // A window records nothing; the null backend's record of each draw is for the tests that read it.
        ((NullBackend)w.Loop.Backend).Recording = false;

        int frame = Time.FrameCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Loop.RunFrames(Frames);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;

        Assert.Equal(Frames, Time.FrameCount - frame);
        Assert.NotEmpty(((NullBackend)w.Loop.Backend).LastFrame.Commands);
        Assert.True(perFrame < BudgetPerFrame, $"{perFrame} bytes a frame");
    }
}
