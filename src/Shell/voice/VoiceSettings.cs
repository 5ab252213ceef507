namespace Shell.Voice;

/// <summary>
/// The voice settings the app fills from its configuration before the first <see cref="IQAVVoiceEngine.GetEngine"/>.
/// The credentials and keys have no built-in value and are never logged or shown.
/// </summary>
public static class VoiceSettings
{
    /// <summary>The voice service, "host:port" (rooms on the port, voice messages on the next one).</summary>
    public static string serviceAddress = "127.0.0.1:7850";

    /// <summary>Test-environment credentials used when <c>SetAppInfo</c> is called with test = true.</summary>
    public static string testAppId = "";
    public static string testAccountType = "";
    public static string testAuthKey = "";

    /// <summary>Access-token signing keys, EC private keys in PKCS#8 PEM (release: P-256; test: secp256k1).</summary>
    public static string releaseSigningKey = "";
    public static string testSigningKey = "";

    /// <summary>Voice rooms on a janus AudioBridge instead of the service when set (voice messages stay on the
    /// service); null keeps rooms on the service.</summary>
    public static global::Voice.Janus.JanusOptions? janus;

    /// <summary>The voice layer's context these settings describe.</summary>
    internal static global::Voice.VoiceContext CreateContext() => new(serviceAddress, null, janus);
}
