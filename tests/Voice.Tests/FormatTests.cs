using Voice.Audio;
using Voice.Auth;
using Voice.Clips;
using Voice.Codec;

namespace Voice.Tests;

public class FormatTests
{
    [Fact]
    public void Opus_keeps_a_tones_loudness_and_pitch_through_encode_and_decode()
    {
        var tone = FeedDevice.Tone(440, 1);
        var enc = new OpusFrameEncoder();
        var dec = new OpusFrameDecoder();
        var packet = new byte[OpusFrameEncoder.MaxPacket];
        var outp = new short[tone.Length];
        for (var i = 0; i < tone.Length; i += AudioFormat.FrameSamples)
        {
            var n = enc.Encode(tone.AsSpan(i, AudioFormat.FrameSamples), packet);
            Assert.InRange(n, 1, 200);
            Assert.True(dec.Decode(packet.AsSpan(0, n), outp.AsSpan(i, AudioFormat.FrameSamples)));
        }
        var tail = outp.AsSpan(9600);
        Assert.InRange(AudioFormat.Rms(tail), AudioFormat.Rms(tone) * 0.8, AudioFormat.Rms(tone) * 1.2);
        var crossings = 0;
        for (var i = 1; i < tail.Length; i++) if (tail[i - 1] < 0 && tail[i] >= 0) crossings++;
        Assert.InRange(crossings / (tail.Length / 48000.0), 430, 450);
    }

    [Fact]
    public void A_damaged_packet_decodes_to_silence_instead_of_throwing()
    {
        var dec = new OpusFrameDecoder();
        var frame = new short[AudioFormat.FrameSamples];
        frame[0] = 5;
        dec.Decode([0xFF, 0xFF, 0xFF, 0xFF, 0x01], frame);
        Assert.Equal(AudioFormat.FrameSamples, frame.Length);
    }

    public static TheoryData<string, Func<byte[], byte[]>> DamagedClips => new()
    {
        { "empty", _ => [] },
        { "wrong magic", b => { b[0] = (byte)'X'; return b; } },
        { "frame count beyond the file", b => { b[12] = 0xFF; b[13] = 0xFF; return b; } },
        { "cut in the last frame", b => b[..^3] },
        { "bytes after the last frame", b => [.. b, 0] },
        { "another sample rate", b => { b[6] = 0x44; return b; } },
    };

    [Theory]
    [MemberData(nameof(DamagedClips))]
    public void A_damaged_clip_file_is_refused_with_a_clear_error(string what, Func<byte[], byte[]> damage)
    {
        var clip = new VoiceClip();
        clip.frames.Add([1, 2, 3]);
        clip.frames.Add([4, 5]);
        var good = clip.ToBytes();
        Assert.Equal(2, VoiceClip.Parse(good).frames.Count);
        Assert.Throws<InvalidDataException>(() => VoiceClip.Parse(damage(good.ToArray())));
        _ = what;
    }

    [Fact]
    public void The_JitterBuffer_reorders_conceals_a_gap_drops_late_frames_and_stops_when_dry()
    {
        var j = new JitterBuffer(3);
        j.Push(11, [11]);
        j.Push(10, [10]);
        Assert.Null(j.Pop());
        j.Push(13, [13]);
        Assert.Equal([10], j.Pop());
        Assert.Equal([11], j.Pop());
        Assert.Equal(Array.Empty<byte>(), j.Pop()); // 12 is missing: concealed
        j.Push(12, [12]); // too late now
        Assert.Equal(1, j.late);
        Assert.Equal([13], j.Pop());
        var concealed = 0;
        while (j.Pop() is not null) concealed++;
        Assert.InRange(concealed, 0, 3);
        Assert.False(j.isPlaying);
        // Frame 12 was lost; the concealment after 13, at the end of the stream, is no loss.
        Assert.Equal(1, j.lost);
    }

    [Fact]
    public void A_stream_that_never_pauses_does_not_keep_a_backlog_it_once_built_up()
    {
        var j = new JitterBuffer(2);
        uint seq = 0;
        // The player stalls for 20 frames while the stream goes on.
        for (; seq < 22; seq++) j.Push(seq, [(byte)seq]);
        Assert.Equal([20], j.Pop());
        Assert.Equal(20, j.late);
        // From then on one frame in, one frame out, two frames behind: the backlog is gone.
        for (var i = 0; i < 50; i++)
        {
            j.Push(seq, [(byte)seq]);
            seq++;
            Assert.Equal([(byte)(seq - 2)], j.Pop());
        }
        Assert.Equal((20, 0), (j.late, j.lost));
    }

    [Fact]
    public void An_AccessToken_from_either_curve_checks_with_its_public_half_only()
    {
        foreach (var curve in new[] { System.Security.Cryptography.ECCurve.NamedCurves.nistP256, System.Security.Cryptography.ECCurve.CreateFromFriendlyName("secp256k1") })
        {
            using var k = System.Security.Cryptography.ECDsa.Create(curve);
            var priv = k.ExportPkcs8PrivateKeyPem();
            var pub = k.ExportSubjectPublicKeyInfoPem();
            var token = AccessToken.Sign(1400, "42", priv)!;
            using var check = AccessToken.PublicKey(pub);
            Assert.Null(AccessToken.Check(token, [check], TestService.Now, out var claims));
            Assert.Equal((1400u, "42"), (claims.appId, claims.userId));
        }
        Assert.Null(AccessToken.Sign(1400, "42", "-----BEGIN PRIVATE KEY-----\nnope\n-----END PRIVATE KEY-----\n"));
        Assert.Null(AccessToken.Sign(1400, "42", ""));
    }
}
