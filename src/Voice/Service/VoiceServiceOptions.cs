using System.Net;

namespace Voice.Service;

/// <summary>What the voice service serves and its bounds. The credentials have no built-in value: a service
/// without an auth key for an application refuses every member of it, one without public keys every clip request.</summary>
public sealed class VoiceServiceOptions
{
    /// <summary>Where to listen; loopback unless a deployment asks otherwise.</summary>
    public IPAddress address { get; set; } = IPAddress.Loopback;

    /// <summary>The control (TCP) and audio (UDP) port; the clip store listens on the next one. 0 picks free ports.</summary>
    public int port { get; set; }

    /// <summary>Auth keys by numeric application id.</summary>
    public Dictionary<uint, string> authKeys { get; } = new();

    /// <summary>PEM texts of the keys whose public halves check access tokens (a private key PEM is accepted and
    /// only its public half is kept).</summary>
    public List<string> tokenKeys { get; } = new();

    /// <summary>The folder of stored clips.</summary>
    public string storage { get; set; } = Path.Combine(Path.GetTempPath(), "voice-service");

    public int maxRoomMembers { get; set; } = 64;
    public int maxRooms { get; set; } = 1024;

    /// <summary>Frames a member may send per second (a 20 ms stream is 50) and the burst above that rate.</summary>
    public int maxFramesPerSecond { get; set; } = 60;
    public int frameBurst { get; set; } = 15;

    public int maxClipBytes { get; set; } = 512 * 1024;
    public long maxStorageBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>A member whose control channel is silent this long is taken out of its room.</summary>
    public TimeSpan idleTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>The recogniser program (pocketsphinx_continuous from Debian's pocketsphinx) and its limits.</summary>
    public string recogniser { get; set; } = "pocketsphinx_continuous";
    public TimeSpan recogniserTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Log lines of the service (never a key, buffer or token).</summary>
    public Action<string> log { get; set; } = _ => { };
}
