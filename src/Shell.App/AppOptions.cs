using System.Globalization;
using Kiln;

namespace Shell.App;

/// <summary>Command-line options of the executable.</summary>
public sealed class AppOptions
{
    public const string Usage =
        "usage: Shell.App [--headless] [--frames N] [--seconds S] [--screenshot FILE] [--width W] [--height H]\n" +
        "                 [--log-level error|warning|log] [--fixed-step S] [--demo ui]\n" +
        "  --headless         run without a window (chosen anyway, with a notice, when no display is found)\n" +
        "  --frames N         stop after N frames\n" +
        "  --seconds S        stop after S seconds\n" +
        "  --screenshot FILE  write the last frame to FILE (PNG) before exiting (needs a window)\n" +
        "  --width W          window or virtual screen width in pixels (default 1280)\n" +
        "  --height H         window or virtual screen height in pixels (default 720)\n" +
        "  --log-level L      least severe log kind shown in the terminal: error, warning or log (default log)\n" +
        "  --fixed-step S     headless only: every frame advances the clock by exactly S seconds, without waiting\n" +
        "  --demo ui          show the UI test layout (button, slider, input field, Chinese text) instead of the placeholder scene";

    public bool headless { get; private set; }
    public int frames { get; private set; }
    public double seconds { get; private set; }
    public string? screenshot { get; private set; }
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;
    public LogType logLevel { get; private set; } = LogType.Log;
    public double fixedStep { get; private set; }
    public bool help { get; private set; }

    /// <summary>A demo layout to show instead of the placeholder scene ("ui"), or null.</summary>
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
                case "--demo":
                    o.demo = Value();
                    if (o.demo != "ui") throw new ArgumentException($"--demo must be ui, not '{o.demo}'");
                    break;
                case "--help":
                case "-h":
                    o.help = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }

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
