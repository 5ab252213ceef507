/*
 * Reads the command line into one object that the rest of the program only queries. Parse walks
 * the arguments once, filling typed properties for run options and the settings dictionary for
 * boot settings, then checks which options may be combined. Each failure is an ArgumentException
 * whose message is shown to the user, followed by Usage. Numbers left at 0 and strings left null
 * mean that the option was not given, which works because the number helpers refuse 0.
 */
using System.Globalization;
using Kiln;

namespace Shell.App;

/// <summary>Command-line options of the executable.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Printed to stdout for --help and to stderr after a parse error. The text is written by hand:
    /// a new option needs its case in Parse and its row here, and the defaults quoted for width,
    /// height and log level repeat the property initialisers below.
    /// </summary>
    public const string Usage =
        "usage: Shell.App [--headless] [--frames N] [--seconds S] [--screenshot FILE] [--width W] [--height H]\n" +
        "                 [--log-level error|warning|log] [--fixed-step S] [--demo NAME] [--profiler-report FILE] [--movie FILE]\n" +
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
        "  --demo console     show the placeholder scene with the debug console built over it (unlock: the shortcut, then the password)\n" +
        "  --demo placeholder show the engine's placeholder scene instead of the game\n" +
        "  --profiler-report FILE  keep the scope profiler on and write its last report (about the last second) to FILE at exit\n" +
        "  --demo character   show the animated character on its ground with an effect ring and a radial-blur pass\n" +
        "                     (render-check and render-check-grey: the fixed scene the window tests read pixels of;\n" +
        "                     effects-check: the particle burst and trail they read)\n" +
        "  --movie FILE       play the movie FILE full-screen over the scene (below the package or data folder)\n" +
        "  --demo effects     show the effects demo: after-images of a dashing character, a radial blur pulse (Space), a\n" +
        "                     flowing sprite-sheet glow, coins flying to a target, billboards (effects-sheet, -rings,\n" +
        "                     -blur0, -blur, -trail: the fixed scenes the window tests read pixels of; canvas-blur: the\n" +
        "                     blur over a camera-mode canvas, not over the overlay)\n" +
        "  --demo world       show the world demo: a player walking by its character controller along a navigation path to a clicked point\n" +
        "  --demo qr          show a text as a QR code beside the camera's picture and what the scanner reads (--camera-source)\n" +
        "  --run-script DIR   run the script module --module NAME from the script files in DIR (source or byte code,\n" +
        "                     NAME.js or NAME.bytes) headless, with every wrapped class registered; exits with 0 when\n" +
        "                     no script error was reported (default 1 frame, 1/60 s per frame)\n" +
        "  --module NAME      the module to run, as require() names it (e.g. main or ui/login)\n" +
        "  --real-time        with --run-script: frames follow the wall clock instead of a fixed step (for scripts\n" +
        "                     that wait on the network or on sound)\n" +
        "       Shell.App --voice-service [--voice-address HOST:PORT] [--voice-storage DIR] [--seconds S]\n" +
        "  --voice-service    run the voice service (rooms, voice messages) instead of the game, until stopped or --seconds\n" +
        "  --voice-address A  the voice service to serve or to use, HOST:PORT (default 127.0.0.1:7850; clips on PORT+1)\n" +
        "  --voice-storage D  the service's clip folder (default: the data folder's voice-service)\n" +
        "  --voice-join ROOM  enter voice room ROOM at start, microphone and speaker open\n" +
        "  --voice-user ID    the user id in voice (default: a random one)\n" +
        "  --voice-recv-only  enter as a listener: nothing is sent\n" +
        "  --voice-send-message MS   record MS milliseconds from the microphone, upload it, print its file id and its text\n" +
        "  --voice-play-message ID   download voice message ID and play it\n" +
        "  voice credentials are settings only (shellsettings.json or SHELL_* variables), never options: voiceAppId,\n" +
        "  voiceAccountType, voiceAuthKey, voiceSigningKeyFile (a PKCS#8 PEM file; the service keeps only its public half),\n" +
        "  and voiceTestAppId, voiceTestAccountType, voiceTestAuthKey, voiceTestSigningKeyFile; voiceServiceAddress\n" +
        "  voice rooms on a janus AudioBridge (messages stay on the service): voiceRoomTransport=janus, voiceJanusUrl,\n" +
        "  voiceJanusTokenKey or voiceJanusToken, voiceJanusApiSecret, voiceJanusAdminKey, voiceJanusPin, voiceJanusPrebuffering\n" +
        "       Shell.App --serve DIR [--port N]   serve a resource-server tree over HTTP on loopback until stopped\n" +
        "  boot settings (also in shellsettings.json beside the executable and SHELL_* environment variables):\n" +
        "  --remote-res-url URL   the resource server (default: the embedded server over the built demo)\n" +
        "  --content DIR          the built demo (streaming/, res/, res2/; default build/demo above the executable)\n" +
        "  --update-demo          serve version 2 of the demo while the package ships version 1 (watch the update)\n" +
        "  --data-folder DIR      the writable data folder (default XDG data home/kiln-shell)\n" +
        "  --fresh-data           start from a new, empty data folder (a temporary folder; the usual one is untouched)\n" +
        "  --dev                  development run: a package rebuilt under the same version is installed again\n" +
        "  --sdk-channel ADDR     platform SDK messages, one JSON a line: tcp:PORT (loopback) or pipe:NAME\n" +
        "  --crash-upload-url URL post crash reports there as well as writing them into the data folder\n" +
        "  --port N               the embedded server's port (default a free one)\n" +
        "  --camera-source PATH   the device camera on a machine without one: a video file or a folder of PNG/JPEG images\n" +
        "  --quit-after-root S    quit S seconds after the root script module loaded (with --screenshot: its screen)\n" +
        "  --reload-on-build      a development run that starts the boot over (new scripts, new layouts) whenever the\n" +
        "                         content build rewrites the package folder (scripts/run.sh --watch)";

    /// <summary>
    /// True only when asked for by option. A run that falls back to headless because no display was
    /// found leaves this false.
    /// </summary>
    public bool headless { get; private set; }
    /// <summary>
    /// 0 when not given. Together with seconds it is handed to the player loop as it stands, and
    /// only a script run refuses to take both.
    /// </summary>
    public int frames { get; private set; }
    /// <summary>
    /// 0 when not given; a given value is finite and above 0. The voice service accepts it too,
    /// since Parse does not count it among the conflicting options.
    /// </summary>
    public double seconds { get; private set; }
    /// <summary>
    /// Never empty when set: Parse refuses an empty name, so a null test is enough to know whether
    /// a picture is wanted.
    /// </summary>
    public string? screenshot { get; private set; }

    /// <summary>A movie to play full-screen from the start.</summary>
    public string? movie { get; private set; }
    /// <summary>
    /// From 1 to 16384 after Parse: PositiveInt guards the lower end and the check after the loop
    /// guards the upper end. The same limits hold for height.
    /// </summary>
    public int width { get; private set; } = 1280;
    public int height { get; private set; } = 720;
    public LogType logLevel { get; private set; } = LogType.Log;
    /// <summary>
    /// Seconds per frame, or 0 when not given. AppHost hands it to the headless backend only, so it
    /// has no effect on a window.
    /// </summary>
    public double fixedStep { get; private set; }
    public bool help { get; private set; }

    /// <summary>Quit this many seconds after the root script module has loaded (0: run on).</summary>
    public double quitAfterRoot { get; private set; }

    /// <summary>Start the boot over whenever the content is built again (a development run that follows the build).</summary>
    public bool reloadOnBuild { get; private set; }
    /// <summary>
    /// Set together with module or not at all; Parse rejects one without the other, so code that
    /// finds this non-null can rely on module.
    /// </summary>
    public string? runScript { get; private set; }
    public string? module { get; private set; }

    /// <summary>
    /// Can be true only in a script run without a fixed step, as the checks at the end of Parse
    /// ensure.
    /// </summary>
    public bool realTime { get; private set; }
    public bool voiceService { get; private set; }
    /// <summary>
    /// Kept twice: here and in settings under "voiceServiceAddress". Parse writes both together, so
    /// a change to one must be made to the other.
    /// </summary>
    public string? voiceAddress { get; private set; }
    public string? voiceStorage { get; private set; }
    public string? voiceJoin { get; private set; }
    public string? voiceUser { get; private set; }
    public bool voiceRecvOnly { get; private set; }
    /// <summary>
    /// Length of the recording in milliseconds. 0 means no message is to be sent, and a value above
    /// 0 is enough to make voiceClient true.
    /// </summary>
    public int voiceSendMessage { get; private set; }
    public string? voicePlayMessage { get; private set; }

    /// <summary>Whether the game run should start the voice client.</summary>
    public bool voiceClient => voiceJoin is not null || voiceSendMessage > 0 || voicePlayMessage is not null;

    /// <summary>Boot settings given as options, by their setting key (they override the file and the environment).</summary>
    public Dictionary<string, string?> settings { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The folder to serve alone (--serve), or null.</summary>
    public string? serve { get; private set; }

        /// <summary>Where to write the profiler's last report at exit, or null.</summary>
    public string? profilerReport { get; private set; }

    /// <summary>A demo layout to show instead of the placeholder scene ("ui", "widgets", "console" or "placeholder"), or null.</summary>
    public string? demo { get; private set; }

    /// <summary>The demo scenes --demo can show, in the order the usage lists them.</summary>
    public static readonly string[] Demos = { "ui", "widgets", "console", "placeholder", "character", "render-check", "render-check-grey", "effects-check", "world", "effects", "effects-sheet", "effects-rings", "effects-blur0", "effects-blur", "effects-trail", "qr", "canvas-blur" };

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message fit for the user.</summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        // The index is shared with Value, which moves it past an option's value, so the loop must
        // stay an index loop and not become a foreach.
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the argument after the current option and steps over it. For "--frames 10
            // --headless", i is 0 at --frames; Value returns "10" and leaves i at 1, and the
            // loop's own step then reaches --headless at 2. The next argument is taken as it
            // stands, even when it starts with dashes, and a missing one is an error that names
            // the option. Call it exactly once per option that has a value.
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }

            // Option names match exactly, including case. When an option is repeated the later
            // value replaces the earlier one, and the order of different options does not matter
            // because their combinations are checked only after the loop.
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
                    // A shell can pass an empty argument, which Value accepts because it is
                    // present. It is refused here so that later null tests on the property are
                    // enough.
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
                    // The comparison is exact, so "UI" is refused while "ui" passes. The message
                    // lists the names from the same array, so it stays in step with what is
                    // accepted.
                    if (Array.IndexOf(Demos, o.demo) < 0) throw new ArgumentException($"--demo must be {string.Join(", ", Demos)}, not '{o.demo}'");
                    break;
                case "--remote-res-url":
                    // Boot settings go into the dictionary under their setting key instead of a
                    // property. A key is present only if its option was given, so an absent option
                    // leaves the file and the environment in charge.
                    o.settings["remoteResUrl"] = Value();
                    break;
                case "--content":
                    o.settings["contentFolder"] = Value();
                    break;
                case "--update-demo":
                    // Settings hold text, so a switch without a value is stored as the word
                    // "true".
                    o.settings["updateDemo"] = "true";
                    break;
                case "--data-folder":
                    o.settings["dataFolder"] = Value();
                    break;
                case "--fresh-data":
                    o.settings["freshData"] = "true";
                    break;
                case "--dev":
                    o.settings["dev"] = "true";
                    break;
                case "--sdk-channel":
                    o.settings["sdkChannel"] = Value();
                    break;
                case "--crash-upload-url":
                    o.settings["crashUploadUrl"] = Value();
                    break;
                case "--camera-source":
                    o.settings["cameraSource"] = Value();
                    break;
                case "--port":
                    // Checked as a number and written back as plain digits, so "0080" is stored as
                    // "80". AppHost parses this text again when it serves a folder alone.
                    o.settings["serverPort"] = PositiveInt(a, Value()).ToString(CultureInfo.InvariantCulture);
                    break;
                case "--reload-on-build":
                    o.reloadOnBuild = true;
                    // Following the build implies a development run: the package is rebuilt under
                    // the same version, and only the dev setting has it installed again.
                    o.settings["dev"] = "true";
                    break;
                case "--quit-after-root":
                    o.quitAfterRoot = PositiveDouble(a, Value());
                    break;
                case "--serve":
                    o.serve = Value();
                    if (o.serve.Length == 0) throw new ArgumentException("--serve needs a folder");
                    break;
                case "--profiler-report":
                    o.profilerReport = Value();
                    if (o.profilerReport.Length == 0) throw new ArgumentException("--profiler-report needs a file name");
                    break;
                case "--real-time":
                    o.realTime = true;
                    break;
                case "--voice-service":
                    o.voiceService = true;
                    break;
                case "--voice-address":
                    o.voiceAddress = Value();
                    o.settings["voiceServiceAddress"] = o.voiceAddress;
                    // The parsed result is dropped; the call is here only to check the address
                    // now, so that a bad one ends as a usage error and not as a failure later in
                    // the run. The exception is thrown again with the option's name in front,
                    // since the parser does not know where the text came from.
                    try
                    {
                        global::Voice.VoiceContext.ParseAddress(o.voiceAddress);
                    }
                    catch (ArgumentException e)
                    {
                        throw new ArgumentException("--voice-address: " + e.Message);
                    }
                    break;
                case "--voice-storage":
                    o.voiceStorage = Value();
                    if (o.voiceStorage.Length == 0) throw new ArgumentException("--voice-storage needs a folder");
                    break;
                case "--voice-join":
                    o.voiceJoin = Value();
                    if (o.voiceJoin.Length == 0) throw new ArgumentException("--voice-join needs a room id");
                    break;
                case "--voice-user":
                    o.voiceUser = Value();
                    if (o.voiceUser.Length == 0) throw new ArgumentException("--voice-user needs a user id");
                    break;
                case "--voice-recv-only":
                    o.voiceRecvOnly = true;
                    break;
                case "--voice-send-message":
                    // PositiveInt refuses 0, which keeps 0 free to mean that no message was asked
                    // for.
                    o.voiceSendMessage = PositiveInt(a, Value());
                    break;
                case "--voice-play-message":
                    o.voicePlayMessage = Value();
                    break;
                case "--help":
                case "-h":
                    // Only sets a flag and reads on, so a later mistake on the line is still
                    // reported in place of the help text.
                    o.help = true;
                    break;
                default:
                    // Also catches stray words: no option takes more than one value, so in
                    // "--frames 10 20" the "20" ends up here.
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }

        // The two null tests differ exactly when one option is given without the other. With
        // "--module main" alone they are true and false, so it throws; with both or neither they
        // are equal and it passes.
        if ((o.runScript is null) != (o.module is null)) throw new ArgumentException("--run-script and --module go together");
        if (o.runScript is not null && o.screenshot is not null) throw new ArgumentException("--run-script runs headless: no --screenshot");
        if (o.runScript is not null && o.demo is not null) throw new ArgumentException("--run-script runs the script's own scene: no --demo");
        // Only a script run needs a single limit. Other runs may give both --frames and --seconds.
        if (o.frames > 0 && o.seconds > 0 && o.runScript is not null) throw new ArgumentException("--run-script takes --frames or --seconds, not both");
        // Wall-clock frames and a fixed step contradict each other, so --real-time is refused with
        // --fixed-step as well as outside a script run.
        if (o.realTime && (o.runScript is null || o.fixedStep > 0)) throw new ArgumentException("--real-time goes with --run-script and without --fixed-step");
        // voiceClient is true for joining a room and for sending or playing a message.
        // --voice-user or --voice-recv-only alone does not make it true, so neither is refused
        // here.
        if (o.voiceService && (o.runScript is not null || o.voiceClient || o.demo is not null || o.serve is not null))
            throw new ArgumentException("--voice-service runs the service alone: no game, script or voice client options");
        // The pairing with --voice-service is already refused above, so only the script and demo
        // options are left to check.
        if (o.serve is not null && (o.runScript is not null || o.demo is not null)) throw new ArgumentException("--serve runs the server alone: no --run-script or --demo");
        // 16384 itself is allowed and 16385 is not. The defaults always pass, so the check matters
        // only for given values.
        if (o.width > 16384 || o.height > 16384) throw new ArgumentException("--width and --height must be at most 16384");
        return o;
    }

    /// <summary>
    /// NumberStyles.None admits digits only: "+5", "-1", " 5" and "5.0" all fail, whatever the
    /// machine's culture. A number too large for an int, such as 3000000000, fails in TryParse and
    /// gets the same message as 0.
    /// </summary>
    private static int PositiveInt(string option, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? n
            : throw new ArgumentException($"{option} needs a whole number above 0, not '{v}'");

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine, so "0.5" and "5e-1"
    /// pass and "0,5" fails. NaN fails the test against 0, and IsFinite is what stops "Infinity",
    /// which would otherwise count as a number above 0.
    /// </summary>
    private static double PositiveDouble(string option, string v) =>
        double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)
            ? d
            : throw new ArgumentException($"{option} needs a number above 0, not '{v}'");

    /// <summary>
    /// Case is ignored here, unlike in option and demo names, so "WARNING" works. "info" is
    /// accepted as a second name for log, though neither the usage text nor the error message lists
    /// it.
    /// </summary>
    private static LogType Level(string v) => v.ToLowerInvariant() switch
    {
        "error" => LogType.Error,
        "warning" => LogType.Warning,
        "log" or "info" => LogType.Log,
        _ => throw new ArgumentException($"--log-level must be error, warning or log, not '{v}'"),
    };
}
