/*
 * Runs Lua code that hangs in finalizers, coroutines, other environments and other threads, and
 * checks that CallTimeLimit ends it with an error. After a stop the same environment is called
 * again, to show that neither the stop nor the time already used carries over. Loop lengths and
 * limits are tuned to each other, so changing one number can empty a test of its meaning.
 */
namespace Scripting.Tests.Limits;

/// <summary>
/// The time limit stops the Lua thread that is running when the call's time is up, wherever
/// it runs, and leaves the next calls free.
/// </summary>
public sealed class CallTimeLimitTests : IDisposable
{
    private readonly LuaEnv m_env = new();

    public CallTimeLimitTests()
    {
        // Applies to every test that does not set a limit of its own.
        m_env.CallTimeLimit = TimeSpan.FromMilliseconds(100);
        m_env.DoString("function ok(x) return x + 1 end");
    }

    public void Dispose() => m_env.Dispose();

    private void AssertStillWorks() => Assert.Equal(2L, m_env.Call("ok", 1)[0]);

    [Fact]
    public void Several_finalizers_in_one_collection_all_end()
    {
        // the second one starts after the time is up, on a coroutine made then
        m_env.DoString("for i = 1, 3 do setmetatable({}, {__gc = function() while true do end end}) end");
        // Returning at all is the main check, since each finalizer loops forever; the stop does
        // not surface here as an exception.
        m_env.FullGc();
        AssertStillWorks();
    }

    [Fact]
    public void The_calls_after_a_stopped_one_run_free_and_have_their_own_time()
    {
        // The function spin hangs inside a nested coroutine. The loop in work is long enough to
        // run into a stop left over from it, and busy uses 60 of its 100 ms, so it would fail if
        // earlier calls counted against it.
        m_env.DoString(@"
            function spin() coroutine.wrap(function() while true do end end)() end
            co = coroutine.wrap(function() local n = 0 while true do n = n + 1 coroutine.yield(n) end end)
            function work() local x = 0 for i = 1, 100000 do x = x + i end return co() end
            function busy() local t = os.clock() while os.clock() - t < 0.06 do end return 'done' end");
        for (int round = 0; round < 3; round++)
        {
            Assert.Throws<LuaScriptException>(() => m_env.Call("spin"));
            // The coroutine co lives across the rounds and yields 1, 2, 3, so stopping spin must
            // not disturb it.
            Assert.Equal((long)round + 1, m_env.Call("work")[0]);
            Assert.Equal("done", m_env.Call("busy")[0]);
        }
    }

    [Fact]
    public void A_call_into_another_environment_that_hangs_stops_only_that_one()
    {
        // Far above the inner limit of 100 ms, so that only the inner environment runs out of
        // time.
        m_env.CallTimeLimit = TimeSpan.FromSeconds(5);
        using var other = new LuaEnv { CallTimeLimit = TimeSpan.FromMilliseconds(100) };
        other.DoString("function hang(v) while true do end end");
        var hang = other.GetFunction<Func<int, int>>("hang");
        m_env.SetGlobal("hang", hang);
        m_env.DoString(@"function outer()
            local ok, err = pcall(CS.T.Calc.Apply, hang, 1)
            local x = 0 for i = 1, 100000 do x = x + i end
            return ok, tostring(err), x
        end");
        object[] r;
        // Released even when the call fails, because other cannot be disposed while hang is held.
        try { r = m_env.Call("outer"); }
        finally { other.ReleaseDelegate(hang); }
        Assert.Equal(false, r[0]);
        Assert.Contains("'hang' ran longer than 0.1 s", (string)r[1]);
        // The sum of 1 to 100000 is 100000 * 100001 / 2, which shows that the outer script ran on
        // to its end after catching the error.
        Assert.Equal(5000050000L, r[2]);
    }

    [Fact]
    public void Environments_on_many_threads_go_on_while_one_of_them_hangs()
    {
        const int Workers = 6;
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Counts the six workers, the hanging thread and the test thread, so all the Lua calls
        // start together.
        using var go = new Barrier(Workers + 2);
        bool stopped = false;
        var hanging = new Thread(() =>
        {
            using var env = new LuaEnv { CallTimeLimit = TimeSpan.FromMilliseconds(150) };
            env.DoString("function hang() local co = coroutine.wrap(function() while true do end end) co() end");
            go.SignalAndWait();
            try { env.Call("hang"); }
            catch (LuaScriptException e) { stopped = e.Message.Contains("'hang' ran longer"); }
        });
        var workers = Enumerable.Range(0, Workers).Select(_ => new Thread(() =>
        {
            try
            {
                using var env = new LuaEnv { CallTimeLimit = TimeSpan.FromMilliseconds(150) };
                env.DoString(@"function step(n)
                    local co = coroutine.wrap(function() for i = 1, n do coroutine.yield(i) end end)
                    local x = 0 for i = 1, n do x = x + co() end return x
                end");
                go.SignalAndWait();
                // Each call resumes a coroutine 1000 times and adds up 1 to 1000, which is 500500;
                // a stop meant for the hanging thread would show up as an error here.
                for (int i = 0; i < 300; i++)
                    if ((long)env.Call("step", 1000L)[0] != 500500L) errors.Add("wrong result");
            }
            catch (Exception e)
            {
                // Collected for the test thread to assert on, since an unhandled exception on a
                // thread would end the process.
                errors.Add(e.Message);
            }
        })).ToList();
        hanging.Start();
        workers.ForEach(t => t.Start());
        go.SignalAndWait();
        hanging.Join();
        workers.ForEach(t => t.Join());
        Assert.True(stopped);
        Assert.Empty(errors);
    }

    [Fact]
    public void Hundreds_of_calls_around_a_small_limit_each_end_or_are_stopped_cleanly()
    {
        m_env.CallTimeLimit = TimeSpan.FromMilliseconds(4);
        // The kinds spend their time in a plain loop, in coroutine switches, in host calls that
        // call back into Lua, and in allocation. In the third, pcall may catch the stop, yet the
        // call must still end with the time error.
        m_env.DoString(@"function around(ms, kind)
            local t = os.clock() + ms / 1000
            if kind == 0 then while os.clock() < t do end
            elseif kind == 1 then
              local co = coroutine.wrap(function() while os.clock() < t do coroutine.yield() end end)
              while os.clock() < t do co() end
            elseif kind == 2 then
              while os.clock() < t do pcall(CS.T.Calc.Apply, function(v) return v end, 1) end
            else
              while os.clock() < t do local g = {} for i = 1, 100 do g[i] = {} end end
            end
            return 'done'
        end");
        // The fixed seed repeats the same arguments in each run: 0 to 8 ms against a limit of 4,
        // so calls fall on both sides of it.
        var random = new Random(16);
        int done = 0, stopped = 0;
        for (int i = 0; i < 400; i++)
        {
            try
            {
                Assert.Equal("done", m_env.Call("around", random.Next(0, 9), random.Next(0, 4))[0]);
                done++;
            }
            catch (LuaScriptException e)
            {
                Assert.Contains("'around' ran longer than 0.004 s", e.Message);
                stopped++;
            }
        }
        // Only the total is checked, since timing decides how a call near the limit ends.
        Assert.Equal(400, done + stopped);
        // Raised so that the last call is not cut short by the 4 ms limit.
        m_env.CallTimeLimit = TimeSpan.FromSeconds(5);
        AssertStillWorks();
    }
}
