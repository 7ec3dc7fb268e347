using Engine;
using mirt;

namespace Host.Tests.Update;

/// <summary>
/// Once the sample game has started and settled, its frames do not rebuild what did not change
/// (canvases, texts, draw lists), its scripts keep the handles they write each frame, and what the
/// battle shows again and again (the runner's ghosts, the bolt's flights, the flashes) is made once
/// and reused. What the battle shows only once still makes its objects: the intro cutscene's sparks
/// (their object, and their arrays as they grow) and each screen effect and filter as it starts.
/// </summary>
public class GameFrameAllocationTests
{
    private const int Frames = 500;
    // 474 of 500 frames of the intro allocate nothing, 100 to 170 B a frame on average (the more
    // when this run has not yet built the built-in meshes an effect shares).
    private const int IntroQuietFrames = Frames * 9 / 10;
    private const int IntroBudgetPerFrame = 256;

    private static async Task<UpdateWorld> StartedAsync()
    {
        var w = await UpdateWorld.CreateAsync("TEST");
        w.Start();
        w.RunToGameStart();
        w.Loop.RunFrames(300); // the game's own start-up (login attempt, texts) settles
        // A window records nothing; the null backend's record of each draw is for the tests that read it.
        ((NullBackend)w.Loop.Backend).Recording = false;
        return w;
    }

    /// <summary>Bytes allocated by each of the next <paramref name="frames"/> frames.</summary>
    private static long[] Measure(UpdateWorld w, int frames)
    {
        var bytes = new long[frames];
        int first = Time.FrameCount;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Loop.RunFrames(1);
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(frames, Time.FrameCount - first);
        Assert.NotEmpty(((NullBackend)w.Loop.Backend).LastFrame.Commands);
        return bytes;
    }

    [Fact]
    public async Task Through_the_battle_s_intro_most_frames_allocate_nothing_and_the_shows_stay_under_budget()
    {
        await using var w = await StartedAsync();
        var bytes = Measure(w, Frames);
        int quiet = bytes.Count(b => b == 0);
        long perFrame = bytes.Sum() / Frames;
        // Anything allocated on every frame (a boxed struct, a closure) leaves no quiet frame at all.
        Assert.True(quiet >= IntroQuietFrames, $"{quiet} of {Frames} frames allocated nothing");
        Assert.True(perFrame < IntroBudgetPerFrame, $"{perFrame} bytes a frame");
    }

    [Fact]
    public async Task Once_the_intro_is_over_every_frame_of_the_battle_allocates_nothing()
    {
        await using var w = await StartedAsync();
        var lua = LuaManager.Instance.GetLuaEnv();
        Assert.True(w.RunUntil(() => lua.DoString(
            "return require('Battle.BattleEffects').state == 'done' and Common.tickers.cutscene == nil")[0] is true, 3000));
        w.Loop.RunFrames(60);
        // Ten seconds: some eighty ghosts, six flights, three flashes, two fades of the spirit.
        var bytes = Measure(w, 600);
        var loud = bytes.Select((b, i) => (b, i)).Where(f => f.b != 0).Select(f => $"frame {f.i}: {f.b} B").ToArray();
        Assert.True(loud.Length == 0, string.Join(", ", loud));
    }
}
