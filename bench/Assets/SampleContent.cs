/*
 * The constructor creates a uniquely named root under the temp path, lays out the app folders in
 * it and builds the package into the streaming folder, so instances do not share files. Dispose
 * deletes the whole root.
 */
using ContentBuild;
using Engine;

namespace Bench.Assets;

/// <summary>The sample content built for one package into a fresh folder, with app folders around it.</summary>
internal sealed class SampleContent : IDisposable
{
    public SampleContent(string packageName)
    {
        Root = Path.Combine(Path.GetTempPath(), $"bench-content-{Guid.NewGuid():N}");
        Folders = new AppFolders(Path.Combine(Root, "streaming"), Path.Combine(Root, "persistent"), Path.Combine(Root, "temp"));
        Folders.EnsureExist();
        Result = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = FindContentFolder(),
            OutputFolder = Folders.Streaming,
            PackageName = packageName,
        });
    }

    public string Root { get; }
    public AppFolders Folders { get; }
    public ContentBuildResult Result { get; }

    private static string FindContentFolder() => TestSupport.Repository.Content;

    public void Dispose()
    {
        // A file still held open does not fail the benchmark run; the folder is then left behind.
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
