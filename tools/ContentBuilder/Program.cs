/*
 * Runs one of two jobs from the command line: a battle grid export, handed over whole to its own
 * command, or a content build set up from switches. The switches are read first, then the two
 * required folders are checked, and only then does the build run. The exit code is 0 for success,
 * 1 for a failed build or export and 2 for wrong usage.
 */
using ContentBuild;

if (args.Length == 3 && args[0] == "export-grid")
    return ContentBuild.Grid.GridExportCommand.Run(args[1], args[2]);

var options = new ContentBuildOptions();
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop does not read it as a switch: with --out at 2, Next
    // returns args[3] and the loop goes on at 4.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    switch (args[i])
    {
        case "--content": options.ContentFolder = Next(); break;
        case "--out": options.OutputFolder = Next(); break;
        case "--package": options.PackageName = Next(); break;
        case "--server-out": options.ServerOutputFolder = Next(); break;
        case "--download-url": options.DownloadUrl = Next(); break;
        case "--lua-key": options.LuaSigningKey = File.ReadAllText(Next()).Trim(); break;
        default:
            Console.Error.WriteLine("usage: ContentBuilder --content DIR --out DIR --package NAME [--server-out DIR] [--download-url URL] [--lua-key PRIVATE_KEY_FILE]\n       ContentBuilder export-grid GRID.json OUT.lua");
            return 2;
    }
}
if (options.ContentFolder == null || options.OutputFolder == null)
{
    Console.Error.WriteLine("usage: ContentBuilder --content DIR --out DIR --package NAME [--server-out DIR] [--download-url URL] [--lua-key PRIVATE_KEY_FILE]\n       ContentBuilder export-grid GRID.json OUT.lua");
    return 2;
}
try
{
    var result = ContentBuilder.Build(options);
    Console.WriteLine($"Built {result.Bundles.Count} bundles with {result.Assets.Count} assets for {options.PackageName} into {result.BundleFolder}" +
                      (result.Enciphered.Count > 0 ? $", {result.Enciphered.Count} enciphered" : ""));
    return 0;
}
catch (ContentBuildException e)
{
    Console.Error.WriteLine("content build failed: " + e.Message);
    return 1;
}
