using Engine;

namespace Host.Tests.Update;

/// <summary>
/// Once the sample game has started and settled, its frames do not rebuild what did not change
/// (canvases, texts, draw lists) and its scripts keep the handles they write each frame: most
/// frames allocate nothing. What is left comes from objects the battle makes on purpose: a runner's
/// ghost every few frames (its object, components and material copy, about 2 KB), a bolt's new
/// flight, the effect and filter timeline starting and stopping effects, the battle's intro
/// cutscene (about 445 B a frame on average without the cutscene, 535 B with it).
/// </summary>
public class GameFrameAllocationTests
{
    private const int Frames = 500;
    private const int BudgetPerFrame = 768;

    [Fact]
    public async Task A_steady_frame_of_the_started_game_allocates_nothing_and_the_battle_s_own_objects_stay_under_budget()
    {
        await using var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        w.RunToGameStart();
        w.Loop.RunFrames(300); // the game's own start-up (login attempt, texts) settles
        // A window records nothing; the null backend's record of each draw is for the tests that read it.
        ((NullBackend)w.Loop.Backend).Recording = false;

        int frame = Time.FrameCount;
        int quiet = 0;
        long total = 0;
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Loop.RunFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            if (bytes == 0) quiet++;
        }
        long perFrame = total / Frames;

        Assert.Equal(Frames, Time.FrameCount - frame);
        Assert.NotEmpty(((NullBackend)w.Loop.Backend).LastFrame.Commands);
        // A frame that makes no ghost and starts nothing allocates nothing: anything made every
        // frame (a boxed struct, a closure) leaves no quiet frame at all.
        Assert.True(quiet >= Frames * 3 / 4, $"{quiet} of {Frames} frames allocated nothing");
        Assert.True(perFrame < BudgetPerFrame, $"{perFrame} bytes a frame");
    }
}
