using Engine;

namespace Host.Tests.Update;

/// <summary>
/// Once the sample game has started and settled, a frame in which its scripts start nothing
/// costs the host heap nothing but the one value the battle script asks for each frame: a
/// rotation, which crosses to Lua as a boxed handle (32 bytes). Frames in which the battle's
/// effect timeline starts or stops an effect may allocate; they are few.
/// </summary>
public class GameFrameAllocationTests
{
    private const int Frames = 500;
    private const int RotationBytes = 32;

    [Fact]
    public async Task A_steady_frame_of_the_started_game_allocates_only_the_rotation_its_script_makes()
    {
        await using var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        w.RunToGameStart();
        w.Loop.RunFrames(300); // the game's own start-up (login attempt, texts) settles
        // A window records nothing; the null backend's record of each draw is for the tests that read it.
        ((NullBackend)w.Loop.Backend).Recording = false;

        int allocating = 0, frame = Time.FrameCount;
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Loop.Frame();
            if (GC.GetAllocatedBytesForCurrentThread() - before > RotationBytes) allocating++;
        }

        Assert.Equal(Frames, Time.FrameCount - frame);
        Assert.NotEmpty(((NullBackend)w.Loop.Backend).LastFrame.Commands);
        Assert.True(allocating <= Frames / 20, $"{allocating} of {Frames} frames allocated more than the rotation");
    }
}
