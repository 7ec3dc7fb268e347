/*
 * Each test builds a small BattleGrid from arrays, exports it, and compares the Lua text or the
 * file that results. The in-memory tests go through Grid and Text, which call ToLuaString
 * directly; the file tests go through GridExport.ToFile or GridExportCommand.Run and use the
 * temporary folder of a HostWorld. ToLuaString writes the closing brace of the table but not its
 * opening, which appears only in the file as "return {". The texts are compared exactly, so a
 * change in spacing, rounding or line ends shows up here. Every test opens its HostWorld before it
 * makes grids or scene objects.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using ContentBuild.Grid;
using Engine;
using Scripting;

namespace Host.Tests.Scene;

/// <summary>The battle map text: byte for byte, read back as Lua, and refused with nothing written when a number is not finite.</summary>
public sealed class BattleGridExportTests
{
    /// <summary>
    /// Stands for a map without areas; the export then still writes an empty battleareas table.
    /// </summary>
    private static readonly IReadOnlyList<Vector2>[] NoAreas = [];

    /// <summary>
    /// Heights and blocked cells share one flat index, x * rows + z, so the arrays list one whole
    /// column after another. With 2 columns and 4 heights there are 2 rows, and index 2 is the
    /// first cell of the second column. The height count must be a multiple of columns, because the
    /// division drops any remainder.
    /// </summary>
    private static BattleGrid Grid(int columns, float[] heights, int[] blocked, float cellSize = 1)
    {
        int rows = heights.Length / columns;
        return new BattleGrid(columns, rows, cellSize, Vector2.Zero, (x, z) => heights[x * rows + z], (x, z) => blocked.Contains(x * rows + z));
    }

    /// <summary>
    /// The line end is fixed to "\n" so that the expected strings hold on every platform. A missing
    /// root becomes an object without children, which adds no standing point lines in front of
    /// "rows=".
    /// </summary>
    private static string Text(BattleGrid grid, IReadOnlyList<IReadOnlyList<Vector2>> areas = null, SceneObject root = null)
    {
        var writer = new StringWriter(CultureInfo.InvariantCulture) { NewLine = "\n" };
        grid.ToLuaString(writer, areas ?? NoAreas, root ?? new SceneObject("map"));
        return writer.ToString();
    }

    /// <summary>
    /// Cuts out what lies between the opening of the matrix table and the six closing characters of
    /// the text. Standing point lines cannot be mistaken for the start, as they read "matrix0 = {{"
    /// with a number and spaces.
    /// </summary>
    private static string CellLines(string text) =>
        text[(text.IndexOf("matrix={\n", StringComparison.Ordinal) + "matrix={\n".Length)..^"},\n}\n\n".Length];

    /// <summary>
    /// Shows the delta form in full. The first cell carries x, y, z and flag; the second only its
    /// new height, as the flag is still 0; the third keeps the height, so an empty {} holds the
    /// first place and the flag 1 stays second. Positions are cell centres: (0 + 0.5) * 1 = 0.50.
    /// </summary>
    [Fact]
    public void The_first_column_of_three_rows_is_written_as_in_the_example()
    {
        using var w = new HostWorld();
        var text = Text(Grid(1, [0, 0.25f, 0.25f], [2]));
        Assert.Equal(
            "rows=3,\n" +
            "columns=1,\n" +
            "cellSize=1,\n" +
            "battleareas={\n" +
            "},\n" +
            "matrix={\n" +
            "[1]={\n" +
            "    [1]={{x=0.50,y=0.00,z=0.50},0,},\n" +
            "    [2]={{y=0.25,},},\n" +
            "    [3]={{},1,},\n" +
            "},\n" +
            "},\n" +
            "}\n" +
            "\n", text);
    }

    /// <summary>
    /// Each row gives a reason, the column count, heights, blocked indices and the expected cell
    /// lines. In the third row there are 2 rows per column, so blocked 1 and 2 are the last cell of
    /// column one and the first of column two: the comparison with the previous cell starts afresh
    /// in each column. In the fourth, 0.125 is exact in binary, so it is a true half and becomes
    /// 0.13.
    /// </summary>
    public static TheoryData<string, int, float[], int[], string> Columns => new()
    {
        {
            "flat and open: one entry per column", 2, [0, 0, 0, 0, 0, 0], [],
            "[1]={\n    [1]={{x=0.50,y=0.00,z=0.50},0,},\n},\n[2]={\n    [1]={{x=1.50,y=0.00,z=0.50},0,},\n},\n"
        },
        {
            "a new height with a new flag, then the old flag again", 1, [0, 0.3f, 0.3f], [1],
            "[1]={\n    [1]={{x=0.50,y=0.00,z=0.50},0,},\n    [2]={{y=0.30,},1,},\n    [3]={{},0,},\n},\n"
        },
        {
            "a blocked first cell after a blocked last cell still writes its flag", 2, [0, 0, 0, 0], [1, 2],
            "[1]={\n    [1]={{x=0.50,y=0.00,z=0.50},0,},\n    [2]={{},1,},\n},\n[2]={\n    [1]={{x=1.50,y=0.00,z=0.50},1,},\n    [2]={{},0,},\n},\n"
        },
        {
            "a height just under zero keeps its sign; halves round away from zero", 1, [-0.001f, 0.125f, -0.125f], [],
            "[1]={\n    [1]={{x=0.50,y=-0.00,z=0.50},0,},\n    [2]={{y=0.13,},},\n    [3]={{y=-0.13,},},\n},\n"
        },
    };

    /// <summary>
    /// Compares with a plain condition so that the reason from the data row is the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(Columns))]
    public void Cells_are_written_only_where_height_or_flag_changes(string why, int columns, float[] heights, int[] blocked, string cells)
    {
        using var w = new HostWorld();
        Assert.True(cells == CellLines(Text(Grid(columns, heights, blocked))), why);
    }

    /// <summary>
    /// The line end before the key and the comma after the value make the match cover the whole
    /// line, so "1" cannot pass on a text that holds "1.25". The 0.1 row also shows that the float
    /// is not widened to its longer double digits.
    /// </summary>
    [Theory]
    [InlineData(1f, "1")]
    [InlineData(0.5f, "0.5")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1.25f, "1.25")]
    public void The_cell_size_is_written_in_its_shortest_general_form(float size, string text)
    {
        using var w = new HostWorld();
        Assert.Contains("\ncellSize=" + text + ",\n", Text(Grid(1, [0], [], size)));
    }

    /// <summary>
    /// Lines come out by the number in the name, not by child order: the children are attached as
    /// 2, 0, 7 and the text has matrix0, then matrix2. The third line is already "rows=1,", which
    /// proves that neither stand7 nor the nested stand1 was written.
    /// </summary>
    [Fact]
    public void Standing_points_are_written_in_order_with_their_position_in_the_last_column()
    {
        using var w = new HostWorld();
        var root = new SceneObject("map");
        foreach (var (name, at) in new[] { ("stand2", new Vector3(1234.5f, 0, 0)), ("stand0", new Vector3(12, 0, 3.5f)), ("stand7", Vector3.One) })
        {
            var s = new SceneObject(name);
            s.Transform.SetParent(root.Transform);
            s.Transform.LocalPosition = at;
        }
        // A grandchild of the root is not a standing point.
        var deep = new SceneObject("stand1");
        deep.Transform.SetParent(root.Transform.GetChild(0));
        var lines = Text(Grid(1, [0], []), root: root).Split('\n');
        Assert.Equal("\tmatrix0 = {{ 1.000, 0.000, 0.000, 12.000 }, { 0.000, 1.000, 0.000, 0.000 }, { 0.000, 0.000, 1.000, 3.500 }, { 0.000, 0.000, 0.000, 1.000 }},", lines[0]);
        Assert.StartsWith("\tmatrix2 = {{ 1.000, 0.000, 0.000, 1234.500 },", lines[1]);
        Assert.Equal("rows=1,", lines[2]);
        // System.Numerics keeps the translation in the fourth row, while the text has it in the
        // fourth column, so the matrix is written transposed. This quarter turn shows it for the
        // rotation part as well: M12 = 1 and M21 = -1 come out with -1 in the first written row.
        Assert.Equal("{ 0.000, -1.000, 0.000, 0.000 }, { 1.000, 0.000, 0.000, 0.000 }, { 0.000, 0.000, 1.000, 0.000 }, { 0.000, 0.000, 0.000, 1.000 }",
            BattleGrid.MakeMatrixString(new Matrix4x4(0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1)));
    }

    /// <summary>
    /// Keys count from 1 and missing entries still use up their number: the null at index 0 leaves
    /// key 1 out, the two points get key 2, and the empty list gets key 3 with an empty table.
    /// </summary>
    [Fact]
    public void Battle_areas_keep_their_list_position_as_key_and_skip_missing_entries()
    {
        using var w = new HostWorld();
        var areas = new IReadOnlyList<Vector2>[] { null, [new Vector2(1.5f, -2), new Vector2(3, 4.125f)], [] };
        var text = Text(Grid(1, [0], []), areas);
        Assert.Contains(
            "battleareas={\n" +
            "    [2]={\n" +
            "        {x=1.50,z=-2.00},\n" +
            "        {x=3.00,z=4.13},\n" +
            "    },\n" +
            "    [3]={\n" +
            "    },\n" +
            "},\n", text);
    }

    /// <summary>
    /// Checks the delta form from the reader's side by rebuilding every cell in Lua. The seed is
    /// fixed, so each run has the same grid, and 5 columns against 6 rows make a swap of x and z
    /// visible.
    /// </summary>
    [Fact]
    public void The_exported_file_reads_back_in_Lua_as_the_same_grid()
    {
        using var w = new HostWorld();
        var random = new Random(7);
        const int columns = 5, rows = 6;
        // Only the heights 0, 0.25 and 0.5 occur, so neighbours often match and many entries are
        // left out, which is the case the reader has to rebuild.
        var heights = Enumerable.Range(0, columns * rows).Select(_ => random.Next(3) * 0.25f).ToArray();
        var blocked = Enumerable.Range(0, columns * rows).Where(_ => random.Next(4) == 0).ToArray();
        var grid = Grid(columns, heights, blocked, cellSize: 2);
        string path = Path.Combine(w.Folders.Temporary, "map.lua");
        var root = new SceneObject("map");
        var stand = new SceneObject("stand1");
        stand.Transform.SetParent(root.Transform);
        stand.Transform.LocalPosition = new Vector3(4, 0, 6);
        GridExport.ToFile(path, grid, [[new Vector2(1, 2)]], root);

        // The file is a chunk that starts with "return", which Lua allows only at the end of a
        // block. Wrapping it in a function that is called at once lets the script go on with the
        // table.
        using var env = new LuaEnv();
        // Each cell without an entry takes the height and flag of the row before it.
        var read = (string)env.DoString("local m = (function() " + File.ReadAllText(path) + " end)()\n" + """
            local out = { m.rows, m.columns, m.cellSize, m.matrix1[1][4], m.matrix1[3][4], m.battleareas[1][1].x }
            for x = 1, m.columns do
              local column = m.matrix[x]
              local first = column[1][1]
              local h, b = first.y, column[1][2]
              for z = 1, m.rows do
                local e = column[z]
                if e and z > 1 then
                  if e[1].y then h = e[1].y end
                  if e[2] then b = e[2] end
                end
                out[#out + 1] = string.format("%.2f/%.2f/%.2f/%d", first.x, h, first.z + (z - 1) * m.cellSize, b)
              end
            end
            return table.concat(out, " ")
            """)[0];
        // The six leading values are rows, columns, cell size, x and z of stand1 from the fourth
        // column of matrix1, and x of the first area point.
        var expected = new List<string> { "6", "5", "2", "4", "6", "1" };
        // The cells must come column by column, and by row within each, because the Lua loops run
        // in that order and the two results are compared as joined strings.
        foreach (var cell in grid.Cells)
            expected.Add(string.Format(CultureInfo.InvariantCulture, "{0:F2}/{1:F2}/{2:F2}/{3}",
                grid[cell.X, 0].Position.X, cell.Position.Y, cell.Position.Z, cell.Blocked ? 1 : 0));
        // Whole numbers that Lua holds as floats print as "4.0", so that ending is cut. The cell
        // entries are untouched, since each ends in a slash and the flag.
        Assert.Equal(string.Join(" ", expected), read.Replace(".0 ", " "));
    }

    /// <summary>
    /// The bad number sits in the second cell, after one that could be written, so the empty writer
    /// shows that the refusal comes before any output.
    /// </summary>
    [Fact]
    public void A_cell_that_is_not_a_number_raises_and_leaves_no_file_and_the_old_map_in_place()
    {
        using var w = new HostWorld();
        string path = Path.Combine(w.Folders.Temporary, "map.lua");
        var root = new SceneObject("map");
        var writer = new StringWriter();
        var bad = Grid(1, [0, float.NaN], []);
        Assert.Throws<InvalidDataException>(() => bad.ToLuaString(writer, NoAreas, root));
        Assert.Equal("", writer.ToString());

        Assert.Throws<InvalidDataException>(() => GridExport.ToFile(path, bad, NoAreas, root));
        // An empty folder also rules out a half-written or temporary file left beside the target.
        Assert.Empty(Directory.GetFiles(w.Folders.Temporary));

        GridExport.ToFile(path, Grid(1, [0], []), NoAreas, root);
        var good = File.ReadAllBytes(path);
        // Here the grid is good and an area point is infinite, so areas are checked too; the
        // earlier file must keep its exact bytes.
        Assert.Throws<InvalidDataException>(() => GridExport.ToFile(path, Grid(1, [0], []), [[new Vector2(float.PositiveInfinity, 0)]], root));
        Assert.Equal(good, File.ReadAllBytes(path));
        Assert.Equal([path], Directory.GetFiles(w.Folders.Temporary));
        Assert.StartsWith("return {\nrows=1,", Encoding.UTF8.GetString(good));
    }

    /// <summary>
    /// Runs the path from a JSON description to the Lua file. Blocked index 2 is the third row of
    /// the single column, and the null area again leaves key 1 unused.
    /// </summary>
    [Fact]
    public void The_tool_command_exports_a_grid_description()
    {
        using var w = new HostWorld();
        string description = Path.Combine(w.Folders.Temporary, "grid.json");
        string output = Path.Combine(w.Folders.Temporary, "out.lua");
        File.WriteAllText(description, """
            { "columns": 1, "rows": 3, "cellSize": 1, "heights": [0, 0.25, 0.25], "blocked": [2],
              "areas": [null, [[0, 0], [2, 0]]], "stands": [{ "index": 0, "position": [12, 0, 3.5] }] }
            """);
        Assert.Equal(0, GridExportCommand.Run(description, output));
        var text = File.ReadAllText(output);
        Assert.StartsWith("return {\n\tmatrix0 = {{ 1.000, 0.000, 0.000, 12.000 },", text);
        Assert.Contains("    [2]={{y=0.25,},},\n    [3]={{},1,},\n", text);
        Assert.Contains("    [2]={\n        {x=0.00,z=0.00},\n        {x=2.00,z=0.00},\n    },\n", text);

        // Two columns by two rows need 4 heights and only 1 is given, so the command reports
        // failure by returning 1 and creates no output file.
        File.WriteAllText(description, """{ "columns": 2, "rows": 2, "cellSize": 1, "heights": [0] }""");
        Assert.Equal(1, GridExportCommand.Run(description, Path.Combine(w.Folders.Temporary, "bad.lua")));
        Assert.False(File.Exists(Path.Combine(w.Folders.Temporary, "bad.lua")));
    }
}
