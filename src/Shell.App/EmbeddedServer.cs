using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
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

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>--serve DIR: runs until Ctrl+C or the process is stopped.</summary>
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

        Console.WriteLine($"Shell.App: serving {Path.GetFullPath(folder)} at {server.baseUrl} (Ctrl+C stops)");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
