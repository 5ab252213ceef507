namespace Voice.Janus;

/// <summary>
/// Where and how rooms are held on a janus AudioBridge. The secrets are the deployment's settings; none has a
/// built-in value and none is ever logged. janus accepts a request that carries either the API secret or a valid
/// token, so a client that holds the API secret passes whatever its token says: give clients tokens, and keep the API
/// secret for trusted servers.
/// </summary>
public sealed class JanusOptions
{
    /// <summary>The Janus API over HTTP, e.g. "http://127.0.0.1:8088/janus".</summary>
    public string url = "http://127.0.0.1:8088/janus";

    /// <summary>The core's api_secret, or null.</summary>
    public string? apiSecret;

    /// <summary>The AudioBridge's admin_key, needed to create a room when the bridge has one; or null.</summary>
    public string? adminKey;

    /// <summary>The token_auth_secret: the client signs its own tokens with it (expiring with the room's auth
    /// buffer); or null.</summary>
    public string? tokenKey;

    /// <summary>A ready signed token (from the game's server), used instead of signing one; or null.</summary>
    public string? token;

    /// <summary>The rooms' pin: rooms this client creates get it, joins carry it; or null.</summary>
    public string? pin;

    /// <summary>Packets the bridge buffers per participant before mixing it; it keeps at most twice as many and drops
    /// the oldest beyond. janus' own default 6 adds about 100 ms; 1 is some 20 ms quicker than 2 on loopback, but a
    /// sender held up by a busy machine for more than a frame then loses packets at the bridge.</summary>
    public int prebuffering = 2;

    /// <summary>Frames this client buffers of the mix it receives before playing.</summary>
    public int jitterFrames = 2;

    /// <summary>How many packets the bridge averages the audio level over to decide talking (20 ms each).</summary>
    public int talkPackets = 15;

    /// <summary>The average level (dBov below full scale, 0..127, 127 silence) under which a member counts as talking.</summary>
    public int talkLevel = 45;

    /// <summary>Seconds between keepalives; janus drops a session after its session_timeout (60 s) without a request.</summary>
    public double keepaliveSeconds = 15;

    /// <summary>The local address for this client's RTP socket; null picks the one that routes to the server.</summary>
    public string? mediaIp;
}
