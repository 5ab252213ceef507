/*
 * Takes one run of the app from parsed options to a process exit code. BootApp.Run loads the
 * settings, copies them into static engine and service state, takes a lock on the data folder,
 * picks a remote or embedded resource server, and then blocks in PlayerLoop.Run. BootScenes
 * supplies the builders for the two scenes and must be registered before Run loads the first one.
 * Events and flags on the root class tell Run whether the boot failed, and its finally block
 * releases what was started.
 */
using Kiln;
using Kiln.UI;
using Shell.Boot;

namespace Shell.App;

/// <summary>
/// The app's main job: settings, data folder, the embedded resource server over the built demo, the scenes "logo" and
/// "root", the SDK channel, then the frames until the window closes.
/// </summary>
public static class BootApp
{
    public const string LogoScene = "logo";

    /// <summary>
    /// Returns 0 after a clean run, 2 when a setting is bad or no demo content is found, and 1 when
    /// the data folder cannot be used, a caught I/O or socket error ends the run, or a script
    /// failed. Exceptions of other types reach the caller, after the finally block if they start
    /// inside the try.
    /// </summary>
    public static int Run(AppOptions options, Func<IPlatformBackend> chooseBackend)
    {
        AppSettings settings;
        try
        {
            settings = AppSettings.Load(options.settings);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Shell.App: " + e.Message);
            return 2;
        }

        Debug.terminalLevel = settings.logLevel ?? options.logLevel;
        VoiceSetup.Apply(settings);
        // Content may stay null here: that matters only without remoteResUrl, and is checked
        // further down.
        var content = settings.contentFolder is { } c ? Path.GetFullPath(c) : FindDemoBuild();
        var dataFolder = settings.dataFolder;
        if (settings.freshData)
        {
            // Twelve hex digits of a new GUID keep fresh runs apart, so two started together get
            // different folders and locks.
            dataFolder = Path.Combine(Path.GetTempPath(), "shell-data-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(dataFolder);
            Console.WriteLine("Shell.App: starting from an empty data folder " + dataFolder);
            // Makes the settings line in the log show this folder, since AppSettings.ToString
            // prefers dataFolderInUse to dataFolder.
            settings.dataFolderInUse = dataFolder;
        }

        var streaming = content is null ? null : Path.Combine(content, "streaming");
        // The package folder is passed only if it exists; otherwise SetDataFolders receives null
        // for it.
        Application.SetDataFolders(dataFolder, streaming is not null && Directory.Exists(streaming) ? streaming : null);
        if (settings.appVersion is { } v) Application.version = v;
        Shell.Resources.BuildinAssetManager.reinstallChangedPackage = settings.dev;
        CrashReporter.uploadUrl = settings.crashUploadUrl;
        settings.ApplyDevice();
        if (settings.consolePassword is { } password) Shell.Services.ConsoleSettings.password = password;
        // The local gesture is only the text as typed. The parsed counts are in settings.gesture,
        // which AppSettings assigns together with consoleGesture, so it is not null here: "2,5,1"
        // arrives as the array 2, 5, 1.
        if (settings.consoleGesture is { } gesture) Shell.Services.ConsoleSettings.touchPattern = settings.gesture!;
        if (settings.consoleShortcut is { } shortcut)
        {
            Shell.Services.ConsoleSettings.shortcut = shortcut;
            if (shortcut.EndsWith("F12", StringComparison.OrdinalIgnoreCase))
                Console.Error.WriteLine($"Shell.App: consoleShortcut {shortcut}: the window library also acts on F12 (a screenshot; with Ctrl, its GIF recorder), writing files into the current folder; choose another key");
        }

        DataFolderLock? taken;
        string holder;
        try
        {
            // Must follow SetDataFolders, because the lock is taken on the folder the engine will
            // really use. A null result means another holder, which the text in holder describes;
            // an exception means the folder itself cannot be used.
            taken = DataFolderLock.TryTake(Application.persistentDataPath, out holder);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            Console.Error.WriteLine($"Shell.App: cannot use the data folder {Application.persistentDataPath}: {e.Message}");
            return 1;
        }

        using var dataLock = taken;
        if (dataLock is null)
        {
            Console.Error.WriteLine($"Shell.App: another Shell.App uses the data folder {Application.persistentDataPath} ({holder}); close it, or give this one --data-folder DIR or --fresh-data");
            return 1;
        }

        EmbeddedServer? server = null;
        SdkChannel? channel = null;
        try
        {
            if (settings.remoteResUrl is { } remote)
            {
                Config.remoteResUrl = remote;
                WarnIfPlain(remote);
            }
            else
            {
                if (content is null)
                {
                    Console.Error.WriteLine("Shell.App: no built demo found (build/demo); run scripts/run.sh, or give --content DIR or --remote-res-url URL");
                    return 2;
                }

                // updateDemo only selects the tree for the embedded server, so it has no effect
                // when remoteResUrl is set.
                var tree = Path.Combine(content, settings.updateDemo ? "res2" : "res");
                server = EmbeddedServer.StartAsync(tree, settings.serverPort).GetAwaiter().GetResult();
                Config.remoteResUrl = server.baseUrl;
                Debug.Log($"Shell.App: resource server {server.baseUrl} serving {tree}");
            }

            Debug.Log($"Shell.App: data folder {Application.persistentDataPath}, package folder {Application.streamingAssetsPath}, app version {Application.version}");
            Debug.Log("Shell.App: settings " + settings);

            PlayerLoop.Reset();
            var backend = chooseBackend();
            Debug.Log($"Shell.App: {backend.name} {options.width}x{options.height}");
            BootScenes.Register();
            TerminalEcho.Install();
            // root.current is read anew for each message, so one that arrives before a root exists
            // is dropped instead of failing.
            if (settings.sdkChannel is { } address) channel = new SdkChannel(address, m => root.current?.onSdkMessage(m));
            if (options.reloadOnBuild && streaming is not null) ContentReload.Watch(streaming);
            // With quitAfterRoot set, QuitAfterRoot handles a failed root module too, after its
            // delay. The headless branch is therefore an else: subscribing both would end the run
            // at once.
            if (options.quitAfterRoot > 0) QuitAfterRoot(options.quitAfterRoot);
            // Nobody looks at a headless run's error panel: end it, and let the exit code say why.
            else if (backend is HeadlessBackend) root.rootModuleFailed += _ => Application.Quit();
            // Comes after scene registration and the event subscriptions above, so a root that
            // loads or fails early is still noticed.
            SceneManager.LoadScene(LogoScene);
            // The game's own scopes (game.frame and what it opens) show in the report beside the boot's.
            if (options.profilerReport is not null) ProfilerReport.Start();
            // Blocks until the loop ends; the report, the screenshot note and the exit code below
            // depend on the finished run.
            PlayerLoop.Run(backend, options.frames, options.seconds, options.screenshot);
            if (options.profilerReport is not null) ProfilerReport.Write(options.profilerReport);
            if (options.screenshot is not null && File.Exists(options.screenshot)) Debug.Log("Shell.App: screenshot written to " + Path.GetFullPath(options.screenshot));
            Debug.Log($"Shell.App: ran {Time.frameCount} frames");
            // Both flags are read only now, so a script error does not stop the loop by itself but
            // still turns the exit code into 1.
            if (root.rootError is not null || Shell.Services.BugReport.happened)
            {
                Console.Error.WriteLine(root.rootError is not null ? "Shell.App: the root script module failed" : "Shell.App: a script error was reported");
                return 1;
            }

            return 0;
        }
        catch (Exception e) when (e is IOException or DirectoryNotFoundException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("Shell.App: " + e.Message);
            return 1;
        }
        finally
        {
            // Either may be null when the start failed halfway. The channel and server stop before
            // the fresh folder is deleted.
            channel?.Dispose();
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (settings.freshData && dataFolder is not null) RemoveFreshData(dataFolder, dataLock);
        }
    }

    // A fresh data folder is made for one run; leaving it would fill the temp folder one start at a time.
    private static void RemoveFreshData(string folder, DataFolderLock dataLock)
    {
        // Released first so the folder is not deleted while this process still holds its lock. The
        // using declaration in Run disposes the same object again, so Dispose has to tolerate a
        // second call.
        dataLock.Dispose();
        try
        {
            Directory.Delete(folder, true);
            Console.WriteLine("Shell.App: removed the fresh data folder " + folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only reported: the exit code Run has already chosen stays as it is.
            Console.Error.WriteLine($"Shell.App: could not remove the fresh data folder {folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Quits a set time after the root module loads or fails, whichever event came last. With
    /// seconds at 5 and the module loaded at 12.0, due becomes 17.0 and the first PreUpdate at or
    /// after that quits.
    /// </summary>
    private static void QuitAfterRoot(double seconds)
    {
        // Negative means neither event has happened yet, so the system below keeps waiting. Both
        // handlers and the system share this captured variable.
        double due = -1;
        root.rootModuleLoaded += () => due = Time.realtimeSinceStartupAsDouble + seconds;
        root.rootModuleFailed += _ => due = Time.realtimeSinceStartupAsDouble + seconds;
        PlayerLoop.AddSystem(PlayerLoopStage.PreUpdate, () =>
        {
            if (due >= 0 && Time.realtimeSinceStartupAsDouble >= due) Application.Quit();
        });
    }

    // Plain http to another machine lets anyone on the way read and change what is fetched; the catalogue's hashes
    // still guard the bundles, but not the catalogue itself.
    private static void WarnIfPlain(string url)
    {
        // The constructor throws on a relative address, but AppSettings has already accepted only
        // absolute http or https ones.
        var u = new Uri(url);
        if (u.Scheme == "http" && !u.IsLoopback)
            Debug.LogWarning($"Shell.App: remoteResUrl {url} is plain http to another host: the catalogue and files can be read and changed on the way; use https");
    }

    /// <summary>build/demo in or above the executable's folder (where scripts/run.sh builds the demo).</summary>
    private static string? FindDemoBuild()
    {
        // Walks from the executable's folder up to the drive root, and the nearest match wins. A
        // build/demo without a "streaming" folder is passed over, and the search goes on above it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "build", "demo");
            if (Directory.Exists(Path.Combine(candidate, "streaming"))) return candidate;
        }

        return null;
    }
}

/// <summary>The two scenes of the app, defined in code: the logo, and the boot scene "root".</summary>
public static class BootScenes
{
    public static readonly Color Background = new(0.05f, 0.06f, 0.09f);

    /// <summary>
    /// Only stores the builders under their names; a scene's objects are made when its builder
    /// runs.
    /// </summary>
    public static void Register()
    {
        SceneManager.RegisterScene(BootApp.LogoScene, BuildLogo);
        SceneManager.RegisterScene(root.BootSceneName, BuildRoot);
    }

    private static void Camera()
    {
        DemoLayout.MainCamera(Background);
    }

    private static void BuildLogo()
    {
        Camera();
        var canvasGo = DemoLayout.ScaledCanvas("LogoCanvas", 0.5f);
        var pic = new SceneObject("logo");
        var rt = pic.AddComponent<RectTransform>();
        rt.SetParent(canvasGo.transform, false);
        rt.sizeDelta = new Vector2(240, 240);
        var image = pic.AddComponent<RawImage>();
        image.texture = Kiln.Resources.Load<Texture2D>("logo");
        var logo = new SceneObject("Logo").AddComponent<Logo>();
        // Assigned after AddComponent returns, so Logo code that runs during AddComponent cannot
        // see the image yet.
        logo.logo = image;
    }

    private static void BuildRoot()
    {
        Camera();
        DemoLayout.AddEventSystem();
        // Added last, so the camera and event system already exist when the root component is
        // created.
        new SceneObject("root").AddComponent<root>();
    }
}
