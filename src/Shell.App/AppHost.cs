/*
 * Turns the command line into one run of the program and its exit code. Run answers help, the
 * voice service and the stand-alone server on the calling thread; for anything else it starts a
 * big-stack thread that runs a script, a demo or voice scene, or the boot, and waits for it. The
 * scene path resets the loop, builds a scene, applies the voice settings and then runs frames. A
 * stop signal reaches that thread only as a repeated request to quit.
 */
using Kiln;

namespace Shell.App;

/// <summary>
/// Starts the engine on its own main thread (64 MB of stack: the script engine recurses deeply), picks the window or
/// the headless backend, shows the scene and runs the frames.
/// </summary>
public static class AppHost
{
    public const int MainThreadStackSize = 64 * 1024 * 1024;

    public static int Run(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Shell.App: " + e.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }

        // Checked only after the whole line has parsed, so "--help --frames 0" still reports the
        // bad number and returns 2.
        if (options.help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }

        var exitCode = 0;
        if (options.voiceService) return VoiceSetup.RunService(options);
        // Parse has already checked a --port value, so int.Parse gets plain digits here; without
        // the option the port passed is 0.
        if (options.serve is not null) return EmbeddedServer.ServeAlone(options.serve, options.settings.TryGetValue("serverPort", out var p) && p is not null ? int.Parse(p, System.Globalization.CultureInfo.InvariantCulture) : 0);

        // A script run comes first, then a demo or voice client. The boot gets the backend choice
        // as a delegate, so the display is not probed until the boot asks. exitCode is read only
        // after Join, when the thread's write is complete.
        var main = new Thread(() => exitCode = options.runScript is not null ? ScriptRunner.Run(options)
            : options.demo is not null || options.voiceClient ? RunEngine(options)
            : BootApp.Run(options, () => ChooseBackend(options)), MainThreadStackSize) { Name = "kiln-main" };
        using (StopSignals.Install(() => QuitUntilEnded(main)))
        {
            main.Start();
            main.Join();
        }

        return exitCode;
    }

    // A signal may come before the frames run (a reset of the engine forgets a quit asked for earlier), so the ask is
    // repeated until the main thread has ended.
    private static void QuitUntilEnded(Thread main) => new Thread(() =>
    {
        while (main.IsAlive)
        {
            Application.Quit();
            Thread.Sleep(20);
        }
    }) { IsBackground = true, Name = "stop-signal" }.Start();

    private static int RunEngine(AppOptions options)
    {
        Debug.terminalLevel = options.logLevel;
        try
        {
            // The reset comes before the backend and the scene, because it drops engine state set
            // earlier.
            PlayerLoop.Reset();
            var backend = ChooseBackend(options);
            Debug.Log($"Shell.App: {backend.name} {options.width}x{options.height}");
            if (options.profilerReport is not null) ProfilerReport.Start();
            switch (options.demo)
            {
                case "ui": UiDemo.Build(); break;
                case "widgets": WidgetsDemo.Build(UiDemo.LoadFont(), options.screenshot); break;
                case "console": ConsoleDemo.Build(); break;
                case "character": CharacterDemo.Build(); break;
                case "world": WorldDemo.Build(); break;
                case "qr": QrDemo.Build(); break;
                case "render-check": RenderCheckScene.Build(false); break;
                case "effects-check": EffectsCheckScene.Build(); break;
                case "canvas-blur": CanvasBlurCheckScene.Build(); break;
                case "effects" or "effects-sheet" or "effects-rings" or "effects-blur0" or "effects-blur" or "effects-trail": EffectsDemo.Build(options.demo); break;
                case "render-check-grey": RenderCheckScene.Build(true); break;
                // Reached for "placeholder" and for a voice client without --demo, where demo is
                // null. A name added to AppOptions.Demos but not here would also land here.
                default: PlaceholderScene.Build(); break;
            }
            if (options.movie is not null) Handheld.PlayFullScreenMovie(options.movie);
            // Without voice settings the run ends with 2 before any frame.
            if (VoiceSetup.Load(options) is { } settings) VoiceSetup.Apply(settings);
            else return 2;
            if (options.voiceClient) VoiceDemo.Start(options);
            PlayerLoop.Run(backend, options.frames, options.seconds, options.screenshot);
            if (options.profilerReport is not null) ProfilerReport.Write(options.profilerReport);
            if (options.screenshot is not null && File.Exists(options.screenshot)) Debug.Log("Shell.App: screenshot written to " + Path.GetFullPath(options.screenshot));
            Debug.Log($"Shell.App: ran {Time.frameCount} frames");
            return 0;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return 1;
        }
    }

    private static IPlatformBackend ChooseBackend(AppOptions options)
    {
        if (options.headless) return new HeadlessBackend(options.width, options.height, options.fixedStep);
        // A missing display is not an error: the run goes on headless with the same size and step,
        // and the notice goes to stderr.
        if (!DisplayProbe.TryFind(out var reason))
        {
            Console.Error.WriteLine($"Shell.App: no display found ({reason}); running headless");
            return new HeadlessBackend(options.width, options.height, options.fixedStep);
        }

        return new RaylibBackend(options.width, options.height, "Shell");
    }
}
