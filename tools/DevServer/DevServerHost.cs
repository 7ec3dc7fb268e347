using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The loopback peers a run talks to, in one Kestrel app. Tests start it in-process on port 0;
/// the command line starts it on a chosen port.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    /// <summary>Base address, e.g. "http://127.0.0.1:5123".</summary>
    public string Url { get; private set; }

    public ReportEndpoint Reports { get; }

    public StartupService Startup { get; }

    public ContentServer Content { get; }

    public EchoEndpoint Echo { get; } = new();

    /// <summary>Cancelled when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>Address of the content folder, ending in "/" so bundle names can be appended.</summary>
    public string ContentUrl => Url + ContentServer.Prefix;

    private DevServerHost(WebApplication app, ReportEndpoint reports, StartupService startup, ContentServer content)
    {
        _app = app;
        Reports = reports;
        Startup = startup;
        Content = content;
    }

    /// <summary>Starts the server on 127.0.0.1 at the port (0 picks a free one).</summary>
    public static async Task<DevServerHost> StartAsync(int port = 0, bool quiet = true,
        int startupSplitCount = 4, int startupStartPos = 5)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(System.Net.IPAddress.Loopback, port));
        if (quiet) builder.Logging.ClearProviders();
        var reports = new ReportEndpoint();
        var startup = new StartupService(startupSplitCount, startupStartPos);
        var content = new ContentServer();
        var app = builder.Build();
        var host = new DevServerHost(app, reports, startup, content);
        reports.Map(app);
        startup.Map(app);
        content.Map(app);
        host.Echo.Map(app);
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        host.Url = address.Replace("[::]", "127.0.0.1").TrimEnd('/');
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        Startup.Stop();
        Content.Stop();
        Echo.Stop();
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }
}
