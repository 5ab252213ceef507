using System.Text;
using Kiln;
using Qel;
using Shell.Services;

namespace Shell.App;

/// <summary>
/// Runs one script module headless through the whole script host, for script authors and tests of game scripts:
/// every wrapped class registered, the module loaded through <c>require</c>, the engine ticked on every fixed
/// step for the frames or seconds asked for. Script logs go to the terminal, and so does the first error report;
/// the exit code is 0 only when nothing was reported and nothing logged an error or exception (a component that
/// throws in its lifecycle, a script's <c>Log.logError</c>), since script authors use the runner in their CI.
/// </summary>
public static class ScriptRunner
{
    public const double DefaultStep = 1.0 / 60;

    public static int Run(AppOptions options)
    {
        Debug.terminalLevel = options.logLevel;
        var folder = Path.GetFullPath(options.runScript!);
        if (!Directory.Exists(folder))
        {
            Console.Error.WriteLine("Shell.App: no script folder " + folder);
            return 2;
        }
        var module = options.module!.Replace('\\', '/');
        if (module.StartsWith("./", StringComparison.Ordinal)) module = module[2..];
        var ext = File.Exists(Path.Combine(folder, module + ".bytes")) ? "bytes" : "js";
        if (!File.Exists(Path.Combine(folder, module + "." + ext)))
        {
            Console.Error.WriteLine($"Shell.App: no module '{options.module}' in {folder} (looked for {module}.bytes and {module}.js)");
            return 2;
        }

        var reports = 0;
        var logged = 0;
        LogCallback onLog = (_, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert) Interlocked.Increment(ref logged);
        };
        Debug.logMessageReceived += onLog;
        var engine = new Engine();
        // As the boot object does on every fixed-rate update: the script engine, then the process-wide timers.
        Action tick = () =>
        {
            engine.Update();
            TimerContainer.ins.Update();
        };
        try
        {
            var backend = new HeadlessBackend(options.width, options.height, options.realTime ? 0 : options.fixedStep > 0 ? options.fixedStep : DefaultStep);
            // The module loads before the first frame: on the run's own clock, so that what it schedules (timers,
            // delayed calls) counts from the same zero as the frames that follow.
            PlayerLoop.Reset(backend.clock);
            if (VoiceSetup.Load(options) is { } settings) VoiceSetup.Apply(settings);
            else return 2;
            if (!engine.Create(folder + "/", ext, path => ReadScript(folder, path), m =>
                {
                    reports++;
                    BugReport.Report(m);
                }))
                return 1;
            QelScriptManager.Register(engine.ctx);
            Debug.Log($"Shell.App: running {module}.{ext} from {folder} ({QelRegister.ClassCount} classes registered)");
            engine.LoadFile(module);
            PlayerLoop.AddSystem(PlayerLoopStage.FixedUpdate, tick);
            var frames = options.frames > 0 || options.seconds > 0 ? options.frames : 1;
            PlayerLoop.Run(backend, frames, options.seconds);
            Debug.Log($"Shell.App: ran {Time.frameCount} frames");
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            reports++;
        }
        finally
        {
            PlayerLoop.RemoveSystem(PlayerLoopStage.FixedUpdate, tick);
            TimerContainer.ins.Clear();
            engine.OnDestroy();
            QelScriptManager.Destroy();
            Debug.logMessageReceived -= onLog;
        }
        var failed = reports > 0 || BugReport.happened || logged > 0;
        if (failed) Console.Error.WriteLine(reports > 0 || BugReport.happened ? "Shell.App: the script reported an error" : $"Shell.App: {logged} errors were logged");
        return failed ? 1 : 0;
    }

    /// <summary>Script files come only from inside the folder; the engine's start-up script from the library
    /// when the folder has none of its own.</summary>
    private static byte[] ReadScript(string folder, string path)
    {
        var full = Path.GetFullPath(path);
        var root = folder.EndsWith('/') ? folder : folder + "/";
        if (!full.StartsWith(root, StringComparison.Ordinal))
            throw new UnauthorizedAccessException($"script path {path} is outside {folder}");
        if (File.Exists(full)) return File.ReadAllBytes(full);
        // A module may be either kind whatever the main module is: main.js can require x.bytes and back.
        var other = full.EndsWith(".js", StringComparison.Ordinal) ? full[..^3] + ".bytes"
            : full.EndsWith(".bytes", StringComparison.Ordinal) ? full[..^6] + ".js" : null;
        if (other is not null && File.Exists(other)) return File.ReadAllBytes(other);
        var rel = full[root.Length..];
        // Only the module itself: the start-up script has no source map to hand out.
        if (rel is "qel/inner.js" or "qel/inner.bytes") return Qel.Runtime.QelInner.SourceBytes();
        throw new FileNotFoundException("no script file " + rel);
    }
}
