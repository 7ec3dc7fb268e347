/*
 * Turns one grid export into a process exit code: 0 when the Lua file was written, 1 when reading
 * the description or writing the output failed in one of the listed ways, with the message on the
 * error stream.
 */
namespace ContentBuild.Grid;

/// <summary>"ContentBuilder export-grid GRID.json OUT.lua": a battle map from a grid description.</summary>
public static class GridExportCommand
{
    public static int Run(string description, string output)
    {
        try
        {
            GridExport.FromDescription(description, output);
            Console.WriteLine($"Exported the battle grid of {description} into {output}");
            return 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("grid export failed: " + e.Message);
            return 1;
        }
    }
}
