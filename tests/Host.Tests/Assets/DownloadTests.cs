/*
 * Runs the manager's download calls against a DevServerHost that serves the bundle folder of the
 * plain sample build, which the class fixture provides. The test first tries a download without an
 * address, then runs a file, a bundle and a forced failure side by side, turning the world's loop
 * until all three are done. At the end the requests are disposed, and the manager must be idle
 * with no reference counts.
 */
using DevServer;
using Engine;

namespace Host.Tests.Assets;

/// <summary>Downloads from the content server on loopback, through the manager's uncounted requests.</summary>
public class DownloadTests : IClassFixture<SampleContentFixture>
{
    private readonly SampleContentFixture _content;

    public DownloadTests(SampleContentFixture content) => _content = content;

    [Fact]
    public async Task Downloads_fetch_the_download_address_followed_directly_by_the_path()
    {
        await using var server = await DevServerHost.StartAsync();
        server.Content.Folder = _content.Plain.Result.BundleFolder;
        using var w = new MgrWorld();

        // Without an address the call returns null and logs an error, and it must leave no request
        // behind.
        Assert.Null(w.Mgr.DownloadAssetFileAsync("res_version.bytes"));
        Assert.Equal(1, w.ErrorsContaining("You should set download url first!!!"));
        Assert.True(w.Idle);

        w.Mgr.DownloadUrl = server.ContentUrl;
        // Takes an ordinary content bundle, passing over the asset map and the scripts.
        var bundleName = _content.Plain.Result.Bundles.First(b => !b.StartsWith("assetsmap") && !b.StartsWith("lualua"));
        var file = w.Mgr.DownloadAssetFileAsync("res_version.bytes");
        var bundle = w.Mgr.DownloadAssetBundleAsync(bundleName);
        // Has to be set before the request is made. DownloadWebResourceAsync takes a whole
        // address, whereas the other two calls add their path to DownloadUrl.
        server.Content.FailNext("app_version.bytes");
        var failing = w.Mgr.DownloadWebResourceAsync(server.ContentUrl + "app_version.bytes");
        // Nothing is put between the two parts, so the download address must bring its own final
        // slash.
        Assert.Equal(server.ContentUrl + "res_version.bytes", file.url);
        Assert.True(w.Loop.RunUntil(() => file.isDone && bundle.isDone && failing.isDone, 600));

        Assert.Equal(File.ReadAllText(Path.Combine(_content.Plain.Result.BundleFolder, "res_version.bytes")), file.text);
        Assert.NotNull(bundle.assetbundle);
        // Bundles from the server land in the versioned cache, so the next start reads them from disk.
        Assert.True(BundleCache.IsVersionCached(bundleName, Hash128.FromVersion(1)));
        Assert.Contains("500", failing.error);
        Assert.Null(failing.text);
        bundle.assetbundle.Unload(false);
        // The caller owns these requests; the manager is checked for idleness only after they are
        // disposed.
        foreach (var r in new[] { file, bundle, failing }) r.Dispose();
        Assert.True(w.Idle);
        Assert.Empty(w.Mgr.ReferenceCounts);
    }
}
