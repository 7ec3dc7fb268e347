/*
 * Times a headless frame that updates the same number of objects in C# or in Lua. Each benchmark
 * has its own setup, which builds a fresh world, attaches one driver component and runs ten frames
 * before measuring. Cleanup serves both.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using nkorvu;
using Scripting;

namespace Bench.Scripting;

/// <summary>
/// One headless frame of the per-frame script driver: Update, LateUpdate and FixedUpdate in Lua,
/// each touching 1,000 marked objects, against the same three steps in plain C# (the baseline).
/// </summary>
[SimpleJob(RunStrategy.Throughput, warmupCount: 1, iterationCount: 3)]
[MemoryDiagnoser]
public class LuaDriverBenchmarks
{
    public const int Objects = 1_000;

    /// <summary>
    /// The object count arrives as the chunk's vararg. FixedUpdate flips each speed, so positions
    /// swing back and forth instead of growing as the frames add up.
    /// </summary>
    private const string Functions = @"
        local count = ...
        local targets = {}
        for i = 1, count do
          local t = CS.Bench.DriverTarget()
          t.Position = i - 1
          targets[i] = t
        end
        Sum, FixedSteps = 0, 0
        function Update(dt, udt)
          for i = 1, #targets do targets[i]:Move(dt) end
        end
        function LateUpdate()
          local sum = 0
          for i = 1, #targets do sum = sum + targets[i].Position end
          Sum = sum
        end
        function FixedUpdate(fdt)
          for i = 1, #targets do local t = targets[i]; t.Speed = -t.Speed end
          FixedSteps = FixedSteps + 1
        end";

    private GameLoop m_loop;
    private LuaEnv m_env;
    private LuaUpdater m_updater;

    /// <summary>
    /// Starts the positions at 0, 1, 2 and so on, the same values the Lua chunk gives its targets.
    /// </summary>
    private static DriverTarget[] MakeTargets() =>
        Enumerable.Range(0, Objects).Select(i => new DriverTarget { Position = i }).ToArray();

    private void MakeWorld()
    {
        m_loop = GameLoop.CreateHeadless();
        // One fixed step per frame, as each of the three functions should run once.
        Time.FixedDeltaTime = 1f / 60;
    }

    [GlobalSetup(Target = nameof(PlainCSharp))]
    public void SetupPlain()
    {
        MakeWorld();
        new SceneObject("Driver").AddComponent<PlainDriver>().Targets = MakeTargets();
        m_loop.RunFrames(10);
    }

    [GlobalSetup(Target = nameof(LuaFunctions))]
    public void SetupLua()
    {
        MakeWorld();
        m_env = new LuaEnv();
        m_env.DoString(Functions, "driver", Objects);
        m_updater = new SceneObject("Driver").AddComponent<LuaUpdater>();
        m_updater.Restart(m_env);
        m_loop.RunFrames(10);
        // Without this check, a driver that never called the script would pass for a very fast
        // one.
        if (Convert.ToInt64(m_env.GetGlobal("FixedSteps")) == 0)
            throw new InvalidOperationException("the Lua functions are not driven");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The updater and environment are null after SetupPlain. The environment goes last, after
        // the updater and loop that use it.
        m_updater?.OnDispose();
        m_loop.Dispose();
        m_env?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void PlainCSharp() => m_loop.Frame();

    [Benchmark]
    public void LuaFunctions()
    {
        m_loop.Frame();
        // The environment's own per-frame work is part of the cost of scripting, so it is timed
        // too.
        m_env.Tick();
    }
}
