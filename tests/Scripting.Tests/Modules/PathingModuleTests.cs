/*
 * Checks path finding on grids whose cells have an entry cost and can be blocked. Small fixed
 * grids pin down exact paths, and random grids compare the cost with a separate search, Dijkstra,
 * written here in C#. Chunks leave g, path and cost in Lua globals, which later Eval and Run calls
 * read. Lua cells count from 1 and the C# arrays from 0, so coordinates shift by one between them.
 */
namespace Scripting.Tests.Modules;

public sealed class PathingModuleTests : IDisposable
{
    private readonly ModuleLua _lua = new();

    /// <summary>
    /// Turns a path into text such as "1,1 2,1", and a missing path into "none", so that rows can
    /// compare it with Assert.Equal.
    /// </summary>
    public PathingModuleTests() => _lua.Run("""
        function cells(path)
          if not path then return 'none' end
          local out = {}
          for i, c in ipairs(path) do out[i] = c.x .. ',' .. c.y end
          return table.concat(out, ' ')
        end
        """);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The cost adds up the cells entered, without the start. With a middle cell of 10 the straight
    /// way costs 10 + 1 = 11, against 4 for going round. With the whole column at 3 the straight
    /// way costs 3 + 1 = 4, and going round through row 2 costs 1 + 3 + 1 + 1 = 6. A cost of -1 in
    /// a row stands for no path.
    /// </summary>
    [Theory]
    // open 3x3 grid: straight line along x
    [InlineData("", 1, 1, 3, 1, "1,1 2,1 3,1", 2)]
    // start equals goal
    [InlineData("", 2, 2, 2, 2, "2,2", 0)]
    // a wall in column 2 with a gap at the bottom forces a detour
    [InlineData("g:setblocked(2,1) g:setblocked(2,2)", 1, 1, 3, 1, "1,1 1,2 1,3 2,3 3,3 3,2 3,1", 6)]
    // an expensive middle cell is walked around when that is cheaper
    [InlineData("g:setcost(2,1,10)", 1, 1, 3, 1, "1,1 1,2 2,2 3,2 3,1", 4)]
    // ... and walked through when every road is expensive
    [InlineData("g:setcost(2,1,3) g:setcost(2,2,3) g:setcost(2,3,3)", 1, 1, 3, 1, "1,1 2,1 3,1", 4)]
    // no way through the wall
    [InlineData("g:setblocked(2,1) g:setblocked(2,2) g:setblocked(2,3)", 1, 1, 3, 1, "none", -1)]
    // blocked goal or start
    [InlineData("g:setblocked(3,3)", 1, 1, 3, 3, "none", -1)]
    [InlineData("g:setblocked(1,1)", 1, 1, 3, 3, "none", -1)]
    // unblocking opens the road again
    [InlineData("g:setblocked(2,1) g:setblocked(2,2) g:setblocked(2,3) g:setblocked(2,2,false)", 1, 2, 3, 2, "1,2 2,2 3,2", 2)]
    public void Find_returns_the_cheapest_path(string setup, int sx, int sy, int gx, int gy, string expected, int cost)
    {
        // path and cost are assigned without local, so the two Eval calls below can read them.
        _lua.Run($"g = pathing.new(3, 3) {setup} path, cost = g:find({sx}, {sy}, {gx}, {gy})");
        Assert.Equal(expected, _lua.Eval("cells(path)"));
        Assert.Equal(cost < 0 ? "nil" : cost.ToString(), _lua.Eval("cost"));
    }

    [Fact]
    public void Costs_match_an_exhaustive_search_on_random_grids()
    {
        // The fixed seed gives the same sequence of grids on each run of a given runtime, so a
        // failure can be repeated.
        var rng = new Random(1234);
        for (int round = 0; round < 20; round++)
        {
            // The upper bound of Next is exclusive: sides run from 2 to 11, and the costs below
            // from 1 to 5. With at least two cells a side, start and goal are different cells.
            int w = rng.Next(2, 12), h = rng.Next(2, 12);
            var cost = new int[w, h];
            var blocked = new bool[w, h];
            var setup = new System.Text.StringBuilder($"g = pathing.new({w}, {h}) ");
            for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                cost[x, y] = rng.Next(1, 6);
                blocked[x, y] = rng.NextDouble() < 0.2;
                // Adding 1 turns the array index into a Lua cell, so [0, 0] becomes (1, 1).
                setup.Append($"g:setcost({x + 1},{y + 1},{cost[x, y]}) ");
                if (blocked[x, y]) setup.Append($"g:setblocked({x + 1},{y + 1}) ");
            }
            // Start and goal must be open in the C# array and in the Lua grid alike, or the two
            // searches would solve different problems.
            blocked[0, 0] = blocked[w - 1, h - 1] = false;
            setup.Append($"g:setblocked(1,1,false) g:setblocked({w},{h},false) path, cost = g:find(1, 1, {w}, {h})");
            _lua.Run(setup.ToString());

            // Only the cost is compared with this search, because several cheapest paths can tie
            // and either search may pick a different one.
            long expected = Dijkstra(cost, blocked, w, h);
            Assert.Equal(expected < 0 ? "nil" : expected.ToString(), _lua.Eval("cost"));
            // Without a way through, path is nil and there is nothing to walk.
            if (expected >= 0)
            {
                // the path itself is connected, avoids blocked cells and adds up to the cost
                _lua.Run("""
                    local sum = 0
                    for i = 2, #path do
                      local a, b = path[i - 1], path[i]
                      assert(math.abs(a.x - b.x) + math.abs(a.y - b.y) == 1, 'steps are side neighbours')
                      assert(not g:isblocked(b.x, b.y), 'no blocked cell')
                      sum = sum + g:getcost(b.x, b.y)
                    end
                    assert(sum == cost, 'cost is the sum of entry costs')
                    """);
            }
        }
    }

    /// <summary>
    /// Finds the cheapest cost from [0, 0] to the opposite corner, or -1 when it can't be reached.
    /// It relies on costs of at least 1: with negative ones, the first time a cell is taken from
    /// the queue would no longer give its final distance.
    /// </summary>
    private static long Dijkstra(int[,] cost, bool[,] blocked, int w, int h)
    {
        var dist = new long[w, h];
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) dist[x, y] = long.MaxValue;
        // The start costs nothing, matching the rule that only entered cells are paid for.
        dist[0, 0] = 0;
        var queue = new PriorityQueue<(int, int), long>();
        queue.Enqueue((0, 0), 0);
        while (queue.TryDequeue(out var c, out long d))
        {
            // A cell is queued again whenever a cheaper way to it is found, and its older entries
            // stay in the queue. An entry dearer than the recorded distance is such a leftover and
            // is skipped.
            if (d > dist[c.Item1, c.Item2]) continue;
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = c.Item1 + dx, ny = c.Item2 + dy;
                // The bounds come first, so blocked is read only for cells inside the grid.
                if (nx < 0 || ny < 0 || nx >= w || ny >= h || blocked[nx, ny]) continue;
                long nd = d + cost[nx, ny];
                if (nd < dist[nx, ny]) { dist[nx, ny] = nd; queue.Enqueue((nx, ny), nd); }
            }
        }
        // A goal still at MaxValue was never reached.
        return dist[w - 1, h - 1] == long.MaxValue ? -1 : dist[w - 1, h - 1];
    }

    /// <summary>
    /// (4, 2) is the far corner, so the test also shows that both coordinates count from 1 and
    /// include the size. A new cell costs 1 and is open, and blocking it leaves its cost at 7.
    /// </summary>
    [Fact]
    public void Grid_reports_its_size_and_cells() =>
        _lua.Run("""
            local g = pathing.new(4, 2)
            local w, h = g:size()
            assert(w == 4 and h == 2)
            assert(g:getcost(4, 2) == 1 and not g:isblocked(4, 2))
            g:setcost(4, 2, 7) g:setblocked(4, 2)
            assert(g:getcost(4, 2) == 7 and g:isblocked(4, 2))
            assert(tostring(g) == 'pathing.grid(4 x 2)')
            """);

    /// <summary>
    /// In a method call the grid itself is argument 1, so a wrong x in setcost is reported as #2.
    /// Calling g.find with a dot passes {} in the grid's place, hence #1 there.
    /// </summary>
    [Theory]
    [InlineData("pathing.new(0, 5)", "grid size 0 x 5 out of range")]
    [InlineData("pathing.new(3, 3):setcost(4, 1, 2)", "cell (4, 1) is outside the 3 x 3 grid")]
    [InlineData("pathing.new(3, 3):find(1, 1, 1, 0)", "cell (1, 0) is outside the 3 x 3 grid")]
    [InlineData("pathing.new(3, 3):setcost(1, 1, 0)", "cost must be at least 1")]
    [InlineData("pathing.new(3, 3):setcost(1.5, 1, 2)", "bad argument #2 to 'setcost' (integer expected, got number)")]
    [InlineData("local g = pathing.new(3, 3) g.find({}, 1, 1, 2, 2)", "bad argument #1 to 'find' (pathing grid expected, got table)")]
    public void Bad_arguments_raise_lua_errors(string code, string expected) =>
        Assert.Equal(expected, _lua.Error(code));
}
