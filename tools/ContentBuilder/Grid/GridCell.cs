using System.Numerics;

namespace ContentBuild.Grid;

/// <summary>One cell of a battle grid: its column x, its row z, the world centre (y is the ground height) and whether it is blocked for good.</summary>
public sealed class GridCell
{
    public GridCell(int index, int x, int z, Vector3 position, bool blocked)
    {
        Index = index;
        X = x;
        Z = z;
        Position = position;
        Blocked = blocked;
    }

    /// <summary>Place in the grid's visiting order (column by column).</summary>
    public int Index { get; }
    public int X { get; }
    public int Z { get; }
    public Vector3 Position { get; }
    public bool Blocked { get; }
}
