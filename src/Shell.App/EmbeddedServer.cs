using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Shell.App;

/// <summary>
/// The resource server the app brings along: Kestrel on loopback serving one folder as static files (ranges, HEAD and
/// keep-alive come with it; <see cref="ServedFolder"/> refuses anything outside the folder, dot-named paths and links out of it).
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EmbeddedServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        this.baseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string baseUrl { get; }

    public static async Task<EmbeddedServer> StartAsync(string folder, int port = 0, bool logRequests = false)
    {
        var root = Path.GetFullPath(folder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("no folder to serve: " + root);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, WebRootPath = root });
        builder.Logging.ClearProviders();
        if (logRequests) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft.AspNetCore.Hosting", LogLevel.Information).AddFilter("Microsoft", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port));
        // The web host's console lifetime would take Ctrl+C and SIGTERM for itself and stop only the server, leaving the
        // app running without it; the app decides what a signal stops (StopSignals).
        builder.Services.AddSingleton<IHostLifetime, AppOwnedLifetime>();
        var app = builder.Build();
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".ab"] = "application/octet-stream";
        types.Mappings[".bytes"] = "application/octet-stream";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new ServedFolder(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        var uri = new Uri(address);
        return new EmbeddedServer(app, $"http://127.0.0.1:{uri.Port}/");
    }

    private sealed class AppOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>--serve DIR: runs until Ctrl+C or SIGTERM.</summary>
    public static int ServeAlone(string folder, int port)
    {
        EmbeddedServer server;
        try
        {
            server = StartAsync(folder, port, logRequests: true).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is DirectoryNotFoundException or IOException)
        {
            Console.Error.WriteLine("Shell.App: " + e.Message);
            return 2;
        }

        using var stop = new ManualResetEventSlim();
        using (StopSignals.Install(stop.Set))
        {
            Console.WriteLine($"Shell.App: serving {Path.GetFullPath(folder)} at {server.baseUrl} (Ctrl+C stops)");
            stop.Wait();
        }

        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine("Shell.App: server stopped");
        return 0;
    }
}
