using Voice.Audio;
using Voice.Clips;

namespace Voice.Tests;

public class ContextTests
{
    private static (VoiceContext c, FeedDevice d) Client(TestService s, string user, short[]? feed = null)
    {
        var d = new FeedDevice(feed);
        return (s.Client(user, () => d), d);
    }

    private static void Join(TestService s, VoiceContext c, string user, uint room, AuthBits bits = AuthBits.All)
    {
        var done = -1;
        c.EnterRoomComplete += (code, _) => done = code;
        Assert.Equal(0, c.EnterRoom(room, "talker", s.Auth(room, user, bits)));
        Assert.True(Wait.Until(() => done >= 0, 10, c));
        Assert.Equal(0, done);
    }

    /// <summary>Loudness of the part of the played samples that is not silence.</summary>
    private static double HeardRms(short[] played) => AudioFormat.Rms(played.Where(x => x != 0).ToArray());

    [Fact]
    public void Audio_captured_by_one_member_is_heard_by_the_other_and_members_see_each_other()
    {
        using var s = new TestService();
        var (a, _) = Client(s, "1", FeedDevice.Tone(440, 3));
        var (b, bd) = Client(s, "2");
        using (a)
        using (b)
        {
            var audio = new List<(int, string)>();
            b.MembersAudioChanged += (e, n, ids) => { foreach (var id in ids) audio.Add((e, id)); };
            Join(s, b, "2", 21);
            Join(s, a, "1", 21);
            a.EnableMic(true);
            Assert.True(Wait.Until(() => HeardRms(bd.Played()) > 0.1, 10, a, b), $"heard rms {HeardRms(bd.Played()):0.000}");
            Assert.True(Wait.Until(() => audio.Contains((MemberEvents.HasAudio, "1")), 5, a, b));
            Assert.Contains((MemberEvents.Enter, "1"), audio);
            Assert.True(Wait.Until(() => audio.Contains((MemberEvents.NoAudio, "1")), 8, a, b));
            Assert.Contains("received=", b.qualityReport);
        }
    }

    [Fact]
    public void A_receive_only_member_sends_nothing_and_a_stopped_speaker_is_not_forwarded()
    {
        using var s = new TestService();
        var (quiet, _) = Client(s, "1", FeedDevice.Tone(300, 3));
        var (talker, _) = Client(s, "2", FeedDevice.Tone(500, 3));
        var (muter, md) = Client(s, "3");
        var (hearer, hd) = Client(s, "4");
        using (quiet) using (talker) using (muter) using (hearer)
        {
            Join(s, quiet, "1", 22, AuthBits.ReceiveOnly);
            Join(s, talker, "2", 22);
            Join(s, muter, "3", 22);
            Join(s, hearer, "4", 22);
            Assert.Equal(0, muter.StopReceiving(["2"]));
            Thread.Sleep(200);
            quiet.EnableMic(true);
            talker.EnableMic(true);
            Assert.True(Wait.Until(() => HeardRms(hd.Played()) > 0.1, 10, quiet, talker, muter, hearer));
            Thread.Sleep(500);
            Assert.Contains("sent=0,", quiet.qualityReport);
            Assert.Equal(0, HeardRms(md.Played()));
        }
    }

    [Fact]
    public void Entering_without_app_info_or_twice_is_refused_and_a_refused_entry_reports_its_code()
    {
        using var s = new TestService();
        using var bare = new VoiceContext(s.service.address, () => new SilentDevice());
        Assert.Equal(VoiceCodes.NoAppInfo, bare.EnterRoom(1, "", s.Auth(1, "1")));
        using var c = s.Client("1");
        var codes = new List<int>();
        c.EnterRoomComplete += (code, _) => codes.Add(code);
        Assert.Equal(0, c.EnterRoom(1, "", s.Auth(1, "1", expiry: TestService.Now - 5)));
        Assert.Equal(VoiceCodes.AlreadyInRoom, c.EnterRoom(1, "", s.Auth(1, "1")));
        Assert.True(Wait.Until(() => codes.Count == 1, 10, c));
        Assert.Equal(VoiceCodes.AuthRefused, codes[0]);
        Assert.False(c.isRoomEntered);
    }

    [Fact]
    public void Exit_completes_and_a_lost_service_disconnects()
    {
        var s = new TestService();
        using var c = s.Client("1");
        var exited = 0;
        var lost = new List<int>();
        c.ExitRoomComplete += () => exited++;
        c.RoomDisconnected += (code, _) => lost.Add(code);
        Join(s, c, "1", 5);
        Assert.Equal(0, c.ExitRoom());
        Assert.True(Wait.Until(() => exited == 1, 5, c));
        Assert.False(c.isRoomEntered);
        Join(s, c, "1", 5);
        s.Dispose();
        Assert.True(Wait.Until(() => lost.Count == 1, 10, c));
        Assert.Equal(VoiceCodes.ConnectionLost, lost[0]);
        Assert.False(c.isRoomEntered);
    }

    [Fact]
    public void A_voice_message_is_recorded_uploaded_downloaded_and_played_by_another()
    {
        using var s = new TestService();
        var dir = Path.Combine(s.folder, "clients");
        Directory.CreateDirectory(dir);
        var (a, _) = Client(s, "1", FeedDevice.Tone(440, 1));
        var (b, bd) = Client(s, "2");
        using (a) using (b)
        {
            a.ApplyAccessToken(s.Token("1"));
            b.ApplyAccessToken(s.Token("2"));
            var rec = (-1, "");
            a.RecordComplete += (c, p) => rec = (c, p);
            a.SetMaxMessageLength(600);
            var path = Path.Combine(dir, "0.silk");
            Assert.Equal(0, a.StartRecording(path));
            Assert.True(Wait.Until(() => rec.Item1 >= 0, 5, a), "the longest length ends the recording");
            Assert.Equal((0, path), rec);
            Assert.InRange(a.GetFileDuration(path), 600, 620);
            Assert.True(a.GetFileSize(path) > VoiceClip.HeaderSize);

            var up = (-1, "", "");
            a.UploadComplete += (c, p, id) => up = (c, p, id);
            a.UploadFile(path);
            Assert.True(Wait.Until(() => up.Item1 >= 0, 10, a));
            Assert.Equal(0, up.Item1);

            var down = (-1, "", "");
            var target = Path.Combine(dir, "got.silk");
            b.DownloadComplete += (c, p, id) => down = (c, p, id);
            b.DownloadFile(up.Item3, target);
            Assert.True(Wait.Until(() => down.Item1 >= 0, 10, b));
            Assert.Equal((0, target, up.Item3), down);
            Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(target));

            var played = (-1, "");
            b.PlayComplete += (c, p) => played = (c, p);
            Assert.Equal(0, b.PlayFile(target));
            Assert.True(Wait.Until(() => played.Item1 >= 0, 5, b));
            Assert.Equal((0, target), played);
            Assert.True(HeardRms(bd.Played()) > 0.1);
        }
    }

    [Fact]
    public void A_new_recording_ends_the_running_one_a_cancelled_one_saves_nothing_and_bad_clip_files_fail_cleanly()
    {
        using var s = new TestService();
        var dir = Path.Combine(s.folder, "c");
        Directory.CreateDirectory(dir);
        using var c = s.Client("1");
        var recs = new List<string>();
        c.RecordComplete += (_, p) => recs.Add(p);
        var first = Path.Combine(dir, "0.silk");
        var path = Path.Combine(dir, "1.silk");
        Assert.Equal(0, c.StartRecording(first));
        Assert.Equal(0, c.StartRecording(path));
        Assert.Equal(0, c.CancelRecording());
        Assert.Equal(VoiceCodes.NotRecording, c.StopRecording());
        Wait.Until(() => false, 0.2, c);
        Assert.Equal([first], recs);
        Assert.False(File.Exists(path));
        Assert.Equal(VoiceCodes.FileError, c.StartRecording(Path.Combine(dir, "no such folder", "x.silk")));
        File.WriteAllText(path, "garbage");
        var played = (-1, "");
        c.PlayComplete += (code, p) => played = (code, p);
        Assert.Equal(VoiceCodes.FileError, c.PlayFile(path));
        Assert.True(Wait.Until(() => played.Item1 >= 0, 2, c));
        Assert.Equal(VoiceCodes.FileError, played.Item1);
        Assert.Equal(0, c.GetFileDuration(path));
        var down = -1;
        c.DownloadComplete += (code, _, _) => down = code;
        Assert.Equal(VoiceCodes.NoToken, c.DownloadFile(new string('a', 64), path));
        c.ApplyAccessToken(s.Token("1"));
        c.DownloadFile("../../etc/passwd", path);
        Assert.True(Wait.Until(() => down == VoiceCodes.InvalidArgument, 2, c));
    }

    // A transfer that throws tells the game which side failed: a file it cannot read here, or a service that does not answer.
    [Fact]
    public void A_clip_transfer_that_fails_names_the_file_or_the_network()
    {
        using var s = new TestService();
        var dir = Path.Combine(s.folder, "c");
        Directory.CreateDirectory(dir);
        var clip = Path.Combine(dir, "0.silk");
        File.WriteAllBytes(clip, [1, 2, 3]);
        using var here = s.Client("1");
        here.ApplyAccessToken(s.Token("1"));
        Assert.Equal(VoiceCodes.FileError, Upload(here, Path.Combine(dir, "no such clip.silk")));

        // The clips are served one port above the control port; a port just given back is one nobody answers on.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var closed = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var away = new VoiceContext($"127.0.0.1:{closed - 1}", () => new SilentDevice());
        Assert.Equal(0, away.SetAppInfo(TestService.AppId.ToString(), TestService.AccountType.ToString(), "1"));
        away.ApplyAccessToken(s.Token("1"));
        Assert.Equal(VoiceCodes.NetworkError, Upload(away, clip));
        var down = -1;
        away.DownloadComplete += (code, _, _) => down = code;
        Assert.Equal(0, away.DownloadFile(new string('a', 64), Path.Combine(dir, "got.silk")));
        Assert.True(Wait.Until(() => down >= 0, 10, away));
        Assert.Equal(VoiceCodes.NetworkError, down);
    }

    private static int Upload(VoiceContext c, string path)
    {
        var up = -1;
        c.UploadComplete += (code, _, _) => up = code;
        Assert.Equal(0, c.UploadFile(path));
        Assert.True(Wait.Until(() => up >= 0, 10, c));
        return up;
    }
}
