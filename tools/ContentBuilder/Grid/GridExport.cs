using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;

namespace ContentBuild.Grid;

/// <summary>
/// Writes a battle map file: "return {" then the grid's fragment, so the file runs as a Lua
/// chunk that answers the map table. The text goes to a temporary file beside the target and
/// replaces it only when complete: a failed export leaves no partial file and keeps the old one.
/// </summary>
public static class GridExport
{
    public const string Opening = "return {";

    public static void ToFile(string path, BattleGrid grid, IReadOnlyList<IReadOnlyList<Vector2>> battleAreas, SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(grid);
        string full = Path.GetFullPath(path);
        string temporary = full + ".tmp";
        try
        {
            using (var writer = new StreamWriter(temporary, false, new UTF8Encoding(false)) { NewLine = "\n" })
            {
                writer.WriteLine(Opening);
                grid.ToLuaString(writer, battleAreas, root);
            }
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// <summary>
    /// Exports the map a grid description names (JSON: columns, rows, cellSize, origin [x, z],
    /// heights column by column, blocked cell indices, areas of [x, z] corners or null, stands with
    /// index, position and yaw in degrees). The stands stand under a root object made for the run.
    /// </summary>
    public static void FromDescription(string descriptionPath, string outputPath)
    {
        using var json = JsonDocument.Parse(File.ReadAllText(descriptionPath));
        var d = json.RootElement;
        int columns = d.GetProperty("columns").GetInt32();
        int rows = d.GetProperty("rows").GetInt32();
        float cellSize = d.GetProperty("cellSize").GetSingle();
        var origin = d.TryGetProperty("origin", out var o) ? new Vector2(o[0].GetSingle(), o[1].GetSingle()) : Vector2.Zero;
        var heights = d.TryGetProperty("heights", out var hs) ? hs.EnumerateArray().Select(h => h.GetSingle()).ToArray() : Array.Empty<float>();
        if (heights.Length != 0 && heights.Length != columns * rows)
            throw new InvalidDataException($"{heights.Length} heights for {columns * rows} cells");
        var blocked = d.TryGetProperty("blocked", out var bs) ? bs.EnumerateArray().Select(b => b.GetInt32()).ToHashSet() : new HashSet<int>();
        var grid = new BattleGrid(columns, rows, cellSize, origin,
            (x, z) => heights.Length == 0 ? 0 : heights[x * rows + z],
            (x, z) => blocked.Contains(x * rows + z));

        var areas = new List<IReadOnlyList<Vector2>>();
        if (d.TryGetProperty("areas", out var areaList))
            foreach (var area in areaList.EnumerateArray())
                areas.Add(area.ValueKind == JsonValueKind.Null ? null
                    : area.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToList());

        // The stands need a scene to stand in: the running one, or one made for the export.
        using var loop = GameLoop.Current == null ? GameLoop.CreateHeadless() : null;
        var root = new SceneObject("map");
        try
        {
            if (d.TryGetProperty("stands", out var stands))
                foreach (var s in stands.EnumerateArray())
                {
                    var stand = new SceneObject("stand" + s.GetProperty("index").GetInt32());
                    stand.Transform.SetParent(root.Transform);
                    var p = s.GetProperty("position");
                    stand.Transform.LocalPosition = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
                    float yaw = s.TryGetProperty("yaw", out var y) ? y.GetSingle() : 0;
                    stand.Transform.LocalRotation = EulerAngles.ToQuaternion(new Vector3(0, yaw, 0));
                }
            ToFile(outputPath, grid, areas, root);
        }
        finally { SceneObject.DestroyImmediate(root); }
    }
}
