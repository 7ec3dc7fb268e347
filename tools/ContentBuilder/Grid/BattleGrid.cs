using System.Globalization;
using System.Numerics;
using Engine;

namespace ContentBuild.Grid;

/// <summary>
/// A regular grid of cells over a battle ground: rows along world z, columns along world x. It
/// writes itself out as a Lua table fragment: the standing points' matrices, the size, the battle
/// areas and the cells, each cell only where its height or blocked flag changes down its column.
/// </summary>
public sealed class BattleGrid
{
    private readonly GridCell[] _cells;

    /// <param name="heightAt">The ground height of the centre of cell (x, z).</param>
    /// <param name="blockedAt">Whether cell (x, z) is blocked for good.</param>
    public BattleGrid(int columns, int rows, float cellSize, Vector2 origin, Func<int, int, float> heightAt, Func<int, int, bool> blockedAt)
    {
        if (columns < 1 || rows < 1) throw new ArgumentOutOfRangeException(nameof(rows), "a grid has at least one row and one column");
        Columns = columns;
        Rows = rows;
        CellSize = cellSize;
        _cells = new GridCell[columns * rows];
        for (int x = 0; x < columns; x++)
            for (int z = 0; z < rows; z++)
            {
                int i = x * rows + z;
                var centre = new Vector3(origin.X + (x + 0.5f) * cellSize, heightAt(x, z), origin.Y + (z + 0.5f) * cellSize);
                _cells[i] = new GridCell(i, x, z, centre, blockedAt(x, z));
            }
    }

    public int Rows { get; }
    public int Columns { get; }
    public float CellSize { get; }

    /// <summary>Column by column, rows ascending within a column.</summary>
    public IReadOnlyList<GridCell> Cells => _cells;

    public GridCell this[int x, int z] => _cells[x * Rows + z];

    /// <summary>
    /// Writes the map fragment; the caller has written the text that opens the enclosing table.
    /// Every number is checked first: the text is run as Lua, where a NaN or an infinity would not
    /// read back, so a bad number raises before anything is written.
    /// </summary>
    public void ToLuaString(TextWriter writer, IReadOnlyList<IReadOnlyList<Vector2>> battleAreas, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(battleAreas);
        ArgumentNullException.ThrowIfNull(root);
        var stands = new Matrix4x4?[4];
        for (int i = 0; i < 4; i++) stands[i] = FindStand(root, "stand" + i)?.Transform.WorldMatrix;
        CheckFinite(stands, battleAreas);

        Span<char> buffer = stackalloc char[64];
        for (int i = 0; i < 4; i++)
        {
            if (stands[i] is not { } m) continue;
            writer.Write("\tmatrix");
            writer.Write(i);
            writer.Write(" = {");
            WriteMatrix(writer, m, buffer);
            writer.WriteLine("},");
        }

        writer.Write("rows=");
        writer.Write(Rows);
        writer.WriteLine(",");
        writer.Write("columns=");
        writer.Write(Columns);
        writer.WriteLine(",");
        writer.Write("cellSize=");
        Number(writer, CellSize, "G7", buffer);
        writer.WriteLine(",");

        writer.WriteLine("battleareas={");
        for (int j = 0; j < battleAreas.Count; j++)
        {
            var area = battleAreas[j];
            if (area == null) continue;
            writer.Write("    [");
            writer.Write(j + 1);
            writer.WriteLine("]={");
            foreach (var p in area)
            {
                writer.Write("        {x=");
                Number(writer, p.X, "F2", buffer);
                writer.Write(",z=");
                Number(writer, p.Y, "F2", buffer);
                writer.WriteLine("},");
            }
            writer.WriteLine("    },");
        }
        writer.WriteLine("},");

        writer.WriteLine("matrix={");
        float h = 0;
        bool b = false;
        foreach (var cell in _cells)
        {
            var c = cell.Position;
            if (cell.Z == 0)
            {
                writer.Write('[');
                writer.Write(cell.X + 1);
                writer.Write("]={\n");
                writer.Write("    [1]={");
                writer.Write("{x=");
                Number(writer, c.X, "F2", buffer);
                writer.Write(",y=");
                Number(writer, c.Y, "F2", buffer);
                writer.Write(",z=");
                Number(writer, c.Z, "F2", buffer);
                writer.Write("},");
                writer.Write(cell.Blocked ? "1," : "0,");
                writer.Write("},\n");
                h = c.Y;
            }
            else if (c.Y != h)
            {
                RowKey(writer, cell.Z);
                writer.Write("{y=");
                Number(writer, c.Y, "F2", buffer);
                writer.Write(",},");
                if (cell.Blocked != b) writer.Write(cell.Blocked ? "1," : "0,");
                writer.Write("},\n");
                h = c.Y;
            }
            else if (cell.Blocked != b)
            {
                RowKey(writer, cell.Z);
                writer.Write("{},");
                writer.Write(cell.Blocked ? "1," : "0,");
                writer.Write("},\n");
            }
            b = cell.Blocked;
            if (cell.Z == Rows - 1) writer.Write("},\n");
        }
        writer.WriteLine("},");
        writer.WriteLine("}\n");
    }

    /// <summary>The four rows of a matrix as brace groups, three decimals each; rows 0 to 2 end with the position.</summary>
    public static string MakeMatrixString(Matrix4x4 m)
    {
        var s = new StringWriter(CultureInfo.InvariantCulture);
        WriteMatrix(s, m, stackalloc char[64]);
        return s.ToString();
    }

    private static void WriteMatrix(TextWriter writer, Matrix4x4 m, Span<char> buffer)
    {
        // Our matrices take row vectors (the position sits in the bottom row); the text has it in the last column.
        for (int r = 0; r < 4; r++)
        {
            if (r > 0) writer.Write(", ");
            writer.Write("{ ");
            for (int c = 0; c < 4; c++)
            {
                if (c > 0) writer.Write(", ");
                Number(writer, m[c, r], "F3", buffer);
            }
            writer.Write(" }");
        }
    }

    private static void RowKey(TextWriter writer, int row)
    {
        writer.Write("    [");
        writer.Write(row + 1);
        writer.Write("]={");
    }

    private static void Number(TextWriter writer, float value, string format, Span<char> buffer)
    {
        double d = value;
        // Halves go away from zero: 0.125 is 0.13.
        if (format[0] == 'F') d = Math.Round(d, format[1] - '0', MidpointRounding.AwayFromZero);
        d.TryFormat(buffer, out int n, format, CultureInfo.InvariantCulture);
        writer.Write(buffer[..n]);
    }

    private static SceneObject FindStand(SceneObject root, string name)
    {
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject.Name == name) return t.GetChild(i).SceneObject;
        return null;
    }

    private void CheckFinite(Matrix4x4?[] stands, IReadOnlyList<IReadOnlyList<Vector2>> battleAreas)
    {
        if (!float.IsFinite(CellSize)) throw new InvalidDataException($"cell size is {CellSize}");
        for (int i = 0; i < stands.Length; i++)
            if (stands[i] is { } m)
                for (int r = 0; r < 4; r++)
                    for (int c = 0; c < 4; c++)
                        if (!float.IsFinite(m[r, c])) throw new InvalidDataException($"stand{i} has a matrix element of {m[r, c]}");
        for (int j = 0; j < battleAreas.Count; j++)
            foreach (var p in battleAreas[j] ?? Array.Empty<Vector2>())
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new InvalidDataException($"battle area {j + 1} has a corner at ({p.X}, {p.Y})");
        foreach (var cell in _cells)
        {
            var c = cell.Position;
            if (!float.IsFinite(c.X) || !float.IsFinite(c.Y) || !float.IsFinite(c.Z))
                throw new InvalidDataException($"cell ({cell.X}, {cell.Z}) has its centre at ({c.X}, {c.Y}, {c.Z})");
        }
    }
}
