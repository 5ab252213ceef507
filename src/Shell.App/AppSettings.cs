using System.Globalization;
using Kiln;
using Microsoft.Extensions.Configuration;

namespace Shell.App;

/// <summary>
/// The boot's settings: "shellsettings.json" beside the executable, then SHELL_* environment variables
/// (SHELL_remoteResUrl, SHELL_consolePassword, …), then command-line options, each overriding the one before.
/// Unknown keys and values that do not parse are an error that names them. Secrets are kept out of every text.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "shellsettings.json";
    public const string EnvPrefix = "SHELL_";

    /// <summary>Every key, with whether its value is a secret.</summary>
    public static readonly IReadOnlyDictionary<string, bool> Keys = new Dictionary<string, bool>(StringComparer.OrdinalIgnoreCase)
    {
        ["remoteResUrl"] = false,
        ["contentFolder"] = false,
        ["updateDemo"] = false,
        ["dataFolder"] = false,
        ["freshData"] = false,
        ["width"] = false,
        ["height"] = false,
        ["logLevel"] = false,
        ["consolePassword"] = true,
        ["consoleGesture"] = false,
        ["consoleShortcut"] = false,
        ["sdkChannel"] = false,
        ["crashUploadUrl"] = true,
        ["serverPort"] = false,
        ["appVersion"] = false,
        ["cameraSource"] = false,
        ["dev"] = false,
        ["voiceServiceAddress"] = false,
        ["voiceAppId"] = false,
        ["voiceAccountType"] = false,
        ["voiceAuthKey"] = true,
        ["voiceSigningKeyFile"] = false,
        ["voiceTestAppId"] = false,
        ["voiceTestAccountType"] = false,
        ["voiceTestAuthKey"] = true,
        ["voiceTestSigningKeyFile"] = false,
        ["voiceRoomTransport"] = false,
        ["voiceJanusUrl"] = false,
        ["voiceJanusApiSecret"] = true,
        ["voiceJanusAdminKey"] = true,
        ["voiceJanusTokenKey"] = true,
        ["voiceJanusToken"] = true,
        ["voiceJanusPin"] = true,
        ["voiceJanusPrebuffering"] = false,
    };

    /// <summary>
    /// Null makes the boot start its embedded server; a value that is set ends with a slash.
    /// </summary>
    public string? remoteResUrl { get; private set; }
    public string? contentFolder { get; private set; }
    public bool updateDemo { get; private set; }
    public string? dataFolder { get; private set; }
    public bool freshData { get; private set; }
    public int? width { get; private set; }
    public int? height { get; private set; }
    /// <summary>
    /// Null lets the level from the command-line options stand.
    /// </summary>
    public LogType? logLevel { get; private set; }
    public string? consolePassword { get; private set; }
    public string? consoleGesture { get; private set; }
    public string? consoleShortcut { get; private set; }

    /// <summary>The console's unlock gesture as touch counts.</summary>
    public int[]? gesture { get; private set; }
    public string? sdkChannel { get; private set; }
    public string? crashUploadUrl { get; private set; }
    /// <summary>
    /// Stays 0 when unset. Set accepts only 1 to 65535, so 0 cannot come from a given value.
    /// </summary>
    public int serverPort { get; private set; }

    /// <summary>The installed app's version as the boot compares it ("1.0.0.0" unless set, for trying the install-package prompt).</summary>
    public string? appVersion { get; private set; }

    /// <summary>What the device camera shows where no camera device exists: a video file or a folder of images.</summary>
    public string? cameraSource { get; private set; }

    /// <summary>Hands the device settings to the engine (every way of running the app calls it).</summary>
    public void ApplyDevice()
    {
        if (cameraSource is { } cam) WebCamTexture.fileSource = cam;
    }

    /// <summary>A development run: a package rebuilt under the same version is installed again (scripts/run.sh).</summary>
    public bool dev { get; private set; }

    /// <summary>The voice service, "host:port".</summary>
    public string? voiceServiceAddress { get; private set; }

    /// <summary>Voice credentials (release and test): numeric app id and account type, the auth key (secret), and
    /// the file holding the access-token signing key (the key itself stays out of settings and command lines).</summary>
    public string? voiceAppId { get; private set; }
    public string? voiceAccountType { get; private set; }
    public string? voiceAuthKey { get; private set; }
    public string? voiceSigningKeyFile { get; private set; }
    public string? voiceTestAppId { get; private set; }
    public string? voiceTestAccountType { get; private set; }
    public string? voiceTestAuthKey { get; private set; }
    public string? voiceTestSigningKeyFile { get; private set; }

    /// <summary>Where voice rooms are held: "service" (ours, the default) or "janus" (a janus AudioBridge; voice
    /// messages stay on the service). The janus secrets are never shown.</summary>
    public string voiceRoomTransport { get; private set; } = "service";
    public string? voiceJanusUrl { get; private set; }
    public string? voiceJanusApiSecret { get; private set; }
    public string? voiceJanusAdminKey { get; private set; }
    public string? voiceJanusTokenKey { get; private set; }
    public string? voiceJanusToken { get; private set; }
    public string? voiceJanusPin { get; private set; }
    public int? voiceJanusPrebuffering { get; private set; }

    /// <summary>Where the notes on ignored environment variables go (the terminal unless a caller gives another).</summary>
    public static TextWriter? warnings;

    /// <summary>Reads the three layers; throws <see cref="ArgumentException"/> naming the bad setting.</summary>
    public static AppSettings Load(IReadOnlyDictionary<string, string?> options, string? settingsFile = null, IDictionary<string, string?>? environment = null)
    {
        var file = settingsFile ?? Path.Combine(AppContext.BaseDirectory, FileName);
        var builder = new ConfigurationBuilder();
        if (File.Exists(file))
        {
            try
            {
                builder.AddJsonFile(file, optional: true, reloadOnChange: false);
                builder.Build();
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or System.Text.Json.JsonException)
            {
                throw new ArgumentException($"{file}: not a valid settings file ({e.InnerException?.Message ?? e.Message})");
            }
        }

        var env = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (k, v) in environment ?? Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                     .ToDictionary(e => (string)e.Key, e => (string?)e.Value))
        {
            if (!k.StartsWith(EnvPrefix, StringComparison.OrdinalIgnoreCase)) continue;
            // Other programs use the same prefix (a terminal sets SHELL_SESSION_ID): a variable that is no
            // setting is theirs, not a mistake in ours. Typos in the settings file and in options still stop the app.
            if (Keys.ContainsKey(k[EnvPrefix.Length..])) env[k[EnvPrefix.Length..]] = v;
            else (warnings ?? Console.Error).WriteLine($"Shell.App: ignoring the environment variable {k}: not a setting");
        }

        builder.AddInMemoryCollection(env);
        builder.AddInMemoryCollection(options);
        var config = builder.Build();
        var s = new AppSettings();
        foreach (var section in config.GetChildren())
        {
            if (!Keys.ContainsKey(section.Key))
                throw new ArgumentException($"unknown setting '{section.Key}' (known: {string.Join(", ", Keys.Keys)})");
            if (section.Value is null && section.GetChildren().Any())
                throw new ArgumentException($"setting '{section.Key}' must be a single value, not an object or list");
            s.Set(section.Key, section.Value ?? "");
        }

        return s;
    }

    private void Set(string key, string v)
    {
        switch (key.ToLowerInvariant())
        {
            case "remoteresurl":
                if (!Uri.TryCreate(v, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) throw Bad(key, v, "an http or https address");
                remoteResUrl = v.EndsWith('/') ? v : v + "/";
                break;
            case "contentfolder": contentFolder = NonEmpty(key, v); break;
            case "updatedemo": updateDemo = Bool(key, v); break;
            case "datafolder": dataFolder = NonEmpty(key, v); break;
            case "freshdata": freshData = Bool(key, v); break;
            case "dev": dev = Bool(key, v); break;
            case "width": width = Size(key, v); break;
            case "height": height = Size(key, v); break;
            case "loglevel":
                logLevel = v.ToLowerInvariant() switch
                {
                    "error" => LogType.Error,
                    "warning" => LogType.Warning,
                    "log" or "info" => LogType.Log,
                    _ => throw Bad(key, v, "error, warning or log"),
                };
                break;
            case "consolepassword": consolePassword = v; break;
            case "consolegesture":
                var parts = v.Split(',', StringSplitOptions.TrimEntries);
                var pattern = new int[parts.Length];
                for (var i = 0; i < parts.Length; i++)
                    if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out pattern[i]) || pattern[i] is < 1 or > 10) throw Bad(key, v, "touch counts from 1 to 10 separated by commas, like 2,5,1");
                consoleGesture = v;
                gesture = pattern;
                break;
            case "consoleshortcut":
                if (v.Length > 0 && !Shell.Services.ConsoleSettings.TryParseShortcut(v, out _, out _, out _, out _)) throw Bad(key, v, "a key with modifiers, like Ctrl+Shift+F11");
                consoleShortcut = v;
                break;
            case "sdkchannel":
                if (!(v.StartsWith("tcp:", StringComparison.Ordinal) && int.TryParse(v[4..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
                    && !(v.StartsWith("pipe:", StringComparison.Ordinal) && v.Length > 5 && !v[5..].Contains('/')))
                    throw Bad(key, v, "tcp:PORT or pipe:NAME");
                sdkChannel = v;
                break;
            case "crashuploadurl":
                if (v.Length > 0 && (!Uri.TryCreate(v, UriKind.Absolute, out var cu) || cu.Scheme is not ("http" or "https"))) throw new ArgumentException($"setting 'crashUploadUrl' must be an http or https address");
                crashUploadUrl = v.Length > 0 ? v : null;
                break;
            case "serverport":
                serverPort = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var sp) && sp is > 0 and < 65536 ? sp : throw Bad(key, v, "a port number");
                break;
            case "voiceserviceaddress":
                try
                {
                    global::Voice.VoiceContext.ParseAddress(v);
                }
                catch (ArgumentException)
                {
                    throw Bad(key, v, "host:port");
                }
                voiceServiceAddress = v;
                break;
            case "voiceappid": voiceAppId = Number(key, v); break;
            case "voiceaccounttype": voiceAccountType = Number(key, v); break;
            case "voiceauthkey": voiceAuthKey = v.Length > 0 ? v : null; break;
            case "voicesigningkeyfile": voiceSigningKeyFile = v.Length > 0 ? v : null; break;
            case "voicetestappid": voiceTestAppId = Number(key, v); break;
            case "voicetestaccounttype": voiceTestAccountType = Number(key, v); break;
            case "voicetestauthkey": voiceTestAuthKey = v.Length > 0 ? v : null; break;
            case "voicetestsigningkeyfile": voiceTestSigningKeyFile = v.Length > 0 ? v : null; break;
            case "camerasource":
                if (v.Length > 0 && !File.Exists(v) && !Directory.Exists(v)) throw Bad(key, v, "a video file or a folder of PNG/JPEG images that exists");
                cameraSource = v.Length > 0 ? Path.GetFullPath(v) : null;
                break;
            case "voiceroomtransport":
                voiceRoomTransport = v.ToLowerInvariant() is "service" or "janus" ? v.ToLowerInvariant() : throw Bad(key, v, "service or janus");
                break;
            case "voicejanusurl":
                if (!Uri.TryCreate(v, UriKind.Absolute, out var ju) || ju.Scheme is not ("http" or "https")) throw Bad(key, v, "an http or https address like http://127.0.0.1:8088/janus");
                voiceJanusUrl = v;
                break;
            case "voicejanusapisecret": voiceJanusApiSecret = v.Length > 0 ? v : null; break;
            case "voicejanusadminkey": voiceJanusAdminKey = v.Length > 0 ? v : null; break;
            case "voicejanustokenkey": voiceJanusTokenKey = v.Length > 0 ? v : null; break;
            case "voicejanustoken": voiceJanusToken = v.Length > 0 ? v : null; break;
            case "voicejanuspin": voiceJanusPin = v.Length > 0 ? v : null; break;
            case "voicejanusprebuffering":
                voiceJanusPrebuffering = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var pb) && pb is >= 0 and <= 50 ? pb : throw Bad(key, v, "a packet count from 0 to 50");
                break;
            case "appversion":
                if (v.Split('.').Length != 4) throw Bad(key, v, "four numbers like 1.0.0.0");
                appVersion = v;
                break;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Bad(...)" inside
    /// an expression. The secret flag in Keys decides whether the value is quoted: width=abc ends
    /// in "not 'abc'", while a secret key's message stops after what was expected. A new secret
    /// must therefore be marked in Keys.
    /// </summary>
    private static ArgumentException Bad(string key, string v, string expected) =>
        new(Keys.TryGetValue(key, out var secret) && secret
            ? $"setting '{key}' must be {expected}"
            : $"setting '{key}' must be {expected}, not '{v}'");

    /// <summary>
    /// Checks that the text is digits only and fits an unsigned 32-bit number, up to 4294967295,
    /// but returns the text unchanged. Empty means unset and gives null.
    /// </summary>
    private static string? Number(string key, string v) =>
        v.Length == 0 ? null : uint.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out _) ? v : throw Bad(key, v, "a whole number");

    private static string NonEmpty(string key, string v) => v.Length > 0 ? v : throw Bad(key, v, "a folder");

    /// <summary>
    /// An empty value counts as false, and so does a null, which Load turns into an empty string.
    /// </summary>
    private static bool Bool(string key, string v) => v.ToLowerInvariant() switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" or "" => false,
        _ => throw Bad(key, v, "true or false"),
    };

    /// <summary>
    /// NumberStyles.None allows digits only, so "-5", "+5", " 5" and "1,000" all fail, as do 0 and
    /// 16385.
    /// </summary>
    private static int Size(string key, string v) =>
        int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is > 0 and <= 16384 ? n : throw Bad(key, v, "a whole number from 1 to 16384");

    /// <summary>The data folder in use, when chosen here (fresh data); shown instead of the setting.</summary>
    public string? dataFolderInUse { get; set; }

    /// <summary>The settings for the terminal, with secrets shown as set or not only.</summary>
    public override string ToString() =>
        $"remoteResUrl={remoteResUrl ?? "(embedded server)"} dataFolder={dataFolderInUse ?? dataFolder ?? "(default)"} sdkChannel={sdkChannel ?? "(none)"} " +
        $"consolePassword={(consolePassword is null ? "(unset)" : "(set)")} crashUploadUrl={(crashUploadUrl is null ? "(unset)" : "(set)")} " +
        $"voiceAuthKey={(voiceAuthKey is null ? "(unset)" : "(set)")} voiceRoomTransport={voiceRoomTransport}";
}
