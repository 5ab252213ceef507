using Kiln;
using Shell.Voice;
using Voice.Service;

namespace Shell.App;

/// <summary>
/// The voice settings of the app and the voice service command. Credentials and keys come only from the
/// environment (a key file's path, never the key on the command line, where every user of the machine could read
/// it) and are never printed.
/// </summary>
public static class VoiceSetup
{
    public const string DefaultAddress = "127.0.0.1:7850";

    private static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";

    /// <summary>The PEM text of the key file named by the variable, or "" when it is not set.</summary>
    private static string KeyFile(string variable)
    {
        var path = Env(variable);
        if (path.Length == 0) return "";
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Shell.App: cannot read the key file named by {variable}: {e.Message}");
            return "";
        }
    }

    public static string appId => Env("SHELL_VOICE_APP_ID");
    public static string accountType => Env("SHELL_VOICE_ACCOUNT_TYPE") is { Length: > 0 } t ? t : "1";
    public static string authKey => Env("SHELL_VOICE_AUTH_KEY");

    public static void ApplySettings(AppOptions options)
    {
        VoiceSettings.serviceAddress = options.voiceAddress ?? DefaultAddress;
        VoiceSettings.testAppId = Env("SHELL_VOICE_TEST_APP_ID");
        VoiceSettings.testAccountType = Env("SHELL_VOICE_TEST_ACCOUNT_TYPE");
        VoiceSettings.testAuthKey = Env("SHELL_VOICE_TEST_AUTH_KEY");
        VoiceSettings.releaseSigningKey = KeyFile("SHELL_VOICE_SIGNING_KEY_FILE");
        VoiceSettings.testSigningKey = KeyFile("SHELL_VOICE_TEST_SIGNING_KEY_FILE");
    }

    /// <summary>Runs the voice service until the process is stopped (or for --seconds).</summary>
    public static int RunService(AppOptions options)
    {
        var (host, port) = global::Voice.VoiceContext.ParseAddress(options.voiceAddress ?? DefaultAddress);
        if (!System.Net.IPAddress.TryParse(host, out var ip))
        {
            Console.Error.WriteLine("Shell.App: --voice-address for the service must be an IP address, not " + host);
            return 2;
        }
        var o = new VoiceServiceOptions
        {
            address = ip, port = port,
            storage = options.voiceStorage ?? Path.Combine(Application.persistentDataPath, "voice-service"),
            log = Console.WriteLine,
        };
        foreach (var (idVar, keyVar) in new[] { ("SHELL_VOICE_APP_ID", "SHELL_VOICE_AUTH_KEY"), ("SHELL_VOICE_TEST_APP_ID", "SHELL_VOICE_TEST_AUTH_KEY") })
            if (uint.TryParse(Env(idVar), out var app) && Env(keyVar).Length > 0) o.authKeys[app] = Env(keyVar);
        foreach (var v in new[] { "SHELL_VOICE_SIGNING_KEY_FILE", "SHELL_VOICE_TEST_SIGNING_KEY_FILE" })
            if (KeyFile(v) is { Length: > 0 } pem) o.tokenKeys.Add(pem);
        if (o.authKeys.Count == 0) Console.Error.WriteLine("Shell.App: no voice app id and auth key set: every room entry will be refused");
        if (o.tokenKeys.Count == 0) Console.Error.WriteLine("Shell.App: no signing key file set: every voice message request will be refused");
        using var service = new VoiceService(o);
        try
        {
            service.Start();
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or System.Net.HttpListenerException)
        {
            Console.Error.WriteLine($"Shell.App: cannot listen on {host}:{port}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Shell.App: voice service ready on {service.address}");
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
        if (options.seconds > 0) stop.Wait(TimeSpan.FromSeconds(options.seconds));
        else stop.Wait();
        Console.WriteLine("Shell.App: voice service stopped");
        return 0;
    }
}
