using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using TestSupport;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>Skipped, with the reason, only where janus is not installed; the repo's install script installs it.</summary>
public sealed class JanusFactAttribute : FactAttribute
{
    public JanusFactAttribute()
    {
        if (JanusServer.Binary is null) Skip = JanusServer.MissingReason;
    }
}

/// <summary>
/// Two app instances in one room held on a real janus started from the repo's config (a private copy, an
/// unprivileged user, loopback), chosen by settings alone: a tone fed into one microphone comes out of the other's
/// speaker; a wrong pin and an expired token are refused with the facade's code; janus stopped mid-call is reported
/// once and the apps enter again when it is back, then end on time.
/// </summary>
[Collection(AppCollection.Name)]
public class JanusVoiceTests
{
    private readonly AppFixture app;
    private readonly ITestOutputHelper log;

    public JanusVoiceTests(AppFixture app, ITestOutputHelper log)
    {
        this.app = app;
        this.log = log;
    }

    private static string Token(string key, long expiry)
    {
        var data = $"{expiry},janus,janus.plugin.audiobridge";
        return data + ":" + Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(data)));
    }


    [JanusFact]
    public void Two_apps_talk_through_janus_refusals_reach_the_facade_and_a_stopped_janus_is_survived()
    {
        var dir = app.NewTempDir();
        var adminKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var tokenKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var pin = Convert.ToHexString(RandomNumberGenerator.GetBytes(4));
        using var janus = new JanusServer(dir, new() { ["SHELL_voiceJanusAdminKey"] = adminKey, ["SHELL_voiceJanusTokenKey"] = tokenKey });
        using var talkerSound = new SoundServer(Path.Combine(dir, "pa-talker"), microphone: true);
        using var listenerSound = new SoundServer(Path.Combine(dir, "pa-listener"), microphone: false);
        Dictionary<string, string?> Env(SoundServer sound) => new()
        {
            ["PULSE_SERVER"] = sound.pulseServer,
            ["SHELL_voiceAppId"] = "1400",
            ["SHELL_voiceRoomTransport"] = "janus",
            ["SHELL_voiceJanusUrl"] = janus.url,
            ["SHELL_voiceJanusAdminKey"] = adminKey,
            ["SHELL_voiceJanusTokenKey"] = tokenKey,
            ["SHELL_voiceJanusPin"] = pin,
        };
        string[] Args(string user, int seconds, params string[] more) =>
            ["--headless", "--seconds", seconds.ToString(), "--voice-join", "team-j", "--voice-user", user, .. more];

        using var listener = app.Start(Env(listenerSound), Args("bob", 60, "--voice-recv-only"));
        Assert.True(listener.WaitForOutput("voice: entered room team-j", TimeSpan.FromSeconds(30)), listener.output);
        using var talker = app.Start(Env(talkerSound), Args("alice", 55));
        Assert.True(talker.WaitForOutput("voice: entered room team-j", TimeSpan.FromSeconds(30)), talker.output);
        Assert.True(listener.WaitForOutput(" event 1", TimeSpan.FromSeconds(10)), listener.output);
        Assert.Matches(new Regex(@"voice: member \d+ event 1"), listener.output);

        // Silence first, then a known tone: what comes out is the tone, at its level.
        listenerSound.StartListening();
        Thread.Sleep(1000);
        Assert.Equal(0, SoundServer.LoudMs(listenerSound.StopListening()));
        var tone = new short[48000 * 2];
        for (var i = 0; i < tone.Length; i++) tone[i] = (short)(10000 * Math.Sin(2 * Math.PI * 440 * i / 48000.0));
        listenerSound.StartListening();
        var clock = Stopwatch.StartNew();
        // The recording's sample 0 is about when its first block arrived, less the recorder's 20 ms latency.
        while (listenerSound.heardBytes == 0 && clock.Elapsed < TimeSpan.FromSeconds(5)) Thread.Sleep(1);
        var recordingStart = clock.Elapsed.TotalMilliseconds - 20 - listenerSound.heardBytes / 96.0;
        Thread.Sleep(200);
        var fedAt = clock.Elapsed.TotalMilliseconds;
        talkerSound.Feed(tone);
        Assert.True(talkerSound.WaitFed(TimeSpan.FromSeconds(10)));
        Thread.Sleep(1000);
        var heard = listenerSound.StopListening();
        var first = Array.FindIndex(heard, x => Math.Abs(x) > 3000);
        Assert.True(first >= 0, "the tone did not arrive\n" + listener.output);
        var loud = heard[first..].Take(tone.Length).Where(x => x != 0).Select(x => (double)x).ToArray();
        var rms = Math.Sqrt(loud.Average(x => x * x)) / 32768;
        var sent = 10000 / Math.Sqrt(2) / 32768;
        // Mouth to ear including both sound servers' buffers, to about a block of the recorder; not asserted (timing
        // belongs to the benchmark voice.janus).
        log.WriteLine($"tone rms sent {sent:0.000}, heard {rms:0.000}; mouth to ear about {recordingStart + first / 48.0 - fedAt:0} ms");
        Assert.InRange(rms / sent, 0.5, 1.5);
        Assert.InRange(SoundServer.LoudMs(heard), 1500, 2600);

        // A wrong pin and an expired token: refused with the facade's code, as our own service refuses.
        var wrongPin = Env(listenerSound);
        wrongPin["SHELL_voiceJanusPin"] = "not-the-pin";
        var expired = Env(listenerSound);
        expired["SHELL_voiceJanusTokenKey"] = null;
        expired["SHELL_voiceJanusToken"] = Token(tokenKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60);
        foreach (var (what, env) in new[] { ("wrong pin", wrongPin), ("expired token", expired) })
        {
            var run = app.Run(TimeSpan.FromMinutes(1), env, Args("mallory", 4));
            Assert.True(run.all.Contains("voice: cannot enter room team-j (1101: janus: "), what + ":\n" + run.all);
            Assert.DoesNotContain("voice: entered room", run.all);
        }

        // janus goes away mid-call: each app hears of it once, enters again when janus is back, and still ends on time.
        janus.Kill();
        Assert.True(listener.WaitForOutput("voice: connection lost", TimeSpan.FromSeconds(20)), listener.output);
        Assert.True(talker.WaitForOutput("voice: connection lost", TimeSpan.FromSeconds(20)), talker.output);
        Thread.Sleep(3000);
        janus.Start();
        foreach (var a in new[] { listener, talker })
        {
            var end = DateTime.UtcNow.AddSeconds(20);
            while (a.output.Occurrences("voice: entered room team-j") < 2 && DateTime.UtcNow < end) Thread.Sleep(100);
            Assert.True(a.output.Occurrences("voice: entered room team-j") == 2, a.output);
        }
        var seen = DateTime.UtcNow.AddSeconds(10);
        while (listener.output.Occurrences(" event 1") < 2 && DateTime.UtcNow < seen) Thread.Sleep(100);
        Assert.True(listener.output.Occurrences(" event 1") >= 2, "the listener saw the talker again\n" + listener.output);
        var done = new[] { listener.WaitForExit(TimeSpan.FromSeconds(70)), talker.WaitForExit(TimeSpan.FromSeconds(70)) };
        foreach (var r in done)
        {
            Assert.True(r.exitCode == 0, r.all);
            Assert.Equal(1, r.all.Occurrences("voice: connection lost"));
            foreach (var secret in new[] { adminKey, tokenKey, pin }) Assert.DoesNotContain(secret, r.all);
        }
    }
}
