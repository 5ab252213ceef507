using ContentBuild;
using Kiln;
using Shell.Resources;

namespace Shell.Tests.Resources.Loader;

/// <summary>
/// Two versions of the demo content built once per test run into one server tree: version 1 from
/// content/demo (its streaming folder is the installed package), version 2 from content/demo-v2 over its base
/// content/demo, which changes a script bundle and a built-in texture bundle and adds an image.
/// </summary>
public sealed class BuiltContent
{
    private static readonly Lazy<BuiltContent> shared = new(() => new BuiltContent(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static BuiltContent Shared => shared.Value;

    private BuiltContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "shell-content-" + Guid.NewGuid().ToString("N"));
        Out = Path.Combine(Root, "out");
        Package1 = Path.Combine(Root, "package1");
        Package2 = Path.Combine(Root, "package2");
        V1 = Builder.Build(new BuildOptions { contentFolder = Repo.Content("demo"), outFolder = Out, version = 1, streamingFolder = Package1, preset = 1, review = "9.9.9.1, 9.9.9.2" });
        V2 = Builder.Build(new BuildOptions { contentFolder = Repo.Content("demo-v2"), outFolder = Out, version = 2, streamingFolder = Package2, preset = 1, review = "9.9.9.1, 9.9.9.2" });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
            }
        };
    }

    public string Root { get; }

    /// <summary>The web root: the resource tree is below assets/android.</summary>
    public string Out { get; }

    public string Package1 { get; }

    public string Package2 { get; }

    public BuildResult V1 { get; }

    public BuildResult V2 { get; }

    /// <summary>Paths whose stored file differs between the versions (or that version 2 adds).</summary>
    public IEnumerable<string> Changed => V2.catalogue.Values.Where(e => !V1.catalogue.TryGetValue(e.url, out var old) || old.hashCode != e.hashCode).Select(e => e.url);
}

/// <summary>
/// A clean engine and loader for one test: manual clock, fresh data folder over a package's streaming
/// folder, a real loopback server over a web root, the loader component attached.
/// </summary>
public sealed class LoaderHarness : IDisposable
{
    private readonly TempFolder temp = new();
    public readonly LogCapture Log = new();

    public LoaderHarness(string? webRoot = null, string? streaming = null, bool attachLoader = true)
    {
        PlayerLoop.Reset(new ManualClock());
        ResLoader.ResetStatic();
        BuildinAssetManager.ResetStatic();
        AndroidAssetLoader.ResetStatic();
        PCStreamingSetting.ResetStatic();
        Persistent = Path.Combine(temp.Path, "data");
        Directory.CreateDirectory(Persistent);
        Streaming = streaming ?? BuiltContent.Shared.Package1;
        Application.SetDataFolders(Persistent, Streaming);
        AssetCaching.ResetLocations();
        Server = new StaticFileServer(webRoot ?? BuiltContent.Shared.Out);
        AssetCaching.remoteResUrl = Server.url;
        if (attachLoader) AttachLoader();
    }

    public string Persistent { get; }

    public string Streaming { get; }

    public StaticFileServer Server { get; }

    public ResLoader? Loader { get; private set; }

    public string TempPath => temp.Path;

    public string ConfigPath => Path.Combine(Persistent, AssetCaching.configFileName);

    public void AttachLoader()
    {
        Loader = new SceneObject("root").AddComponent<ResLoader>();
        Pump(() => !ResLoader.isCleaning);
    }

    /// <summary>Runs frames (1/60 s of manual time each) until the condition holds; real I/O runs meanwhile on other threads.</summary>
    public void Pump(Func<bool> done, int maxSeconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("condition not reached within " + maxSeconds + " s of real time");
            PlayerLoop.Step(1.0 / 60);
            Thread.Yield();
        }
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) PlayerLoop.Step(1.0 / 60);
    }

    /// <summary>Built-in store, then the local catalogue: what boot does before it asks the server.</summary>
    public void FirstStart()
    {
        BuildinAssetManager.Load();
        Pump(() => BuildinAssetManager.isReady);
        Assert.Null(LoadConfig(true));
    }

    public string? LoadConfig(bool onlyLocal, List<float>? progress = null)
    {
        string? result = "not called";
        var calls = 0;
        ResLoader.LoadConfig(onlyLocal, e =>
        {
            result = e;
            calls++;
        }, progress == null ? null : progress.Add);
        Pump(() => calls > 0);
        Frames(2);
        Assert.Equal(1, calls);
        return result;
    }

    public T Await<T>(T request, Func<T, bool> start, Func<T, bool> isFinished)
    {
        Assert.True(start(request));
        Pump(() => isFinished(request));
        return request;
    }

    public AssetRequest Load(AssetRequest request)
    {
        var called = 0;
        Assert.True(ResLoader.BeginAssetRequest(request, _ => called++));
        Pump(() => called > 0);
        Assert.Equal(1, called);
        return request;
    }

    public DownloadRequest Download(DownloadRequest request)
    {
        var called = 0;
        Assert.True(ResLoader.BeginDownloadRequest(request, _ => called++));
        Pump(() => called > 0);
        Assert.Equal(1, called);
        return request;
    }

    public int Requests(string pathPart) => Server.requestLog.Count(p => p.Contains(pathPart, StringComparison.Ordinal));

    public void Dispose()
    {
        if (Loader) EngineObject.DestroyImmediate(Loader!.sceneObject);
        AssetWriterThread.Destroy();
        lock (AssetWriterThread.locker) AssetWriterThread.writerList.Clear();
        ResLoader.ResetStatic();
        BuildinAssetManager.ResetStatic();
        PlayerLoop.Reset(new ManualClock());
        Server.Dispose();
        AssetCaching.remoteResUrl = "";
        AssetCaching.ResetLocations();
        Log.Dispose();
        temp.Dispose();
    }
}
