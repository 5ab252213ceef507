using Kiln;
using Shell.Voice;
using Voice.Service;

namespace Shell.App;

/// <summary>
/// The voice settings of the app and the voice service command. Credentials come only from the settings (file or
/// SHELL_* environment; a key as the path of its file, never on the command line, where every user of the machine
/// could read it) and are never printed.
/// </summary>
public static class VoiceSetup
{
    public const string DefaultAddress = "127.0.0.1:7850";

    /// <summary>The PEM text of a key file, or "" when none is set or it cannot be read (said on the terminal).</summary>
    private static string KeyFile(string? path, string setting)
    {
        if (string.IsNullOrEmpty(path)) return "";
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Shell.App: cannot read the key file of {setting}: {e.Message}");
            return "";
        }
    }

    /// <summary>The release credentials the command-line voice client uses.</summary>
    public static string appId { get; private set; } = "";
    public static string accountType { get; private set; } = "1";
    public static string authKey { get; private set; } = "";

    /// <summary>Loads the settings for runs that do not boot (demos, the script runner, the service); null with the
    /// message printed when a setting is bad.</summary>
    public static AppSettings? Load(AppOptions options)
    {
        try
        {
            // The demos and the script runner load their settings here: the device ones (the camera source) apply to
            // every run, before anything opens a camera.
            var settings = AppSettings.Load(options.settings);
            settings.ApplyDevice();
            return settings;
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("Shell.App: " + e.Message);
            return null;
        }
    }

    public static void Apply(AppSettings settings)
    {
        VoiceSettings.serviceAddress = settings.voiceServiceAddress ?? DefaultAddress;
        VoiceSettings.testAppId = settings.voiceTestAppId ?? "";
        VoiceSettings.testAccountType = settings.voiceTestAccountType ?? "";
        VoiceSettings.testAuthKey = settings.voiceTestAuthKey ?? "";
        VoiceSettings.releaseSigningKey = KeyFile(settings.voiceSigningKeyFile, "voiceSigningKeyFile");
        VoiceSettings.testSigningKey = KeyFile(settings.voiceTestSigningKeyFile, "voiceTestSigningKeyFile");
        VoiceSettings.janus = settings.voiceRoomTransport != "janus" ? null : new global::Voice.Janus.JanusOptions
        {
            url = settings.voiceJanusUrl ?? "http://127.0.0.1:8088/janus",
            apiSecret = settings.voiceJanusApiSecret,
            adminKey = settings.voiceJanusAdminKey,
            tokenKey = settings.voiceJanusTokenKey,
            token = settings.voiceJanusToken,
            pin = settings.voiceJanusPin,
            prebuffering = settings.voiceJanusPrebuffering ?? new global::Voice.Janus.JanusOptions().prebuffering,
        };
        appId = settings.voiceAppId ?? "";
        accountType = settings.voiceAccountType ?? "1";
        authKey = settings.voiceAuthKey ?? "";
    }

    /// <summary>Runs the voice service until the process is stopped (or for --seconds).</summary>
    public static int RunService(AppOptions options)
    {
        var settings = Load(options);
        if (settings is null) return 2;
        var (host, port) = global::Voice.VoiceContext.ParseAddress(settings.voiceServiceAddress ?? DefaultAddress);
        if (!System.Net.IPAddress.TryParse(host, out var ip))
        {
            Console.Error.WriteLine("Shell.App: the voice service address must be an IP address, not " + host);
            return 2;
        }
        if (settings.dataFolder is not null) Application.SetDataFolders(settings.dataFolder, null);
        var o = new VoiceServiceOptions
        {
            address = ip, port = port,
            storage = options.voiceStorage ?? Path.Combine(Application.persistentDataPath, "voice-service"),
            log = Console.WriteLine,
        };
        foreach (var (id, key) in new[] { (settings.voiceAppId, settings.voiceAuthKey), (settings.voiceTestAppId, settings.voiceTestAuthKey) })
            if (uint.TryParse(id, out var app) && !string.IsNullOrEmpty(key)) o.authKeys[app] = key;
        foreach (var (file, name) in new[] { (settings.voiceSigningKeyFile, "voiceSigningKeyFile"), (settings.voiceTestSigningKeyFile, "voiceTestSigningKeyFile") })
            if (KeyFile(file, name) is { Length: > 0 } pem) o.tokenKeys.Add(pem);
        if (o.authKeys.Count == 0) Console.Error.WriteLine("Shell.App: no voiceAppId and voiceAuthKey set: every room entry will be refused");
        if (o.tokenKeys.Count == 0) Console.Error.WriteLine("Shell.App: no voiceSigningKeyFile set: every voice message request will be refused");
        VoiceService service;
        try
        {
            service = new VoiceService(o);
            service.Start();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or System.Net.HttpListenerException or System.Security.Cryptography.CryptographicException)
        {
            Console.Error.WriteLine($"Shell.App: cannot start the voice service on {host}:{port}: {e.Message}");
            return 1;
        }
        using (service)
        {
            using var stop = new ManualResetEventSlim();
            // Ctrl+C and SIGTERM both let the service close its rooms and sockets before the process ends; caught from
            // before "ready", which is what a supervisor waits for before it may signal.
            using var signals = StopSignals.Install(stop.Set);
            Console.WriteLine($"Shell.App: voice service ready on {service.address}");
            if (options.seconds > 0) stop.Wait(TimeSpan.FromSeconds(options.seconds));
            else stop.Wait();
            Console.WriteLine("Shell.App: voice service stopped");
        }
        return 0;
    }
}
