/*
 * Supplies what the voice tests share: a service on loopback with its own keys and folder, a sound
 * device fed from an array, and a polling wait. TestService hands the same keys to the service and
 * to its ticket and token helpers, so credentials made here are accepted unless a test alters
 * them. FeedDevice works at real-time pace, so tests have to wait, through Wait.Until, for sound
 * to travel.
 */
using System.Security.Cryptography;
using Voice.Audio;
using Voice.Auth;
using Voice.Service;

namespace Voice.Tests;

/// <summary>A voice service on loopback with fresh keys, and helpers to mint credentials for it.</summary>
public sealed class TestService : IDisposable
{
    public const uint AppId = 1400;
    public const uint AccountType = 1;
    public readonly string authKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    public readonly string signingKey;
    public readonly string folder = Path.Combine(Path.GetTempPath(), "voice-test-" + Guid.NewGuid().ToString("N"));
    public readonly VoiceService service;
    public readonly List<string> log = new();

    /// <summary>
    /// The defaults are set first, then configure may change any of them, and only then is the
    /// service built and started; later changes to the options are not part of this sequence.
    /// </summary>
    public TestService(Action<VoiceServiceOptions>? configure = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        signingKey = key.ExportPkcs8PrivateKeyPem();
        // Service threads append under this lock, so a test that reads the log has to take the
        // same lock.
        var o = new VoiceServiceOptions { storage = folder, log = l => { lock (log) log.Add(l); } };
        o.authKeys[AppId] = authKey;
        o.tokenKeys.Add(signingKey);
        configure?.Invoke(o);
        service = new VoiceService(o);
        service.Start();
    }

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Passing another key makes a forged ticket, and a past expiry a stale one; left out, both are
    /// valid, for 1800 seconds.
    /// </summary>
    public byte[] Auth(uint room, string user, AuthBits bits = AuthBits.All, long? expiry = null, string? key = null) =>
        AuthBuffer.Build(AppId, room, user, AccountType, key ?? authKey, expiry ?? Now + 1800, (uint)bits);

    public string Token(string user) => AccessToken.Sign(AppId, user, signingKey)!;

    public VoiceContext Client(string user, Func<IAudioDevice>? device = null)
    {
        var c = new VoiceContext(service.address, device ?? (() => new SilentDevice()));
        Assert.Equal(0, c.SetAppInfo(AppId.ToString(), AccountType.ToString(), user));
        return c;
    }

    /// <summary>
    /// The service is stopped first, since it stores its files in the folder.
    /// </summary>
    public void Dispose()
    {
        service.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>A sound card for tests: captures the given samples at the real-time rate (then silence), and keeps
/// what it was asked to play, consuming it at the real-time rate.</summary>
public sealed class FeedDevice : IAudioDevice
{
    private readonly short[] feed;
    private readonly System.Diagnostics.Stopwatch clock = new();
    /// <summary>
    /// Samples handed out so far, which is also the position in the feed.
    /// </summary>
    private long captured;
    private readonly SilentDevice pace = new();
    private bool capturing;
    public readonly List<short> played = new();

    public FeedDevice(short[]? feed = null) => this.feed = feed ?? [];

    public string name => "feed";

    /// <summary>
    /// Stopping pauses the clock without resetting it, and the position is kept, so a microphone
    /// that is switched on again continues the feed where it stopped.
    /// </summary>
    public void SetCapturing(bool on)
    {
        if (on && !capturing) clock.Start();
        if (!on) clock.Stop();
        capturing = on;
    }

    /// <summary>
    /// Delivers whole blocks or nothing. With 960 samples taken and 1000 due, a request for 960
    /// more returns 0, because 1920 lies beyond what real time allows.
    /// </summary>
    public int Capture(Span<short> into)
    {
        if (!capturing) return 0;
        var due = clock.Elapsed.TotalSeconds * AudioFormat.SampleRate;
        if (captured + into.Length > due) return 0;
        for (var i = 0; i < into.Length; i++)
        {
            var at = captured + i;
            into[i] = at < feed.Length ? feed[at] : (short)0;
        }
        captured += into.Length;
        return into.Length;
    }

    public int queuedSamples => pace.queuedSamples;

    /// <summary>
    /// The silent device consumes the samples at playback speed and reports the queue length; the
    /// list keeps a copy of everything for the test.
    /// </summary>
    public void Play(ReadOnlySpan<short> samples)
    {
        pace.Play(samples);
        lock (played) played.AddRange(samples.ToArray());
    }

    /// <summary>
    /// Returns a copy made under the lock, since playback may append while a test examines the
    /// samples.
    /// </summary>
    public short[] Played()
    {
        lock (played) return played.ToArray();
    }

    public void Dispose() { }

    /// <summary>A tone of the given frequency and length at about a third of full scale.</summary>
    public static short[] Tone(double hz, double seconds)
    {
        var n = (int)(seconds * AudioFormat.SampleRate);
        var s = new short[n];
        for (var i = 0; i < n; i++) s[i] = (short)(10000 * Math.Sin(2 * Math.PI * hz * i / AudioFormat.SampleRate));
        return s;
    }
}

public static class Wait
{
    /// <summary>Polls the clients until the condition holds or the limit passes (network and audio threads run meanwhile).</summary>
    public static bool Until(Func<bool> condition, double seconds = 10, params VoiceContext[] poll)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            foreach (var c in poll) c.Poll();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        // One more poll and check after the limit, so a condition that became true during the last
        // sleep still counts; it is also the only check when seconds is 0.
        foreach (var c in poll) c.Poll();
        return condition();
    }
}
