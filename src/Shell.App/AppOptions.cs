using System.Globalization;
using Kiln;

namespace Shell.App;

/// <summary>Command-line options of the executable.</summary>
public sealed class AppOptions
{
    public const string Usage =
        "usage: Shell.App [--headless] [--frames N] [--seconds S] [--screenshot FILE] [--width W] [--height H]\n" +
        "                 [--log-level error|warning|log] [--fixed-step S] [--demo ui|widgets|character|world]\n" +
        "       Shell.App --run-script FOLDER --module NAME [--frames N | --seconds S] [--fixed-step S]\n" +
        "  --headless         run without a window (chosen anyway, with a notice, when no display is found)\n" +
        "  --frames N         stop after N frames\n" +
        "  --seconds S        stop after S seconds\n" +
        "  --screenshot FILE  write the last frame to FILE (PNG) before exiting (needs a window)\n" +
        "  --width W          window or virtual screen width in pixels (default 1280)\n" +
        "  --height H         window or virtual screen height in pixels (default 720)\n" +
        "  --log-level L      least severe log kind shown in the terminal: error, warning or log (default log)\n" +
        "  --fixed-step S     headless only: every frame advances the clock by exactly S seconds, without waiting\n" +
        "  --demo ui          show the UI test layout (button, slider, input field, Chinese text) instead of the placeholder scene\n" +
        "  --demo widgets     show the widget screen (rich text with a link, tweened panel, radar, gradient, pages); with\n" +
        "                     --screenshot it also writes NAME-early.png 0.6 s in\n" +
        "  --demo character   show the animated character on its ground with an effect ring and a radial-blur pass\n" +
        "                     (render-check and render-check-grey: the fixed scene the window tests read pixels of;\n" +
        "                     effects-check: the particle burst and trail they read)\n" +
        "  --movie FILE       play the movie FILE full-screen over the scene (below the package or data folder)\n" +
        "  --demo world       show the world demo: a player walking by its character controller along a navigation path to a clicked point\n" +
        "  --run-script DIR   run the script module --module NAME from the script files in DIR (source or byte code,\n" +
        "                     NAME.js or NAME.bytes) headless, with every wrapped class registered; exits with 0 when\n" +
        "                     no script error was reported (default 1 frame, 1/60 s per frame)\n" +
        "  --module NAME      the module to run, as require() names it (e.g. main or ui/login)";

    public bool headless { get; private set; }
    public int frames { get; private set; }
    public double seconds { get; private set; }
    public string? screenshot { get; private set; }

    /// <summary>A movie to play full-screen from the start.</summary>
    public string? movie { get; private set; }
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;
    public LogType logLevel { get; private set; } = LogType.Log;
    public double fixedStep { get; private set; }
    public bool help { get; private set; }
    public string? runScript { get; private set; }
    public string? module { get; private set; }

    /// <summary>A demo layout to show instead of the placeholder scene ("ui" or "widgets"), or null.</summary>
    public string? demo { get; private set; }

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }

            switch (a)
            {
                case "--headless":
                    o.headless = true;
                    break;
                case "--frames":
                    o.frames = PositiveInt(a, Value());
                    break;
                case "--seconds":
                    o.seconds = PositiveDouble(a, Value());
                    break;
                case "--movie":
                    o.movie = Value();
                    break;
                case "--screenshot":
                    o.screenshot = Value();
                    if (o.screenshot.Length == 0) throw new ArgumentException("--screenshot needs a file name");
                    break;
                case "--width":
                    o.width = PositiveInt(a, Value());
                    break;
                case "--height":
                    o.height = PositiveInt(a, Value());
                    break;
                case "--log-level":
                    o.logLevel = Level(Value());
                    break;
                case "--fixed-step":
                    o.fixedStep = PositiveDouble(a, Value());
                    break;
                case "--run-script":
                    o.runScript = Value();
                    if (o.runScript.Length == 0) throw new ArgumentException("--run-script needs a folder");
                    break;
                case "--module":
                    o.module = Value();
                    if (o.module.Length == 0) throw new ArgumentException("--module needs a module name");
                    break;
                case "--demo":
                    o.demo = Value();
                    if (o.demo is not ("ui" or "widgets" or "character" or "render-check" or "render-check-grey" or "world" or "effects-check"))
                        throw new ArgumentException($"--demo must be ui, widgets, character, render-check, render-check-grey, world or effects-check, not '{o.demo}'");
                    break;
                case "--help":
                case "-h":
                    o.help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }

        if ((o.runScript is null) != (o.module is null)) throw new ArgumentException("--run-script and --module go together");
        if (o.runScript is not null && o.screenshot is not null) throw new ArgumentException("--run-script runs headless: no --screenshot");
        if (o.runScript is not null && o.demo is not null) throw new ArgumentException("--run-script runs the script's own scene: no --demo");
        if (o.frames > 0 && o.seconds > 0 && o.runScript is not null) throw new ArgumentException("--run-script takes --frames or --seconds, not both");
        if (o.width > 16384 || o.height > 16384) throw new ArgumentException("--width and --height must be at most 16384");
        return o;
    }

    private static int PositiveInt(string option, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} needs a whole number above 0, not '{v}'");

    private static double PositiveDouble(string option, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d
            : throw new ArgumentException($"{option} needs a number above 0, not '{v}'");

    private static LogType Level(string v) => v.ToLowerInvariant() switch
    {
        "error" => LogType.Error,
        "warning" => LogType.Warning,
        "log" or "info" => LogType.Log,
        _ => throw new ArgumentException($"--log-level must be error, warning or log, not '{v}'"),
    };
}
