/*
 * Defines a Lua Update that misbehaves on its third call, lets LuaUpdater drive it through ten
 * game frames, and checks that the failure is logged once and the later frames still run. The
 * endless loops must be ended by the time limit and the growing table by the memory limit.
 */
using Engine;
using Host.Tests.Core;
using nkorvu;
using Scripting;

namespace Host.Tests.Sandbox;

/// <summary>A frame whose script hangs or eats memory is stopped, logged once, and the frames go on.</summary>
public sealed class ScriptLimitFrameTests : IDisposable
{
    private readonly GameLoop m_loop = GameLoop.CreateHeadless();
    private readonly LogCapture m_log = new();
    private readonly LuaEnv m_env = new();
    private readonly LuaUpdater m_updater;

    public ScriptLimitFrameTests()
    {
        // 16 << 20 is 16,777,216. The limit holds for all rows; the memory row passes 0 as its
        // time limit and expects the memory message.
        m_env.MemoryLimit = 16L << 20;
        m_updater = new SceneObject("updater").AddComponent<LuaUpdater>();
    }

    public void Dispose()
    {
        // The updater was given m_env by Restart, so it is disposed before the environment is.
        m_updater.OnDispose();
        m_env.Dispose();
        m_log.Dispose();
        m_loop.Dispose();
    }

    [Theory]
    [InlineData("while true do end", "'Update' ran longer than 0.1 s and was stopped", 100)]
    [InlineData("local function f() return f() end f()", "'Update' ran longer than 0.1 s and was stopped", 100)]
    [InlineData("coroutine.wrap(function() local co = coroutine.create(function() while true do end end) coroutine.resume(co) while true do end end)()", "'Update' ran longer than 0.1 s and was stopped", 100)]
    [InlineData("string.find(string.rep('a', 40), string.rep('a*', 20) .. 'b')", "'Update' ran longer than 0.1 s and was stopped", 100)]
    [InlineData("('x'):rep(50):gsub('x', function() while true do end end)", "'Update' ran longer than 0.1 s and was stopped", 100)]
    [InlineData("local t = {} while true do t[#t + 1] = ('x'):rep(64) .. #t end", "not enough memory", 0)]
    public void The_bad_frame_is_logged_once_and_the_next_frames_run(string badFrame, string logged, int timeLimitMs)
    {
        m_env.CallTimeLimit = TimeSpan.FromMilliseconds(timeLimitMs);
        // The counter goes up before the bad code runs, so the stopped third frame still counts.
        // Dropping Update after its error would leave frames at 3.
        m_env.DoString($@"
            frames = 0
            function Update(dt, unscaled)
              frames = frames + 1
              if frames == 3 then {badFrame} end
            end");
        m_updater.Restart(m_env);
        for (int i = 0; i < 10; i++) m_loop.Frame();
        // The count comes back from Lua as a long, hence 10L.
        Assert.Equal(10L, m_env.GetGlobal("frames"));
        var error = Assert.Single(m_log.Errors);
        Assert.Contains("luaUpdate err : ", error);
        Assert.Contains(logged, error);
    }
}
