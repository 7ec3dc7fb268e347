/*
 * Runs ContentBuilder over the repository's sample content once per package name and keeps each
 * output folder with its build result. The tests of a class share these outputs, so they must only
 * read them until Dispose deletes the root.
 */
using ContentBuild;

namespace Host.Tests.Assets;

/// <summary>The sample content built once per test class, plainly and for an enciphering edition.</summary>
public sealed class SampleContentFixture : IDisposable
{
    public SampleContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "assetmgr-content-" + Guid.NewGuid().ToString("N"));
        // Root has to be set before this, since Build places its output beneath it.
        Plain = Build("TEST");
        Enciphered = Build("KorvuS1");
    }

    public string Root { get; }
    public (string Streaming, ContentBuildResult Result) Plain { get; }
    public (string Streaming, ContentBuildResult Result) Enciphered { get; }

    private (string, ContentBuildResult) Build(string package)
    {
        var streaming = Path.Combine(Root, package);
        var result = ContentBuilder.Build(new ContentBuildOptions
        {
            ContentFolder = TestSupport.Repository.Content,
            OutputFolder = streaming,
            PackageName = package,
        });
        return (streaming, result);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
