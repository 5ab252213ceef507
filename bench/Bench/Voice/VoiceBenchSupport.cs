/*
 * Starts a voice service in the benchmark's own process with a random key for one app, and signs
 * room credentials with that same key. The service is already running when the constructor
 * returns, so callers can enter rooms at once, and it stops being usable when this object is
 * disposed. The static helpers supply repeatable audio and percentiles.
 */
using System.Security.Cryptography;
using Voice.Auth;
using Voice.Service;

namespace Bench.Voice;

/// <summary>A loopback voice service with fresh credentials for the voice benchmarks.</summary>
internal sealed class BenchService : IDisposable
{
    public const uint AppId = 1400;
    public readonly string authKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    public readonly VoiceService service;

    public BenchService(string folder, Action<VoiceServiceOptions>? configure = null)
    {
        var o = new VoiceServiceOptions { storage = Path.Combine(folder, "clips") };
        o.authKeys[AppId] = authKey;
        // Runs after the defaults and before the service is built, so a caller can override the
        // storage or the keys.
        configure?.Invoke(o);
        service = new VoiceService(o);
        service.Start();
    }

    public byte[] Auth(uint room, string user) =>
        AuthBuffer.Build(AppId, room, user, 1, authKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1800, (uint)global::Voice.AuthBits.All);

    public void Dispose() => service.Dispose();

    /// <summary>Speech-like test audio: a few harmonics with a syllable-rate envelope and a little noise.</summary>
    public static short[] Voiced(double seconds, int seed = 1)
    {
        var r = new System.Random(seed);
        var n = (int)(seconds * 48000);
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            var t = i / 48000.0;
            var env = 0.5 + 0.5 * Math.Sin(2 * Math.PI * 4 * t);
            var v = Math.Sin(2 * Math.PI * 140 * t) + 0.5 * Math.Sin(2 * Math.PI * 280 * t) + 0.3 * Math.Sin(2 * Math.PI * 1100 * t);
            // The three harmonics sum to at most 1.8, so samples stay within 6000 * 1.8 + 300 =
            // 11100 and cannot overflow a short.
            s[i] = (short)(6000 * env * v + r.Next(-300, 300));
        }
        return s;
    }

    public static double Percentile(List<double> xs, double p)
    {
        var sorted = xs.OrderBy(x => x).ToList();
        // Nearest rank: of 100 values, p 0.5 picks index 49 and p 0.99 index 98. The list must not
        // be empty, since Clamp throws when its maximum is -1.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
    }
}
