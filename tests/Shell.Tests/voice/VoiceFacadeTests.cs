/*
 * Runs the voice facade against a real voice service started in the same process. FacadeHarness
 * makes the keys, starts the service, hands out engines that share one settable clock, and tears
 * it all down. Results arrive through callbacks, so tests start an operation and then call Until,
 * which polls the harness's engines until a condition holds or time runs out. VoiceSettings is
 * static: the harness and the tests that change it put it back afterwards.
 */
using System.Security.Cryptography;
using Kiln;
using Shell.Tests.Resources;
using Shell.Voice;
using Voice;
using Voice.Audio;
using Voice.Auth;
using Voice.Service;

namespace Shell.Tests.Voice;

/// <summary>A voice service on loopback and a facade over a context talking to it (no sound card: silent device).</summary>
public sealed class FacadeHarness : IDisposable
{
    public const string AppId = "1400";
    public const string AccountType = "1";
    /// <summary>
    /// 16 random bytes as 32 hex digits, new for each harness, so no test can lean on a fixed key.
    /// </summary>
    public readonly string authKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    public readonly string signingKey;
    public readonly VoiceService service;
    public readonly DataFolders folders = new();
    private readonly List<QAVVoiceEngine> engines = new();
    /// <summary>
    /// Engines read this field through a closure, so setting it moves their time at once. It does
    /// not advance by itself.
    /// </summary>
    public long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The options must hold both keys before the service is built from them, and the service must
    /// be started before Engine uses its address. The same signing key goes to the service and to
    /// VoiceSettings, so tokens the engines sign match what the service knows.
    /// </summary>
    public FacadeHarness()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        signingKey = key.ExportPkcs8PrivateKeyPem();
        var o = new VoiceServiceOptions { storage = Path.Combine(folders.Root, "service") };
        // The number must equal the AppId text, or the service would not know the app the engines
        // name.
        o.authKeys[1400] = authKey;
        o.tokenKeys.Add(signingKey);
        service = new VoiceService(o);
        service.Start();
        VoiceSettings.releaseSigningKey = signingKey;
    }

    public QAVVoiceEngine Engine(string user, Func<IAudioDevice>? device = null)
    {
        var e = new QAVVoiceEngine(new VoiceContext(service.address, device ?? (() => new SilentDevice())), () => now, false);
        // Registered before the assertion, so the engine is still disposed when SetAppInfo fails.
        engines.Add(e);
        Assert.Equal(0, e.SetAppInfo(AppId, AccountType, user, authKey, false));
        return e;
    }

    /// <summary>
    /// Polls first and checks afterwards, so the condition is tested at least once. A timeout
    /// returns false rather than throwing, so callers assert the result; with a condition that
    /// stays false it simply polls for the given time.
    /// </summary>
    public bool Until(Func<bool> condition, double seconds = 10)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var e in engines) e.Poll();
            if (condition()) return true;
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(10);
        }
    }

    public void Join(QAVVoiceEngine e, string room, bool recvOnly = false)
    {
        // -1 stands for "no answer yet", so any code from 0 up ends the wait and a refusal shows
        // its own code in the last assertion.
        var code = -1;
        IQAVVoiceEngine.JoinChannelSuccessHandler h = (r, _) => code = r;
        // Attached before the join starts so the answer cannot be missed, and removed afterwards
        // so a later join does not call it again.
        e.OnJoinChannelSuccess += h;
        Assert.Equal(0, e.JoinChannel(room, "talker", recvOnly));
        Assert.True(Until(() => code >= 0));
        e.OnJoinChannelSuccess -= h;
        Assert.Equal(0, code);
    }

    /// <summary>
    /// Engines go before the service they talk to, and the folders last because the service stores
    /// its data inside them. A test may already have disposed an engine's sdk, so a second Dispose
    /// has to be harmless.
    /// </summary>
    public void Dispose()
    {
        foreach (var e in engines) e.sdk.Dispose();
        service.Dispose();
        VoiceSettings.releaseSigningKey = "";
        folders.Dispose();
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, which matters because
/// they share the static settings and the persistent folder.
/// </summary>
[Collection(PersistentFolderCollection.Name)]
public class VoiceFacadeTests
{
    /// <summary>
    /// The hash multiplies by 31 and adds the next character: "ab" is 97 × 31 + 98 = 3105.
    /// </summary>
    public static TheoryData<string, int> Ids => new()
    {
        { "", 0 },
        { "a", 97 },
        { "ab", 3105 },
        { "hello", 99162322 },
        // Its 32-bit hash is -2^31: read unsigned that is 2^31, which is 1 modulo 2^31 - 1.
        { "polygenelubricants", 1 },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void StringIds_become_the_services_numbers(string id, int number) => Assert.Equal(number, StringIds.StringToInt(id));

    [Fact]
    public void Pause_and_resume_report_what_happened_to_the_audio()
    {
        using var h = new FacadeHarness();
        var e = h.Engine("player-1");
        Assert.Equal(0, e.Pause());
        Assert.True(e.sdk.isPaused);
        Assert.Equal(0, e.Resume());
        Assert.False(e.sdk.isPaused);
        // Once the voice layer is shut down there is nothing to pause: the caller hears so.
        e.sdk.Dispose();
        Assert.Equal(VoiceCodes.InvalidArgument, e.Pause());
        Assert.Equal(VoiceCodes.InvalidArgument, e.Resume());
    }

    [Fact]
    public void An_AuthBuffer_expires_thirty_minutes_from_now_and_carries_the_chosen_bits()
    {
        using var h = new FacadeHarness();
        var e = h.Engine("player-1");
        // A fixed time makes the expiry exact: 1,700,000,000 + 30 × 60.
        h.now = 1_700_000_000;
        var all = e.GetAuthBuffer(FacadeHarness.AppId, FacadeHarness.AccountType, e.openId, 77, ITMGContext.AUTH_BITS_ALL, h.authKey);
        var recv = e.GetAuthBuffer(FacadeHarness.AppId, FacadeHarness.AccountType, e.openId, 77, ITMGContext.AUTH_BITS_RECV_ONLY, h.authKey);
        Assert.True(AuthBuffer.TryRead(all, out var a));
        Assert.True(AuthBuffer.TryRead(recv, out var r));
        Assert.Equal((1400u, 77u, 1u, 1_700_000_000L + 1800, uint.MaxValue, e.openId), (a.appId, a.roomId, a.accountType, a.expiry, a.authBits, a.userId));
        Assert.Equal((uint)AuthBits.ReceiveOnly, r.authBits);
        // Checked bit by bit as well: the receive-only set must not contain the right to send
        // audio.
        Assert.Equal(0u, r.authBits & (uint)AuthBits.SendAudio);
        // The service takes it until its 30 minutes are over.
        Assert.Null(AuthBuffer.Check(all, _ => h.authKey, 77, e.openId, h.now + 1799, out _));
        // The end is exclusive: one second earlier the check returns null, meaning accepted, and
        // at exactly 1800 seconds it returns the reason for refusal.
        Assert.Equal("auth buffer expired", AuthBuffer.Check(all, _ => h.authKey, 77, e.openId, h.now + 1800, out _));
        // "app" is not a number, and the buffer stores the app id as one.
        Assert.Throws<FormatException>(() => e.GetAuthBuffer("app", "1", "1", 1, 0, "k"));
    }

    [Fact]
    public void SetAppInfo_hashes_the_user_logs_no_secret_and_applies_a_signed_token()
    {
        using var h = new FacadeHarness();
        var logs = new List<string>();
        // Log messages can come from other threads, hence the lock around the list.
        LogCallback grab = (m, _, _) => { lock (logs) logs.Add(m); };
        // Must come before the engine is made, because Engine itself calls SetAppInfo, whose log
        // lines are under test.
        Debug.logMessageReceived += grab;
        try
        {
            var e = h.Engine("player-1");
            Assert.Equal(StringIds.StringToInt("player-1").ToString(), e.openId);
            // The log shows the hashed id, not the name "player-1".
            Assert.Contains("voice appInfo=1400,1," + e.openId, logs);
            Assert.DoesNotContain(logs, l => l.Contains(h.authKey) || l.Contains("PRIVATE KEY"));
            VoiceSettings.releaseSigningKey = "";
            e.SetAppInfo(FacadeHarness.AppId, FacadeHarness.AccountType, "player-1", h.authKey, false);
            // The message says that getting the offline voice access token failed. The test looks
            // for this line and does not check the return value.
            Assert.Contains("离线语音AccessToken获取失败", logs);
        }
        finally
        {
            // The log event is static, so a handler left attached would go on collecting from
            // later tests.
            Debug.logMessageReceived -= grab;
        }
    }

    [Fact]
    public void Test_credentials_from_the_settings_replace_the_given_ones()
    {
        using var h = new FacadeHarness();
        VoiceSettings.testAppId = FacadeHarness.AppId;
        VoiceSettings.testAccountType = FacadeHarness.AccountType;
        VoiceSettings.testAuthKey = h.authKey;
        VoiceSettings.testSigningKey = h.signingKey;
        try
        {
            var e = h.Engine("t");
            // The last argument selects the settings' credentials. The service has no app 999 and
            // the key is wrong, so the successful join below shows that the given values were not
            // used.
            Assert.Equal(0, e.SetAppInfo("999", "9", "tester", "wrong key", true));
            h.Join(e, "room-t");
            Assert.True(e.IsInRoom());
        }
        finally
        {
            VoiceSettings.testAppId = VoiceSettings.testAccountType = VoiceSettings.testAuthKey = VoiceSettings.testSigningKey = "";
        }
    }

    /// <summary>
    /// Both delegates listen to the same engine and drop out after one completion. The first
    /// recording's end therefore reaches both, and by the time the second ends nobody is listening.
    /// </summary>
    [Fact]
    public void Two_recorders_alive_at_once_both_get_the_first_completion_and_the_second_reaches_neither()
    {
        using var h = new FacadeHarness();
        var e = h.Engine("1");
        var first = new List<(int, string)>();
        var second = new List<(int, string)>();
        var r1 = new AudioRecordDelegateImpl(e);
        var r2 = new AudioRecordDelegateImpl(e);
        r1.start((c, p) => first.Add((c, p)));
        r2.start((c, p) => second.Add((c, p)));   // ends the first recording, which completes first
        Assert.True(h.Until(() => first.Count == 1 && second.Count == 1));
        // Code and path are the same in both lists, so the second recorder was told about the
        // first one's file.
        Assert.Equal(first, second);
        Assert.EndsWith("/voice/" + Path.GetFileName(first[0].Item2), first[0].Item2);
        Assert.Equal(0, e.StopRecording());
        // The result is ignored on purpose: this polls for 0.3 s to give an unwanted late callback
        // the chance to show up.
        h.Until(() => false, 0.3);
        Assert.Single(first);
        Assert.Single(second);
    }

    [Fact]
    public void A_failed_recording_start_completes_at_once_with_minus_one_and_an_empty_path()
    {
        using var h = new FacadeHarness();
        var e = h.Engine("1");
        var voice = e.GetVoicePath();
        // A file where the voice folder should be: the folder cannot be made, so neither can the recording.
        Directory.CreateDirectory(Path.GetDirectoryName(voice.TrimEnd('/'))!);
        if (Directory.Exists(voice)) Directory.Delete(voice, true);
        File.WriteAllText(voice.TrimEnd('/'), "in the way");
        var got = new List<(int, string)>();
        new AudioRecordDelegateImpl(e).start((c, p) => got.Add((c, p)));
        // There is no Until before this line, so the callback must have run inside start.
        Assert.Equal([(-1, "")], got);
    }

    [Fact]
    public void Muting_sends_the_whole_set_even_when_it_did_not_change_and_leaving_empties_it()
    {
        using var h = new FacadeHarness();
        var e = h.Engine("1");
        h.Join(e, "room-m");
        var room = (uint)StringIds.StringToInt("room-m");
        // Reads the service's own record, so the test sees what arrived and not what the engine
        // believes. It may be null while the service has no list yet.
        string[]? Muted() => h.service.rooms.MutedBy(1400, room, e.openId);
        Assert.Equal(0, e.MuteRemoteAudioStream("77", true));
        Assert.Equal(0, e.MuteRemoteAudioStream("88", true));
        Assert.True(h.Until(() => Muted()?.Length == 2));
        Assert.Equal(0, e.MuteRemoteAudioStream("99", false)); // not muted: the unchanged list goes out again
        Assert.Equal(0, e.MuteRemoteAudioStream("77", false));
        // Removing 77 from the pair leaves 88. The no-op for 99 must neither add 99 nor lose
        // another entry.
        Assert.True(h.Until(() => Muted() is ["88"]));
        var left = new List<(int, string)>();
        e.OnLeaveChannel += (r, m) => left.Add((r, m));
        e.LeaveChannel();
        Assert.True(h.Until(() => left.Count == 1));
        Assert.Equal([(0, "")], left);
        // The engine's own list is emptied on leaving, so old mutes do not carry over into the
        // next room.
        Assert.Empty(e.forbiddenMembers);
    }

    [Fact]
    public void Adding_a_join_handler_twice_keeps_the_second_and_subscribes_once()
    {
        using var h = new FacadeHarness();
        var e = h.Engine("1");
        var calls = new List<string>();
        e.addJoinCompleteHandler((c, _) => calls.Add("first " + c));
        e.addJoinCompleteHandler((c, _) => calls.Add("second " + c));
        var quits = 0;
        e.addLeaveChannelHandler(() => quits++);
        var members = new List<(string, int)>();
        e.addRecieveMemberVoiceHandler((m, ev) => members.Add((m, ev)));
        h.Join(e, "room-j");
        // The harness's Join listens on the event directly, apart from these handlers. One entry
        // therefore shows both that the second handler replaced the first and that it was
        // subscribed once.
        Assert.Equal(["second 0"], calls);
        var other = h.Engine("2");
        h.Join(other, "room-j");
        Assert.True(h.Until(() => members.Contains((other.openId, ITMGContext.EVENT_MEMBER_ENTER))));
        e.LeaveChannel();
        // The leave must be complete before the same room is joined again below.
        Assert.True(h.Until(() => quits == 1));
        e.removeJoinCompleteHandler();
        // A second removal with nothing left to remove must do no harm; the join that follows
        // shows that the handler is gone.
        e.removeJoinCompleteHandler();
        h.Join(e, "room-j");
        Assert.Equal(["second 0"], calls);
    }

    [Fact]
    public void A_voice_message_goes_through_the_adapters_into_the_VoiceFolder()
    {
        using var h = new FacadeHarness();
        // One second at 48,000 samples per second holds 300 whole cycles, so the tone can repeat
        // without a jump.
        var tone = new short[48000];
        for (var i = 0; i < tone.Length; i++) tone[i] = (short)(9000 * Math.Sin(i * 2 * Math.PI * 300 / 48000));
        var a = h.Engine("1", () => new ToneDevice(tone));
        var b = h.Engine("2");
        // Recording ends by itself at 400 ms, which is why StopRecording is not called. The length
        // check allows up to 420.
        a.SetMaxMessageLength(400);
        // -9 marks "no answer yet". Any other code ends the wait, so a failure shows up at once as
        // a wrong code rather than as a timeout.
        var rec = (-9, "");
        new AudioRecordDelegateImpl(a).start((c, p) => rec = (c, p));
        Assert.True(h.Until(() => rec.Item1 != -9));
        Assert.Equal(0, rec.Item1);
        Assert.InRange(a.GetFileDuration(rec.Item2), 400, 420);
        var up = (-9, "", "");
        new FileUploadDelegateImpl(a).start(rec.Item2, (c, p, id) => up = (c, p, id));
        Assert.True(h.Until(() => up.Item1 != -9));
        Assert.Equal(0, up.Item1);
        var down = (-9, "", "");
        new FileDownloadDelegateImpl(b).start(up.Item3, (c, p, id) => down = (c, p, id));
        Assert.True(h.Until(() => down.Item1 != -9));
        // The downloader names the file after the file id, not after the sender's recording, and
        // reports the same id back.
        Assert.Equal((0, b.GetVoicePath() + VoiceFolderName(up.Item3), up.Item3), down);
        var played = (-9, "");
        new AudioPlayDelegateImpl(b).start(down.Item2, (c, p) => played = (c, p));
        Assert.True(h.Until(() => played.Item1 != -9));
        Assert.Equal((0, down.Item2), played);
        b.ClearVoiceFolder();
        Assert.False(Directory.Exists(b.GetVoicePath()));
    }

    /// <summary>
    /// Rebuilds the expected name on its own: the MD5 of the id's UTF-8 bytes as 32 lower-case hex
    /// digits, plus the extension.
    /// </summary>
    private static string VoiceFolderName(string fileId) =>
        Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(fileId))) + ".silk";

    /// <summary>Captures a tone at the real-time rate.</summary>
    private sealed class ToneDevice(short[] tone) : IAudioDevice
    {
        /// <summary>
        /// Starts with the device, not with the recording, so samples from the time before capture
        /// are available without waiting.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        private readonly SilentDevice pace = new();
        private long at;
        public string name => "tone";
        public void SetCapturing(bool on) { }

        /// <summary>
        /// Gives all or nothing: 0 until enough time has passed for the whole request. The first
        /// 960 samples, for example, need more than 0.02 s on the clock. The position wraps around
        /// the tone, so capture can outlast its one second.
        /// </summary>
        public int Capture(Span<short> into)
        {
            if (at + into.Length > clock.Elapsed.TotalSeconds * 48000) return 0;
            for (var i = 0; i < into.Length; i++) into[i] = tone[(at + i) % tone.Length];
            at += into.Length;
            return into.Length;
        }

        /// <summary>
        /// Playback is left to a silent device, so the queue length and the end of playing follow
        /// its pace.
        /// </summary>
        public int queuedSamples => pace.queuedSamples;
        public void Play(ReadOnlySpan<short> samples) => pace.Play(samples);
        public void Dispose() { }
    }
}
