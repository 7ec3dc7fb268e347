/*
 * Calls randomly chosen members with random Lua values inside a probe process and checks that the
 * process comes through. The Lua driver defines STEP, which does a batch of calls under pcall and
 * feeds returned objects back in as later arguments. The test hands the driver a seed and a call
 * count, then tells three failures apart: stuck, crashed, and ended by a Lua error that escaped
 * the driver.
 */
namespace Host.Tests.Sandbox;

/// <summary>
/// Every member scripts can reach, called many thousands of times in one process with random
/// Lua values: the process must come through with nothing worse than Lua errors.
/// </summary>
public sealed class ScriptFuzzTests
{
    /// <summary>
    /// Needs a global list MEMBERS, whose entries give a kind k, a type path t and a name n. STEP
    /// returns nothing until the count is used up: with 20000 calls in steps of 250, the 81st step
    /// returns the totals. value() may pick an index one past the list, which passes nil. About a
    /// fifth of instance calls use an arbitrary value as self, to try wrong receivers. Kept objects
    /// are capped at 500, and at 20 for a constructed type. A non-text error trips an assert
    /// outside the pcall and ends the run.
    /// </summary>
    private const string Driver = """
        local seed, calls = ...
        math.randomseed(seed)
        local function resolve(path)
          local v = CS
          for part in path:gmatch('[^.]+') do v = v[part] end
          return v
        end
        local big = ('a'):rep(5000)
        local values = {
          true, false, 0, -1, 1, 7, 2^31, 2^53, math.maxinteger, math.mininteger, 0/0, math.huge, -math.huge,
          1.5, -0.0, '', 'x', '1', '1.5', big, '/etc/passwd', '../../x', '\0', 'http://127.0.0.1:9/',
          {}, {1, 2, 3}, {'a', 'b'}, {[1] = 'a', x = 1, [1.5] = 2, [true] = 3}, {x = {y = {}}}, {[0/0 ~= 0/0 and 1 or 2] = 'n'},
          {{}, {1}}, {a = 'b', c = 'd'}, setmetatable({}, {__index = function() error('meta') end}),
          function() end, function() error('from a callback') end, function(...) return ... end,
          coroutine.create(function() end), print, CS, CS.Engine,
          '%a+', '(%w+)=(%w+)', '[', '%', '%b()', '%f[%w]', '(()', 'a-b*', '%1', '^(a*).-$',
        }
        -- The string library's pattern functions take the same random values now and then.
        local patterns = { k = 'str', n = { 'find', 'match', 'gmatch', 'gsub' } }
        local pool, byType = {}, {}
        local function value()
          if #pool > 0 and math.random() < 0.3 then return pool[math.random(#pool)] end
          local i = math.random(#values + 1)
          return values[i]
        end
        local errors, done, i = 0, 0, 0
        -- In steps of a few hundred calls, one step a frame: each is one call from the host.
        function STEP()
        for _ = 1, STEPSIZE or 250 do
          i = i + 1
          if i > calls then return done, errors, #MEMBERS end
          local m = math.random() < 0.05 and patterns or MEMBERS[math.random(#MEMBERS)]
          local cls = m.t and resolve(m.t)
          local n = math.random(0, 4)
          local a = {}
          for j = 1, n do a[j] = value() end
          local self = byType[m.t] and #byType[m.t] > 0 and math.random() < 0.8 and byType[m.t][math.random(#byType[m.t])] or value()
          local ok, r = pcall(function()
            if m.k == 'str' then
              local r = string[m.n[math.random(4)]](table.unpack(a, 1, n))
              if type(r) == 'function' then for _ = 1, 3 do r() end end
              return r
            elseif m.k == 'ctor' then return cls(table.unpack(a, 1, n))
            elseif m.k == 'sm' then return cls[m.n](table.unpack(a, 1, n))
            elseif m.k == 'sg' then return cls[m.n]
            elseif m.k == 'ss' then cls[m.n] = a[1]
            elseif m.k == 'im' then
              local f = self[m.n]
              if math.random() < 0.2 then return f(value(), table.unpack(a, 1, n)) end
              return f(self, table.unpack(a, 1, n))
            elseif m.k == 'ig' then return self[m.n]
            else self[m.n] = a[1] end
          end)
          done = done + 1
          if not ok then
            errors = errors + 1
            assert(type(r) == 'string', 'a non-text error')
          elseif type(r) == 'userdata' then
            if #pool < 500 then pool[#pool + 1] = r end
            if m.k == 'ctor' then
              byType[m.t] = byType[m.t] or {}
              if #byType[m.t] < 20 then table.insert(byType[m.t], r) end
            end
          end
          if i % 1000 == 0 then collectgarbage() end
        end
        end
        """;

    // The calls alone (no frames): what is tested is that no call kills the process or gets
    // stuck in host code (the probe then stops itself, naming the last line logged).
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void Random_calls_to_every_visible_member_end_in_results_or_Lua_errors(int seed)
    {
        // The long bracket passes the driver's quotes and backslashes through unchanged, so the
        // driver must not contain ]==] itself. The seed and the count reach it as its "..."
        // arguments.
        var result = ScriptProbeProcess.Run($"NOFRAMES = true (load([==[{Driver}]==]))({seed}, 20000)", timeoutSeconds: 240);
        // Checked first because a stuck probe also fails Survived, and this message names just the
        // last probe line.
        Assert.False(result.Hung, "host code got stuck: " + result.Everything.Split('\n').LastOrDefault(l => l.StartsWith("probe:")));
        Assert.True(result.Survived, result.ToString());
        // A Lua error that ends the chunk still counts as survival, so the output must also start
        // with "ok ".
        Assert.StartsWith("ok ", result.Output);
    }
}
