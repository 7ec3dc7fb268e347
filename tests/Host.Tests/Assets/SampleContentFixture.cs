using ContentBuild;

namespace Host.Tests.Assets;

/// <summary>The sample content built once per test class, plainly and for an enciphering edition.</summary>
public sealed class SampleContentFixture : IDisposable
{
    public SampleContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "assetmgr-content-" + Guid.NewGuid().ToString("N"));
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
            ContentFolder = Path.Combine(RepoRoot(), "content"),
            OutputFolder = streaming,
            PackageName = package,
        });
        return (streaming, result);
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHost.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); }
        catch (IOException) { }
    }
}
