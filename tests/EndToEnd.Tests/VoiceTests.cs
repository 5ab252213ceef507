/*
 * Tests voice chat and voice messages end to end, with real processes and real audio. Each test
 * builds a Setup, which starts the voice service on a free local port with fresh keys, and then
 * points app instances at its address. Where sound matters, every app gets its own SoundServer
 * through PULSE_SERVER, so what one plays can be recorded apart from the others. The tests follow
 * progress by waiting for lines in the apps' output, and compare sound by how long it is loud
 * rather than sample by sample.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// Two app instances, each with its own data folder, user id and sound server, on one voice service started by
/// the app itself: speech fed into one microphone comes out of the other's speaker, and a voice message goes from
/// one to the other and is recognised.
/// </summary>
[Collection(AppCollection.Name)]
public class VoiceTests
{
    /// <summary>
    /// Both the text that is spoken and the list of words the recognised text is compared with.
    /// </summary>
    private const string Sentence = "the quick brown fox jumps over the lazy dog";
    private readonly AppFixture app;

    public VoiceTests(AppFixture app) => this.app = app;

    /// <summary>
    /// One running voice service with its keys and temporary folder. The constructor returns once
    /// the service reports ready, so a test can start clients at once.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// Settings shared by the service and its clients; tests take copies through With, so this
        /// one keeps the auth key for later checks.
        /// </summary>
        public readonly Dictionary<string, string?> env;
        public readonly RunningApp service;
        public readonly string address;
        public readonly string dir;

        public Setup(AppFixture app)
        {
            dir = app.NewTempDir();
            // A new P-256 key for each setup, handed over as a PEM file; only the file has to
            // outlive the constructor.
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var keyFile = Path.Combine(dir, "signing.pem");
            File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
            env = new()
            {
                ["SHELL_voiceAppId"] = "1400",
                ["SHELL_voiceAuthKey"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
                ["SHELL_voiceSigningKeyFile"] = keyFile,
            };
            address = "127.0.0.1:" + FreePort();
            service = app.Start(env, "--voice-service", "--voice-address", address, "--voice-storage", Path.Combine(dir, "clips"));
            Assert.True(service.WaitForOutput("voice service ready", TimeSpan.FromSeconds(30)), service.output);
        }

        /// <summary>
        /// Copies the settings before adding the sound server, so two apps of one test can have
        /// different servers and changes to one copy do not reach the other.
        /// </summary>
        public Dictionary<string, string?> With(SoundServer sound) => new(env) { ["PULSE_SERVER"] = sound.pulseServer };

        private static int FreePort()
        {
            // Port 0 lets the system choose a free port, and the listener is closed so that the
            // service can bind it. Ports from 65000 up are passed over for the first eleven tries;
            // the twelfth takes whatever comes.
            for (var attempt = 0; ; attempt++)
            {
                var l = new TcpListener(IPAddress.Loopback, 0);
                l.Start();
                var p = ((IPEndPoint)l.LocalEndpoint).Port;
                l.Stop();
                if (p < 65000 || attempt > 10) return p;
            }
        }

        public void Dispose()
        {
            // The service is stopped before its output is searched, so the check covers its
            // shutdown too: the auth key must not have been printed.
            service.Dispose();
            Assert.DoesNotContain(env["SHELL_voiceAuthKey"]!, service.output);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(15)]
    public void The_voice_service_stops_cleanly_on_ctrl_c_and_sigterm(int signal)
    {
        using var s = new Setup(app);
        // Exit code 0 together with the closing line shows that the app handled the signal, since
        // a process killed by it would not report success.
        s.service.Signal(signal);
        var run = s.service.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.True(run.exitCode == 0, $"signal {signal}: exit code {run.exitCode}\n{run.all}");
        Assert.Contains("Shell.App: voice service stopped", run.stdout);
    }

    [Fact]
    public void Speech_into_one_apps_microphone_comes_out_of_the_other_apps_speaker()
    {
        // Disposal runs in reverse order of declaration: the apps go first, then their sound
        // servers, and the service last, so nothing loses its server while still in use.
        using var s = new Setup(app);
        using var talkerSound = new SoundServer(Path.Combine(s.dir, "pa-talker"), microphone: true);
        using var listenerSound = new SoundServer(Path.Combine(s.dir, "pa-listener"), microphone: false);
        var speech = SoundServer.Speech(Sentence, s.dir);
        // The listener enters first and runs 5 seconds longer than the talker, so it is there for
        // the whole of the speech. It only receives, which the sent=0 check at the end relies on.
        using var listener = app.Start(s.With(listenerSound), "--headless", "--seconds", "25", "--voice-address", s.address, "--voice-join", "team-1", "--voice-user", "bob", "--voice-recv-only");
        Assert.True(listener.WaitForOutput("voice: entered room team-1", TimeSpan.FromSeconds(30)), listener.output);
        using var talker = app.Start(s.With(talkerSound), "--headless", "--seconds", "20", "--voice-address", s.address, "--voice-join", "team-1", "--voice-user", "alice");
        Assert.True(talker.WaitForOutput("voice: entered room team-1", TimeSpan.FromSeconds(30)), talker.output);
        // Speech is held back until the talker is in the room and the listener has printed this
        // event.
        Assert.True(listener.WaitForOutput("event 1", TimeSpan.FromSeconds(10)), listener.output);

        // Before anyone speaks the listener's speaker is silent: what comes out later is what went in, not noise.
        listenerSound.StartListening();
        Thread.Sleep(1000);
        Assert.Equal(0, SoundServer.LoudMs(listenerSound.StopListening()));
        // A second recording, started before the feed so that the beginning of the speech is not
        // missed.
        listenerSound.StartListening();
        talkerSound.Feed(speech);
        Assert.True(talkerSound.WaitFed(TimeSpan.FromSeconds(20)));
        // The feeder is done once the last samples are written; sound still on its way through the
        // apps and buffers needs this time to reach the speaker.
        Thread.Sleep(1500);
        var heard = listenerSound.StopListening();

        var spoken = SoundServer.LoudMs(speech);
        var arrived = SoundServer.LoudMs(heard);
        // Compares durations with wide limits, because coding and buffering change the samples:
        // 2000 ms of loud speech must arrive as more than 1000 and less than 4000 ms.
        Assert.True(arrived > spoken / 2 && arrived < spoken * 2, $"speech was loud for {spoken} ms, the other app played {arrived} ms of sound\n{listener.output}");
        Assert.Contains("event 5", listener.output);
        Assert.Matches(new Regex(@"sent=0, received=[1-9]"), listener.output);
    }

    [Fact]
    public void A_voice_message_is_recorded_uploaded_recognised_downloaded_and_played_by_the_other()
    {
        using var s = new Setup(app);
        using var senderSound = new SoundServer(Path.Combine(s.dir, "pa-sender"), microphone: true);
        using var playerSound = new SoundServer(Path.Combine(s.dir, "pa-player"), microphone: false);
        var speech = SoundServer.Speech(Sentence, s.dir);
        // The recording length in milliseconds, at 48 samples each: 144000 samples give 3000 + 600
        // = 3600. The margin is larger than the half-second pause before the feed.
        var ms = speech.Length / 48 + 600;
        using var sender = app.Start(s.With(senderSound), "--headless", "--seconds", "40", "--voice-address", s.address, "--voice-user", "alice", "--voice-send-message", ms.ToString());
        Assert.True(sender.WaitForOutput("voice appInfo=", TimeSpan.FromSeconds(30)), sender.output);
        Thread.Sleep(500);
        // Speech, then silence until the longest length ends the recording.
        senderSound.Feed([.. speech, .. new short[48000 * 2]]);
        Assert.True(sender.WaitForOutput("voice: speech to text: ", TimeSpan.FromSeconds(60)), sender.output);
        // A failed match gives an empty group rather than an exception, so the next line is what
        // catches a missing id.
        var id = Regex.Match(sender.output, "uploaded file id=([0-9a-f]{64})").Groups[1].Value;
        Assert.NotEmpty(id);
        var text = Regex.Match(sender.output, "speech to text: (.*)").Groups[1].Value;
        // Recognition need not be perfect: two different words of the sentence are enough. Words
        // of three letters or fewer are ignored as too easy to hit, which leaves quick, brown,
        // jumps, over and lazy; case has to match.
        var words = text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Intersect(Sentence.Split(' ')).Where(w => w.Length > 3).ToList();
        Assert.True(words.Count >= 2, $"recognised '{text}' for '{Sentence}'");

        // Listening begins before the player starts, so playback cannot begin unrecorded. The
        // silence in front does no harm, as only loud windows are counted.
        playerSound.StartListening();
        using var player = app.Start(s.With(playerSound), "--headless", "--seconds", "30", "--voice-address", s.address, "--voice-user", "bob", "--voice-play-message", id);
        Assert.True(player.WaitForOutput("voice: played ", TimeSpan.FromSeconds(40)), player.output);
        Thread.Sleep(500);
        var heard = playerSound.StopListening();
        Assert.Matches(new Regex(@"voice: downloaded .*/voice/[0-9a-f]{32}\.silk"), player.output);
        // Looks for the result code on the line about playing itself, so a zero elsewhere in the
        // output does not count.
        Assert.Contains("(0)", Regex.Match(player.output, "voice: played .*").Value);
        var spoken = SoundServer.LoudMs(speech);
        var played = SoundServer.LoudMs(heard);
        Assert.True(played > spoken / 2 && played < spoken * 2, $"speech was loud for {spoken} ms, playback for {played} ms");
    }

    [Fact]
    public void A_script_enters_a_room_and_sends_a_voice_message_through_the_facade_with_functions_as_callbacks()
    {
        using var s = new Setup(app);
        using var sound = new SoundServer(Path.Combine(s.dir, "pa-script"), microphone: false);
        var dir = Path.Combine(s.dir, "scripts");
        Directory.CreateDirectory(dir);
        // The script registers two join handlers with different log prefixes to show which of them
        // is called. Recording, upload, download and playback are nested callbacks, each started
        // by the one before, so the last log line appears only if the whole chain ran.
        File.WriteAllText(Path.Combine(dir, "main.js"), """
            var log = function (t) { Game.Log.log('script: ' + t); };
            var e = Game.IQAVVoiceEngine.GetEngine();
            e.SetAppInfo('1400', '1', 'scripted-user', 'not the key', false);
            e.addJoinCompleteHandler(function (code, msg) { log('join ' + code + ' ' + msg); });
            e.addJoinCompleteHandler(function (code, msg) {
                log('joined ' + code + ' in room ' + e.IsInRoom());
                var rec = new Game.AudioRecordDelegateImpl();
                rec.start(function (code, path) {
                    log('recorded ' + code + ' ' + path);
                    new Game.FileUploadDelegateImpl().start(path, function (code, path, id) {
                        log('uploaded ' + code + ' ' + id);
                        new Game.FileDownloadDelegateImpl().start(id, function (code, path, id2) {
                            log('downloaded ' + code + ' ' + path);
                            new Game.AudioPlayDelegateImpl().start(path, function (code, p) { log('played ' + code); });
                        });
                    });
                });
                e.StopRecording();
            });
            log('join status ' + e.JoinChannel('script-room', 'talker', false));
            """);
        var env = s.With(sound);
        // The key is to come from the script's SetAppInfo call, so the app's own setting is set to
        // null. This is a copy; s.env still holds the real key for the second run.
        env["SHELL_voiceAuthKey"] = null;
        var run = app.Run(TimeSpan.FromMinutes(2), env, "--run-script", dir, "--module", "main", "--seconds", "8", "--real-time", "--voice-address", s.address);
        // The script gave a wrong auth key: the service refuses the entry, and the second handler alone hears it.
        Assert.Contains("script: join status 0", run.stdout);
        Assert.True(Regex.IsMatch(run.stdout, @"script: joined 1101 in room false"), run.all);
        // The first handler would log "script: join " with a space. The status line starts the
        // same way and is removed first, while "script: joined" does not match because of the
        // space.
        Assert.DoesNotContain("script: join ", run.stdout.Replace("script: join status", ""));
        Assert.DoesNotContain("not the key", run.all);

        // Puts the real key in place of the quoted placeholder and leaves the rest of the script
        // alone, so the key is the only difference between the two runs.
        File.WriteAllText(Path.Combine(dir, "main.js"), File.ReadAllText(Path.Combine(dir, "main.js")).Replace("'not the key'", "'" + s.env["SHELL_voiceAuthKey"] + "'"));
        run = app.Run(TimeSpan.FromMinutes(2), env, "--run-script", dir, "--module", "main", "--seconds", "8", "--real-time", "--voice-address", s.address);
        Assert.True(run.exitCode == 0, run.all);
        Assert.Contains("script: joined 0 in room true", run.stdout);
        // The recording's code may be any number, as the script stops it right after starting it;
        // the later steps must each report 0.
        Assert.Matches(new Regex(@"script: recorded \d+ .*/voice/0\.silk"), run.stdout);
        Assert.Matches(new Regex(@"script: uploaded 0 [0-9a-f]{64}"), run.stdout);
        Assert.Matches(new Regex(@"script: downloaded 0 .*/voice/[0-9a-f]{32}\.silk"), run.stdout);
        Assert.Contains("script: played 0", run.stdout);
    }
}
