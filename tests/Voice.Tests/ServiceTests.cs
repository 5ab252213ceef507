/*
 * Exercises the voice service from outside, through room sessions over its TCP port and clip
 * requests over HTTP, and compares what the client sees with the service's own member lists. Each
 * test starts its own TestService, with limits adjusted where needed, so no rooms, clips or keys
 * carry over. Enter opens a session; a test that needs incoming messages or audio calls Run on it
 * afterwards. Upload, Get and SmallClip do the same groundwork for the clip tests.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Voice.Auth;
using Voice.Clips;
using Voice.Rooms;

namespace Voice.Tests;

public class ServiceTests
{
    /// <summary>
    /// A refusal surfaces as a RoomRefusedException from the awaited task. The session returned is
    /// not yet running, which lets a test attach its handlers before calling Run.
    /// </summary>
    private static Task<RoomSession> Enter(TestService s, uint room, string user, byte[] auth) =>
        RoomSession.EnterAsync("127.0.0.1", s.service.port, TestService.AppId, room, user, "talker", auth, CancellationToken.None);

    /// <summary>
    /// The rows hold functions because the keys exist only once a test has started its service.
    /// Each ticket is presented for room 7 and user "100", and the last column is a piece of the
    /// expected message. Three hours ahead is too long, while the default of 1800 seconds is
    /// accepted.
    /// </summary>
    public static TheoryData<string, Func<TestService, byte[]>, string> BadTickets => new()
    {
        { "forged with another key", s => s.Auth(7, "100", key: "not the key"), "signature" },
        { "expired", s => s.Auth(7, "100", expiry: TestService.Now - 1), "expired" },
        { "for another room", s => s.Auth(8, "100"), "another room" },
        { "for another user", s => s.Auth(7, "101"), "another user" },
        { "minted far into the future", s => s.Auth(7, "100", expiry: TestService.Now + 3 * 3600), "too long" },
        { "with a flipped byte", s => { var b = s.Auth(7, "100"); b[15] ^= 1; return b; }, "signature" },
        { "cut short", s => s.Auth(7, "100")[..20], "malformed" },
    };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task An_AuthBuffer_that_is_forged_expired_or_for_another_room_or_user_is_refused(string what, Func<TestService, byte[]> ticket, string reason)
    {
        using var s = new TestService();
        var e = await Assert.ThrowsAsync<RoomRefusedException>(() => Enter(s, 7, "100", ticket(s)));
        Assert.Equal(VoiceCodes.AuthRefused, e.code);
        Assert.Contains(reason, e.Message);
        // The exception alone shows only the client's side; this makes sure the service did not
        // keep the refused user as a member.
        Assert.Empty(s.service.rooms.MembersOf(TestService.AppId, 7));
        // The name is there to label the case in the test output; the discard counts as a use of
        // the parameter.
        _ = what;
    }

    [Fact]
    public async Task A_good_AuthBuffer_enters_and_the_log_never_shows_it_or_the_key()
    {
        using var s = new TestService();
        var auth = s.Auth(7, "100");
        using var a = await Enter(s, 7, "100", auth);
        Assert.Equal(["100"], s.service.rooms.MembersOf(TestService.AppId, 7));
        // The service writes its log from its own threads, and a list that changes during
        // enumeration throws. The ticket is looked for in Base64, the form in which it travels in
        // the enter message.
        lock (s.log)
        {
            Assert.Contains(s.log, l => l.Contains("100 entered room 7"));
            Assert.DoesNotContain(s.log, l => l.Contains(s.authKey) || l.Contains(Convert.ToBase64String(auth)));
        }
    }

    [Fact]
    public async Task A_full_room_refuses_the_next_member()
    {
        // Two members fill the room, so the third is refused for lack of space although its ticket
        // is good.
        using var s = new TestService(o => o.maxRoomMembers = 2);
        using var a = await Enter(s, 7, "1", s.Auth(7, "1"));
        using var b = await Enter(s, 7, "2", s.Auth(7, "2"));
        var e = await Assert.ThrowsAsync<RoomRefusedException>(() => Enter(s, 7, "3", s.Auth(7, "3")));
        Assert.Equal(VoiceCodes.RoomFull, e.code);
    }

    /// <summary>
    /// A null token sends no Authorization header at all, which is how the "no token" case is made.
    /// The path is appended directly to httpUrl.
    /// </summary>
    private static async Task<HttpResponseMessage> Get(TestService s, string path, string? token)
    {
        using var http = new HttpClient();
        var req = new HttpRequestMessage(HttpMethod.Get, s.service.httpUrl + path);
        if (token is not null) req.Headers.Authorization = new("Bearer", token);
        return await http.SendAsync(req);
    }

    /// <summary>
    /// Fails the test right here if the upload is not accepted; otherwise returns the id under
    /// which the service stored the clip.
    /// </summary>
    private static async Task<string> Upload(TestService s, byte[] clip, string token)
    {
        using var http = new HttpClient();
        var req = new HttpRequestMessage(HttpMethod.Post, s.service.httpUrl + "v1/clips") { Content = new ByteArrayContent(clip) };
        req.Headers.Authorization = new("Bearer", token);
        var res = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.OK, res.StatusCode);
        var id = (string)System.Text.Json.Nodes.JsonNode.Parse(await res.Content.ReadAsStringAsync())!["fileid"]!;
        return id;
    }

    /// <summary>
    /// The input and the fresh encoder are the same on each call, and the tests rely on the clips
    /// coming out equally long. A remainder shorter than 960 samples is dropped, and each packet is
    /// copied because the buffer is used again for the next frame.
    /// </summary>
    private static byte[] SmallClip()
    {
        var clip = new VoiceClip();
        var enc = new Codec.OpusFrameEncoder();
        var pcm = FeedDevice.Tone(440, 0.2);
        var packet = new byte[400];
        for (var i = 0; i + 960 <= pcm.Length; i += 960) clip.frames.Add(packet.AsSpan(0, enc.Encode(pcm.AsSpan(i, 960), packet)).ToArray());
        return clip.ToBytes();
    }

    /// <summary>
    /// A token has three parts joined by dots. The changed one keeps the first part and the
    /// signature made for user 100 but claims user 999, so the signature no longer fits. The
    /// expired one is signed as of five seconds more than a lifetime ago.
    /// </summary>
    public static TheoryData<string, Func<TestService, string?>> BadTokens => new()
    {
        { "no token", _ => null },
        { "garbage", _ => "v1.abc.def" },
        { "signed with another key", _ => AccessToken.Sign(TestService.AppId, "100", ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportPkcs8PrivateKeyPem()) },
        { "expired", s => AccessToken.Sign(TestService.AppId, "100", s.signingKey, TestService.Now - (long)AccessToken.Lifetime.TotalSeconds - 5) },
        { "with its payload changed", s => { var t = s.Token("100").Split('.'); return t[0] + "." + Convert.ToBase64String("1400|999|99999999999"u8.ToArray()).TrimEnd('=') + "." + t[2]; } },
    };

    [Theory]
    [MemberData(nameof(BadTokens))]
    public async Task A_clip_cannot_be_fetched_without_a_valid_token(string what, Func<TestService, string?> token)
    {
        using var s = new TestService();
        var id = await Upload(s, SmallClip(), s.Token("100"));
        var res = await Get(s, "v1/clips/" + id, token(s));
        Assert.Equal(HttpStatusCode.Unauthorized, res.StatusCode);
        // User 200 fetches what user 100 uploaded: any valid token will do, and the success proves
        // that the refusal above was due to the token and not to a missing clip.
        var ok = await Get(s, "v1/clips/" + id, s.Token("200"));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(SmallClip().Length, (await ok.Content.ReadAsByteArrayAsync()).Length);
        _ = what;
    }

    [Fact]
    public async Task The_ClipStore_refuses_oversized_non_clip_and_unknown_uploads_and_hostile_ids()
    {
        // Both limits are one clip plus 100 bytes, so storage has room for a single clip but not
        // for a second, different one.
        var size = SmallClip().Length;
        using var s = new TestService(o => { o.maxClipBytes = size + 100; o.maxStorageBytes = size + 100; });
        using var http = new HttpClient();
        async Task<HttpStatusCode> Post(byte[] body)
        {
            var req = new HttpRequestMessage(HttpMethod.Post, s.service.httpUrl + "v1/clips") { Content = new ByteArrayContent(body) };
            req.Headers.Authorization = new("Bearer", s.Token("1"));
            return (await http.SendAsync(req)).StatusCode;
        }
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, await Post(new byte[size + 500]));
        Assert.Equal(HttpStatusCode.BadRequest, await Post("not a clip at all"u8.ToArray()));
        var clip = SmallClip();
        Assert.Equal(HttpStatusCode.OK, await Post(clip));
        // Posting the same bytes again succeeds although a second copy would not fit, so identical
        // content must not be counted twice.
        Assert.Equal(HttpStatusCode.OK, await Post(clip));
        var other = SmallClip();
        other[^1] ^= 0x55;
        // One changed byte at the end makes this different content, and the storage limit now
        // answers with status 507.
        Assert.Equal((HttpStatusCode)507, await Post(other));
        // The encoded slashes stay inside one path segment, so the whole string arrives as an id.
        // The next request uses a harmless id that simply names no stored clip.
        Assert.Equal(HttpStatusCode.NotFound, (await Get(s, "v1/clips/..%2F..%2Fetc%2Fpasswd", s.Token("1"))).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await Get(s, "v1/clips/" + new string('0', 64), s.Token("1"))).StatusCode);
    }

    [Fact]
    public async Task A_member_flooding_frames_is_cut_back_to_its_rate()
    {
        using var s = new TestService(o => { o.maxFramesPerSecond = 50; o.frameBurst = 10; });
        using var flooder = await Enter(s, 9, "1", s.Auth(9, "1"));
        using var listener = await Enter(s, 9, "2", s.Auth(9, "2"));
        flooder.Run();
        listener.Run();
        // Lets both sessions get going before the clock starts.
        Thread.Sleep(200);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var frame = new byte[60];
        for (var i = 0; i < 1000; i++) flooder.SendAudio(frame);
        Thread.Sleep(300);
        // The clock started before the first frame and is read after the pause, so the allowance
        // covers the whole sending time: after 0.3 seconds it is 10 + 50 * 0.3 = 25 frames. The
        // lower limit below catches a service that drops everything.
        var allowed = 10 + 50 * sw.Elapsed.TotalSeconds;
        Assert.True(listener.received <= allowed + 2, $"received {listener.received} of 1000, allowed about {allowed:0}");
        Assert.True(listener.received >= 5, $"received {listener.received}");
    }

    [Fact]
    public async Task A_client_that_vanishes_leaves_the_room_for_the_others()
    {
        using var s = new TestService();
        using var stay = await Enter(s, 11, "1", s.Auth(11, "1"));
        var events = new List<(int, string)>();
        // Attached before Run so that no message is lost. It is called while the test thread
        // waits, hence the lock on both sides. Only the first name of each message is kept, which
        // is enough with one newcomer.
        stay.onControl = m =>
        {
            if ((string?)m["op"] == "members") lock (events) events.Add(((int)m["event"]!, (string)m["members"]![0]!));
        };
        stay.Run();
        var gone = await Enter(s, 11, "2", s.Auth(11, "2"));
        Assert.True(Wait.Until(() => { lock (events) return events.Contains((MemberEvents.Enter, "2")); }));
        gone.Dispose(); // no "exit": the connection just ends, as when the process dies
        Assert.True(Wait.Until(() => { lock (events) return events.Contains((MemberEvents.Exit, "2")); }));
        Assert.Equal(["1"], s.service.rooms.MembersOf(TestService.AppId, 11));
    }

    [Fact]
    public async Task A_client_that_falls_silent_is_taken_out_after_the_idle_timeout()
    {
        // Short enough to keep the test quick, yet long enough for the member to be seen in the
        // room before it is taken out.
        using var s = new TestService(o => o.idleTimeout = TimeSpan.FromMilliseconds(700));
        // A raw connection that enters and then says nothing, not even the pings a real client sends.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, s.service.port);
        using var ch = new ControlChannel(tcp);
        ch.Send(new System.Text.Json.Nodes.JsonObject { ["op"] = "enter", ["app"] = TestService.AppId, ["room"] = 12, ["user"] = "5", ["auth"] = Convert.ToBase64String(s.Auth(12, "5")) });
        // Reads the one reply to the enter message. Receiving sends nothing, so the connection
        // stays silent from the service's point of view.
        Assert.Equal(0, (int)(await ch.ReceiveAsync(CancellationToken.None))!["code"]!);
        Assert.Equal(["5"], s.service.rooms.MembersOf(TestService.AppId, 12));
        Assert.True(Wait.Until(() => s.service.rooms.MembersOf(TestService.AppId, 12).Length == 0, 5));
    }

    [Fact]
    public async Task Members_entering_at_the_same_moment_all_see_each_other()
    {
        using var s = new TestService();
        var users = Enumerable.Range(1, 12).Select(i => i.ToString()).ToList();
        // Task.Run starts the twelve entries on pool threads so that they overlap instead of
        // following one another.
        var sessions = await Task.WhenAll(users.Select(u => Task.Run(() => Enter(s, 13, u, s.Auth(13, u)))));
        try
        {
            // Sessions run only after all twelve are in, so news of members who entered meanwhile
            // must not be lost. Each should then know 11 others, as its list leaves itself out.
            foreach (var x in sessions) x.Run();
            Assert.True(Wait.Until(() => sessions.All(x => { lock (x.members) return x.members.Count == users.Count - 1; }), 5),
                string.Join("; ", sessions.Select(x => { lock (x.members) return x.members.Count.ToString(); })));
        }
        finally
        {
            foreach (var x in sessions) x.Dispose();
        }
    }
}
