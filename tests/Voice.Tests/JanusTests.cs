/*
 * Checks the voice client against a running janus, and checks the reading of janus replies, bridge
 * events and RTP packets with no server at all. The server tests share one lazily created janus
 * through the class fixture, so they keep apart by room number and user id; the test that kills
 * its server makes another one with the same keys. A test builds its contexts with Client, enters
 * a room with Enter, and then waits through Wait.Until, which has to be given each context it
 * should poll. The tests at the end feed literal JSON and bytes to the parsers and compare the
 * results.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using TestSupport;
using Voice.Audio;
using Voice.Auth;
using Voice.Janus;
using Xunit.Abstractions;

namespace Voice.Tests;

/// <summary>Skipped, with the reason, only where janus is not installed; the repo's install script installs it.</summary>
public sealed class JanusFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when a binary is found, and xUnit then runs the test; any text in it makes
    /// xUnit report the test as skipped with that text.
    /// </summary>
    public JanusFactAttribute()
    {
        if (JanusServer.Binary is null) Skip = JanusServer.MissingReason;
    }
}

/// <summary>One janus for the tests that do not stop it, with every check on: admin key, signed tokens.</summary>
public sealed class JanusFixture : IDisposable
{
    /// <summary>
    /// A fresh GUID in the name keeps test runs on one machine out of each other's folders.
    /// </summary>
    public readonly string folder = Path.Combine(Path.GetTempPath(), "voice-janus-" + Guid.NewGuid().ToString("N"));
    public readonly string adminKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
    public readonly string tokenKey = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
    private JanusServer? server;

    /// <summary>
    /// The server is created at the first use, so a fixture whose tests are all skipped creates
    /// none. The assignment needs no lock because xUnit runs the tests of one class one after
    /// another.
    /// </summary>
    public JanusServer janus => server ??= New(folder, adminKey, tokenKey);

    /// <summary>
    /// Static, so that a test can make a second server of its own with the keys it chooses. The
    /// folder is created first because the server is handed its path.
    /// </summary>
    public static JanusServer New(string folder, string adminKey, string tokenKey)
    {
        Directory.CreateDirectory(folder);
        return new JanusServer(folder, new() { ["SHELL_voiceJanusAdminKey"] = adminKey, ["SHELL_voiceJanusTokenKey"] = tokenKey });
    }

    /// <summary>
    /// Returns a new object on each call, so a test can spoil one credential without touching the
    /// options of another client.
    /// </summary>
    public JanusOptions Options(string? pin = "4711") => new() { url = janus.url, adminKey = adminKey, tokenKey = tokenKey, pin = pin };

    /// <summary>
    /// The server goes before the folder it works in, and is null when no test asked for it. A
    /// folder that cannot be deleted is left behind rather than failing the run.
    /// </summary>
    public void Dispose()
    {
        server?.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class JanusTests : IClassFixture<JanusFixture>
{
    private readonly JanusFixture f;
    private readonly ITestOutputHelper output;

    public JanusTests(JanusFixture f, ITestOutputHelper output)
    {
        this.f = f;
        this.output = output;
    }

    /// <summary>
    /// The device factory hands out the one instance given here, so the test can read from that
    /// same object what the context played.
    /// </summary>
    private static VoiceContext Client(JanusOptions o, string user, FeedDevice device)
    {
        // The app id and account type set on the context are the ones Ticket builds its tickets
        // with.
        var c = new VoiceContext("127.0.0.1:9", () => device, o);
        Assert.Equal(0, c.SetAppInfo("1400", "1", user));
        return c;
    }

    /// <summary>
    /// The expiry defaults to 1800 seconds from now. Janus does not check the key used here, but
    /// the expiry does count: the expired case below is produced only by passing a past time to
    /// this method.
    /// </summary>
    private static byte[] Ticket(uint room, string user, AuthBits bits = AuthBits.All, long? expiry = null) =>
        AuthBuffer.Build(1400, room, user, 1, "not checked by janus", expiry ?? TestService.Now + 1800, (uint)bits);

    /// <summary>Enters and returns the entry's code.</summary>
    private static int Enter(VoiceContext c, uint room, string user, AuthBits bits = AuthBits.All, long? expiry = null)
    {
        // int.MinValue stands for "no answer yet", because 0 is itself an answer, namely success.
        var done = int.MinValue;
        void On(int code, string _) => done = code;
        // The handler is attached before the request so the answer cannot be missed, and detached
        // in the finally block so that a later entry on the same context does not write into this
        // call's variable.
        c.EnterRoomComplete += On;
        try
        {
            // EnterRoom returning 0 means only that the request was accepted. The outcome arrives
            // later through the event, while Wait.Until polls this one context for up to 15
            // seconds.
            Assert.Equal(0, c.EnterRoom(room, "talker", Ticket(room, user, bits, expiry)));
            Assert.True(Wait.Until(() => done != int.MinValue, 15, c), "no answer to the entry");
            return done;
        }
        finally
        {
            c.EnterRoomComplete -= On;
        }
    }

    /// <summary>The median, over the loud 100 ms blocks, of the share of a block's energy at one frequency: blocks
    /// keep a gap in the stream (a concealed or late frame shifts the tone's phase) from spoiling the whole measure.</summary>
    private static double Share(short[] s, double hz)
    {
        // A trailing block shorter than 100 ms and blocks with an rms of 0.05 or less are dropped
        // before the shares are sorted.
        var shares = s.Chunk(AudioFormat.SampleRate / 10).Where(b => b.Length == AudioFormat.SampleRate / 10 && AudioFormat.Rms(b) > 0.05)
            .Select(b => BlockShare(b, hz)).Order().ToList();
        // With an even count this takes the upper of the two middle values: of 4 shares it is the
        // third smallest. No loud block gives 0, so a caller's lower limit fails instead of an
        // index going out of range.
        return shares.Count == 0 ? 0 : shares[shares.Count / 2];
    }

    /// <summary>Energy of one frequency in the samples, relative to their total energy (Goertzel).</summary>
    private static double BlockShare(short[] s, double hz)
    {
        // The loop is a two-state recurrence tuned to one frequency; after the last sample the two
        // states give the squared magnitude there, whatever the phase. That matters because the
        // tone arrives with an unknown delay.
        if (s.Length == 0) return 0;
        var w = 2 * Math.PI * hz / AudioFormat.SampleRate;
        double s1 = 0, s2 = 0, total = 0;
        foreach (var x in s)
        {
            var s0 = x + 2 * Math.Cos(w) * s1 - s2;
            s2 = s1;
            s1 = s0;
            total += (double)x * x;
        }
        var power = s1 * s1 + s2 * s2 - 2 * Math.Cos(w) * s1 * s2;
        // The factor scales a pure tone to 1. A sine of amplitude A over N samples and whole
        // cycles has power (A*N/2)^2 and total A^2*N/2, so 2*power/(N*total) is 1. All-zero input
        // would divide zero by zero and returns 0 instead.
        return total == 0 ? 0 : 2 * power / (s.Length * total);
    }

    [JanusFact]
    public void A_tone_into_one_member_comes_out_of_the_other_at_its_level_and_frequency_and_members_see_each_other_come_and_go()
    {
        var tone = FeedDevice.Tone(440, 2);
        var talkerDevice = new FeedDevice(tone);
        var listenerDevice = new FeedDevice();
        using var talker = Client(f.Options(), "101", talkerDevice);
        using var listener = Client(f.Options(), "102", listenerDevice);
        var events = new List<(int, string)>();
        // One event can name several members; it is flattened to one (event, id) pair each, so
        // that the waits below can look for a single pair.
        listener.MembersAudioChanged += (e, _, ids) => { foreach (var id in ids) events.Add((e, id)); };
        // The listener goes in first, so that the talker's entry reaches it as a member event. It
        // holds receive-only rights, which the check for zero sent packets further down relies on.
        Assert.Equal(0, Enter(listener, 31, "102", AuthBits.ReceiveOnly));
        Assert.Equal(0, Enter(talker, 31, "101"));
        Assert.True(Wait.Until(() => events.Contains((MemberEvents.Enter, "101")), 5, talker, listener), "the listener saw the talker enter");
        Assert.Contains("on=janus", listener.qualityReport);

        // The length before the microphone opens marks where to start listening. Waiting for the
        // tone plus one second of playback leaves room for the delay on the way.
        var before = listenerDevice.Played().Length;
        talker.EnableMic(true);
        Assert.True(Wait.Until(() => listenerDevice.Played().Length - before > tone.Length + AudioFormat.SampleRate, 10, talker, listener));
        var heard = listenerDevice.Played()[before..];
        // 3000 is well below the tone's peak of 10000 and above silence, so this finds where the
        // tone begins. FindIndex gives -1 when nothing is that loud.
        var loud = Array.FindIndex(heard, x => Math.Abs(x) > 3000);
        Assert.True(loud >= 0, "nothing loud arrived: " + listener.qualityReport);
        var arrived = heard[loud..].Take(tone.Length).ToArray();
        var sentRms = AudioFormat.Rms(tone);
        // Zero samples are left out so that gaps filled with silence do not pull the level down.
        var heardRms = AudioFormat.Rms(arrived.Where(x => x != 0).ToArray());
        // Measured, not asserted: the benchmark voice.janus owns the latency figures.
        output.WriteLine($"sent rms {sentRms:0.000}, heard rms {heardRms:0.000}, 440 Hz share {Share(arrived, 440):0.00}, " +
                         $"first loud sample {loud * 1000.0 / AudioFormat.SampleRate:0} ms of playback after the mic opened; {listener.qualityReport}");
        Assert.InRange(heardRms / sentRms, 0.6, 1.4);
        Assert.True(Share(arrived, 440) > 0.8, $"the tone's frequency carries {Share(arrived, 440):0.00} of what arrived");
        // The comma ends the number, so a value that merely begins with 0 does not match.
        Assert.Contains("sent=0,", listener.qualityReport);
        // The bridge mixes one stream for everyone but the listener: leaving out one member is not on offer.
        Assert.Equal(VoiceCodes.NotSupported, listener.StopReceiving(["101"]));

        // The return code only accepts the request. The talker's own state and the listener's
        // event follow later, so each gets its own wait.
        Assert.Equal(0, talker.ExitRoom());
        Assert.True(Wait.Until(() => !talker.isRoomEntered, 5, talker, listener));
        Assert.True(Wait.Until(() => events.Contains((MemberEvents.Exit, "101")), 5, talker, listener), "the listener saw the talker leave");
    }

    /// <summary>
    /// The text selects a case of the switch in the test below, so the two must stay in step: a
    /// name the switch does not know would change nothing, and the entry would succeed.
    /// </summary>
    public static TheoryData<string, int> Refusals => new()
    {
        { "wrong pin", VoiceCodes.AuthRefused },
        { "expired token", VoiceCodes.AuthRefused },
        { "token signed with another key", VoiceCodes.AuthRefused },
        { "wrong admin key for a new room", VoiceCodes.AuthRefused },
    };

    [JanusTheory]
    [MemberData(nameof(Refusals))]
    public void A_refused_entry_reports_the_facades_code_and_leaves_the_context_out_of_the_room(string what, int code)
    {
        // A room with the right pin exists for the cases that need one.
        using var owner = Client(f.Options(), "201", new FeedDevice());
        // This entry brings room 41 into being with the right pin, and the owner stays in it
        // during the refused attempt.
        Assert.Equal(0, Enter(owner, 41, "201"));
        var o = f.Options();
        uint room = 41;
        long? expiry = null;
        // Each case spoils exactly one thing and leaves the other credentials right, so the
        // refusal can come only from that one.
        switch (what)
        {
            case "wrong pin": o.pin = "1234"; break;
            case "expired token": expiry = TestService.Now - 5; break;
            case "token signed with another key": o.tokenKey = "another key"; break;
            // No entry here succeeds in room 42, so it has to be created, and that is what needs
            // the admin key. Room 41 already exists.
            case "wrong admin key for a new room": o.adminKey = "guess"; room = 42; break;
        }
        using var c = Client(o, "202", new FeedDevice());
        Assert.Equal(code, Enter(c, room, "202", expiry: expiry));
        Assert.False(c.isRoomEntered);
        // The right credentials still get in afterwards: the refusal left nothing behind.
        using var again = Client(f.Options(), "202", new FeedDevice());
        Assert.Equal(0, Enter(again, 41, "202"));
    }

    [JanusFact]
    public void Janus_stopped_mid_call_is_reported_once_entry_fails_cleanly_while_it_is_down_and_a_rejoin_works_when_it_is_back()
    {
        // A server of its own, because killing the shared one would break the other tests. Its
        // folder lies inside the fixture's, whose Dispose deletes both.
        var folder = Path.Combine(f.folder, "fault");
        using var janus = JanusFixture.New(folder, f.adminKey, f.tokenKey);
        var o = new JanusOptions { url = janus.url, adminKey = f.adminKey, tokenKey = f.tokenKey };
        // The tone has to outlast the outage: once its 30 seconds are used up the device captures
        // only zeros, and the final level check could not pass.
        var tone = FeedDevice.Tone(300, 30);
        var listenerDevice = new FeedDevice();
        using var talker = Client(o, "301", new FeedDevice(tone));
        using var listener = Client(o, "302", listenerDevice);
        var lost = new List<(int, string)>();
        listener.RoomDisconnected += (c, m) => lost.Add((c, m));
        talker.RoomDisconnected += (_, _) => { };
        Assert.Equal(0, Enter(listener, 51, "302"));
        Assert.Equal(0, Enter(talker, 51, "301"));
        talker.EnableMic(true);
        Assert.True(Wait.Until(() => AudioFormat.Rms(listenerDevice.Played()) > 0.01, 10, talker, listener));

        janus.Kill();
        Assert.True(Wait.Until(() => lost.Count > 0, 20, talker, listener), "the loss was reported");
        // The condition is never true, so this just polls for two more seconds, giving a second
        // report of the same loss the time to show up before the count is checked.
        Wait.Until(() => false, 2, talker, listener);
        Assert.Single(lost);
        Assert.Equal(VoiceCodes.ConnectionLost, lost[0].Item1);
        Assert.False(listener.isRoomEntered);
        var clock = Stopwatch.StartNew();
        Assert.Equal(VoiceCodes.NetworkError, Enter(listener, 51, "302"));
        output.WriteLine($"entry while janus is down failed in {clock.ElapsedMilliseconds} ms: {lost[0].Item2}");

        // The clients keep the options made before the kill, so the restarted server has to answer
        // at the same url.
        janus.Start();
        Assert.Equal(0, Enter(listener, 51, "302"));
        // The talker must have noticed the loss before it enters again; until then it still counts
        // itself as in the room.
        Assert.True(Wait.Until(() => !talker.isRoomEntered, 10, talker, listener), "the talker saw the loss too");
        Assert.Equal(0, Enter(talker, 51, "301"));
        var before = listenerDevice.Played().Length;
        // The microphone is not enabled again after the rejoin, so this also requires that its
        // setting survives the loss. Only samples played after the talker's new entry count.
        Assert.True(Wait.Until(() => AudioFormat.Rms(listenerDevice.Played()[before..]) > 0.01, 10, talker, listener), "audio flows again after the rejoin");
        Assert.Single(lost);
    }
}

/// <summary>
/// Applies the rule of JanusFactAttribute to tests with data rows, which xUnit expands only for
/// attributes derived from TheoryAttribute.
/// </summary>
public sealed class JanusTheoryAttribute : TheoryAttribute
{
    public JanusTheoryAttribute()
    {
        if (JanusServer.Binary is null) Skip = JanusServer.MissingReason;
    }
}

/// <summary>janus' replies and packets, without a server.</summary>
public class JanusFormatTests
{
    /// <summary>
    /// The number is the code the exception must carry, and null means that no failure is expected.
    /// Codes come from two places: the outer "error" object, or "error_code" inside the plugin's
    /// data, even where the outer reply says "success".
    /// </summary>
    public static TheoryData<string, int?> Replies => new()
    {
        { """{"janus":"success","data":{"id":5}}""", null },
        { """{"janus":"ack"}""", null },
        { """{"janus":"error","error":{"code":403,"reason":"Unauthorized request (wrong or missing secret/token)"}}""", 403 },
        { """{"janus":"success","plugindata":{"plugin":"janus.plugin.audiobridge","data":{"audiobridge":"event","error_code":489,"error":"Unauthorized (wrong pin)"}}}""", 489 },
        { """{"janus":"event","plugindata":{"data":{"audiobridge":"event","error_code":485,"error":"No such room (99)"}}}""", 485 },
        { """{"janus":"success","plugindata":{"data":{"audiobridge":"created","room":42}}}""", null },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_refusal_inside_a_successful_reply_is_a_failure(string reply, int? code)
    {
        var e = Record.Exception(() => JanusApi.Check(JsonNode.Parse(reply)!.AsObject()));
        Assert.Equal(code, (e as JanusException)?.code);
        if (code is not null) Assert.NotEmpty(e!.Message);
    }

    /// <summary>
    /// The rows form one conversation, not separate cases. Results read "event:member", or "closed"
    /// when we are out of the room. Participant 9 has no display name and appears as its id; its
    /// second "leaving" yields nothing, because the first one already removed it.
    /// </summary>
    public static TheoryData<string, string> Events => new()
    {
        { """{"audiobridge":"joined","room":1,"participants":[{"id":7,"display":"alice"},{"id":9},{"id":5,"display":"me"}]}""", "1:alice 1:9" },
        { """{"audiobridge":"event","room":1,"participants":[{"id":7,"display":"alice","muted":true}]}""", "" },
        { """{"audiobridge":"talking","room":1,"id":7}""", "5:alice" },
        { """{"audiobridge":"stopped-talking","room":1,"id":7}""", "6:alice" },
        { """{"audiobridge":"talking","room":1,"id":5}""", "" },
        { """{"audiobridge":"talking","room":1,"id":99}""", "" },
        { """{"audiobridge":"event","room":1,"leaving":9}""", "2:9" },
        { """{"audiobridge":"event","room":1,"kicked":7}""", "2:alice" },
        { """{"audiobridge":"event","room":1,"leaving":9}""", "" },
        { """{"audiobridge":"event","room":1,"kicked":5}""", "closed" },
        { """{"audiobridge":"destroyed","room":1}""", "closed" },
    };

    [Fact]
    public void Bridge_events_become_member_events_in_order_and_our_own_id_is_never_reported()
    {
        // Names and members are kept across all rows, so each expectation depends on the rows
        // before it. This is why one fact walks the table instead of a theory taking it row by
        // row.
        var names = new Dictionary<long, string>();
        var members = new List<string>();
        foreach (var (json, expected) in Events.Select(r => ((string)r[0], (string)r[1])))
        {
            var news = JanusRoom.Translate(JsonNode.Parse(json)!.AsObject(), 5, names, members, out var closed);
            var got = closed is not null ? "closed" : string.Join(" ", news.Select(n => $"{n.eventId}:{n.id}"));
            Assert.True(expected == got, $"{json}: expected '{expected}', got '{got}'");
        }
        // Participant 9 has left and 7 was kicked by then, so nobody may remain in the list.
        Assert.Empty(members);
    }

    [Fact]
    public void An_RTP_packet_carries_its_level_and_reads_back_past_the_extension_CSRCs_and_padding()
    {
        var buf = new byte[100];
        var n = RtpPacket.Write(buf, 111, true, 65535, 960, 7, 1, RtpPacket.Level(0.2), true, [1, 2, 3]);
        // The fixed RTP header is 12 bytes long, so the extension starts at index 12. Its marker
        // and length take four bytes and the element's own header one, which puts the level at
        // index 17.
        Assert.Equal(0xBE, buf[12]);
        Assert.Equal(0x80 | 11, buf[17]); // voice bit, -11 dBov (rms 0.2 of a sine)
        // Only the n written bytes are passed on; with the whole buffer the unused rest would
        // count as payload.
        Assert.True(RtpPacket.TryRead(buf.AsSpan(0, n), out var seq, out var pt, out var payload));
        Assert.Equal((65535, 111), (seq, pt));
        Assert.Equal([1, 2, 3], payload.ToArray());
        Assert.Equal(RtpPacket.Silence, RtpPacket.Level(0));

        // From the bridge: one CSRC and two bytes of padding, no extension.
        byte[] mixed = [0xA1, 111, 0, 9, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 7, 8, 0, 2];
        // 0xA1 is version 2 with the padding flag and a CSRC count of 1, so the payload starts at
        // 12 + 4 = 16. The last byte says 2 bytes of padding, itself included, which leaves 20 -
        // 16 - 2 = 2 bytes: 7 and 8.
        Assert.True(RtpPacket.TryRead(mixed, out seq, out _, out payload));
        Assert.Equal(9, seq);
        Assert.Equal([7, 8], payload.ToArray());
        // Thirteen bytes end inside the CSRC that the first byte announces, so the read must fail.
        // The next packet is long enough, but its first byte, 0x40, says version 1.
        Assert.False(RtpPacket.TryRead(mixed.AsSpan(0, 13), out _, out _, out _));
        Assert.False(RtpPacket.TryRead([0x40, 111, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0], out _, out _, out _));
    }
}
