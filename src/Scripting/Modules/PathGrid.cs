namespace Scripting.Modules;

/// <summary>
/// A w x h grid of cells, each with an entry cost of at least 1 or blocked, searched with A*
/// over the four side neighbours. Cells are 1-based (x in 1..Width, y in 1..Height).
/// Ties are broken the same way on every run, so equal inputs give equal paths.
/// </summary>
public sealed class PathGrid
{
    public const int MaxCells = 4 * 1024 * 1024;

    private readonly int[] _cost;
    private readonly bool[] _blocked;

    public PathGrid(int width, int height)
    {
        if (width < 1 || height < 1 || (long)width * height > MaxCells)
            throw new ArgumentOutOfRangeException(nameof(width), $"grid size {width} x {height} out of range");
        Width = width;
        Height = height;
        _cost = new int[width * height];
        Array.Fill(_cost, 1);
        _blocked = new bool[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    public bool Contains(int x, int y) => x >= 1 && y >= 1 && x <= Width && y <= Height;

    public int GetCost(int x, int y) => _cost[Index(x, y)];

    public void SetCost(int x, int y, int cost)
    {
        if (cost < 1) throw new ArgumentOutOfRangeException(nameof(cost), "cost must be at least 1");
        _cost[Index(x, y)] = cost;
    }

    public bool IsBlocked(int x, int y) => _blocked[Index(x, y)];

    public void SetBlocked(int x, int y, bool blocked) => _blocked[Index(x, y)] = blocked;

    /// <summary>
    /// The cheapest path from start to goal, both included, and its cost (the entry costs of
    /// every cell after the start); null when the goal cannot be reached.
    /// </summary>
    public List<(int X, int Y)> FindPath(int sx, int sy, int gx, int gy, out long totalCost)
    {
        int start = Index(sx, sy), goal = Index(gx, gy);
        totalCost = 0;
        if (_blocked[start] || _blocked[goal]) return null;
        if (start == goal) return [(sx, sy)];

        int n = _cost.Length;
        var g = new long[n];
        Array.Fill(g, long.MaxValue);
        var from = new int[n];
        var closed = new bool[n];
        var open = new PriorityQueue<int, (long F, long H, long Seq)>();
        long seq = 0;
        g[start] = 0;
        open.Enqueue(start, (Heuristic(start, goal), Heuristic(start, goal), seq++));
        Span<int> dx = [0, 1, 0, -1];
        Span<int> dy = [-1, 0, 1, 0];

        while (open.TryDequeue(out int current, out _))
        {
            if (closed[current]) continue;
            if (current == goal)
            {
                totalCost = g[goal];
                return Rebuild(from, start, goal);
            }
            closed[current] = true;
            int cx = current % Width, cy = current / Width;
            for (int d = 0; d < 4; d++)
            {
                int nx = cx + dx[d], ny = cy + dy[d];
                if (nx < 0 || ny < 0 || nx >= Width || ny >= Height) continue;
                int next = ny * Width + nx;
                if (_blocked[next] || closed[next]) continue;
                long cost = g[current] + _cost[next];
                if (cost >= g[next]) continue;
                g[next] = cost;
                from[next] = current;
                long h = Heuristic(next, goal);
                open.Enqueue(next, (cost + h, h, seq++));
            }
        }
        return null;
    }

    // Manhattan distance: admissible because every entry costs at least 1.
    private long Heuristic(int a, int b) => Math.Abs(a % Width - b % Width) + Math.Abs(a / Width - b / Width);

    private List<(int, int)> Rebuild(int[] from, int start, int goal)
    {
        var path = new List<(int, int)>();
        for (int c = goal; ; c = from[c])
        {
            path.Add((c % Width + 1, c / Width + 1));
            if (c == start) break;
        }
        path.Reverse();
        return path;
    }

    private int Index(int x, int y)
    {
        if (!Contains(x, y)) throw new ArgumentOutOfRangeException(nameof(x), $"cell ({x}, {y}) is outside the {Width} x {Height} grid");
        return (y - 1) * Width + (x - 1);
    }
}
