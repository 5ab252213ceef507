/*
 * Measures the delay, the gaps and the processor load of a fifty-talker room, once on our service
 * and once on janus. Opus frames are encoded beforehand, so the send loop only hands out ready
 * packets. For each server the talkers enter first, then a listener whose speaker notes when loud
 * sound would be heard; a paced loop sends the frames and records when each burst begins. Burst
 * starts and heard times come from one stopwatch and are paired afterwards to give the latencies.
 * The run is skipped when there is no janus binary.
 */
using System.Diagnostics;
using System.Globalization;
using Voice;
using Voice.Audio;
using Voice.Codec;
using Voice.Janus;
using Voice.Rooms;

namespace Bench.Voice;

/// <summary>
/// Fifty talkers in one room, on a janus AudioBridge (started from the repo's config) and, as the baseline, on our
/// own service. Talker 0 speaks 100 ms bursts every 500 ms over 49 quieter talkers, every talker sending real Opus
/// frames at the 20 ms rate; a listener (a real voice context, receive-only) notes when each burst reaches its
/// speaker queue. Mouth to ear = one capture frame + send → queued at the speaker + what is queued ahead of it.
/// Packet gaps: frames the listener's jitter buffers had to conceal or drop, against the frames due. Processor time
/// counts the whole machine side: this process (talkers, listener, and our service in its own run) and janus.
/// </summary>
public sealed class VoiceJanusBench : IBench
{
    public string Name => "voice.janus";
    public string Description => "50 talkers in one room on janus vs our service: mouth-to-ear p50/p99, packet gaps, cores busy";

    private const int Talkers = 50;
    private const double Threshold = 0.08;

    public void Run(BenchContext context)
    {
        if (JanusServer.Binary is null)
        {
            Console.WriteLine("  skipped: " + JanusServer.MissingReason);
            return;
        }
        var bursts = context.Scaled(40);
        var (loudFrames, quietFrames) = Frames();
        // The service is measured before janus is started, so janus takes no processor time during
        // the service's run.
        var service = Measure("service", bursts, loudFrames, quietFrames, context, null);
        using var janus = new JanusServer(context.WorkDir);
        Console.WriteLine($"  janus: HTTP {janus.url}, bridge prebuffering {new JanusOptions().prebuffering} packets, client jitter buffer {new JanusOptions().jitterFrames} frames");
        var onJanus = Measure("janus", bursts, loudFrames, quietFrames, context, janus);
        context.Ratio("janus / service: mouth to ear p50", onJanus.p50, service.p50);
        context.Ratio("janus / service: mouth to ear p99", onJanus.p99, service.p99);
        context.Ratio("janus / service: cores busy", onJanus.cores, service.cores);
    }

    private static (List<byte[]> loud, List<byte[]>[] quiet) Frames()
    {
        var buf = new byte[OpusFrameEncoder.MaxPacket];
        // Each stream gets an encoder of its own, because Opus carries state from frame to frame.
        // The packet buffer is shared, hence the copy of each packet. A last piece shorter than a
        // frame is left out.
        List<byte[]> Encode(short[] pcm)
        {
            var enc = new OpusFrameEncoder();
            var list = new List<byte[]>();
            for (var i = 0; i + AudioFormat.FrameSamples <= pcm.Length; i += AudioFormat.FrameSamples)
                list.Add(buf.AsSpan(0, enc.Encode(pcm.AsSpan(i, AudioFormat.FrameSamples), buf)).ToArray());
            return list;
        }
        var tone = new short[AudioFormat.SampleRate / 2];
        // A 500 Hz tone with a peak of 8000 has an RMS of 8000 / 32768 / √2, about 0.17: well
        // above Threshold, and the level passed along with the burst frames when sending.
        for (var i = 0; i < tone.Length; i++) tone[i] = (short)(8000 * Math.Sin(2 * Math.PI * 500 * i / 48000.0));
        var quiet = new List<byte[]>[Talkers];
        // One second of voice per talker, each from its own seed and divided by 60 to keep it
        // quiet. The send loop repeats it by taking the frame number modulo the list's length.
        for (var t = 0; t < Talkers; t++)
            quiet[t] = Encode(BenchService.Voiced(1, seed: t + 1).Select(x => (short)(x / 60)).ToArray());
        return (Encode(tone), quiet);
    }

    /// <summary>
    /// Latencies in milliseconds; cores is processor seconds per wall second, so 2.0 means two
    /// cores kept busy.
    /// </summary>
    private sealed record Result(double p50, double p99, double cores);

    /// <summary>
    /// A null janus selects our service throughout: it decides which server is started, how talkers
    /// enter, how the listener is authorised and how many streams are due.
    /// </summary>
    private static Result Measure(string on, int bursts, List<byte[]> loud, List<byte[]>[] quiet, BenchContext context, JanusServer? janus)
    {
        // The room limit has to cover the 50 talkers and the listener, 51 members.
        using var s = janus is null ? new BenchService(context.WorkDir, o => o.maxRoomMembers = 64) : null;
        var options = janus is null ? null : new JanusOptions { url = janus.url };
        const uint room = 77;
        var expiry = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 1800;
        var talkers = new List<RoomLink>();
        var clock = Stopwatch.StartNew();
        var ear = new BenchEar(clock, Threshold);
        using var listener = new VoiceContext(s?.service.address ?? "127.0.0.1:9", () => ear, options);
        listener.SetAppInfo(BenchService.AppId.ToString(CultureInfo.InvariantCulture), "1", "1000");
        try
        {
            for (var i = 0; i < Talkers; i++)
            {
                var user = (i + 1).ToString(CultureInfo.InvariantCulture);
                RoomLink link = options is not null
                    ? JanusRoom.EnterAsync(options, room, user, true, expiry, CancellationToken.None).GetAwaiter().GetResult()
                    : RoomSession.EnterAsync("127.0.0.1", s!.service.port, BenchService.AppId, room, user, "", s.Auth(room, user), CancellationToken.None).GetAwaiter().GetResult();
                link.Run();
                talkers.Add(link);
            }
            // int.MinValue stands for "no answer yet". The loop below polls until the callback
            // replaces it or ten seconds pass; any value but 0 then ends the run, a timeout
            // included.
            var entered = int.MinValue;
            var why = "";
            listener.EnterRoomComplete += (c, m) => (entered, why) = (c, m);
            var auth = s?.Auth(room, "1000") ?? global::Voice.Auth.AuthBuffer.Build(BenchService.AppId, room, "1000", 1, "-", expiry, (uint)AuthBits.ReceiveOnly);
            listener.EnterRoom(room, "", auth);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (entered == int.MinValue && DateTime.UtcNow < until)
            {
                listener.Poll();
                Thread.Sleep(5);
            }
            if (entered != 0) throw new InvalidOperationException($"the listener could not enter the room on {on} ({entered}: {why})");
            Thread.Sleep(500);

            var received0 = Field(listener.qualityReport, "received");
            var janusCpu0 = JanusCpu(janus);
            var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
            var start = clock.Elapsed.TotalSeconds;
            var burstStarts = new List<double>();
            // 25 frames of 20 ms make one 500 ms burst period, so 40 bursts take 1,000 frames, or
            // 20 seconds.
            var frames = bursts * 25;
            for (var f = 0; f < frames; f++)
            {
                // The first 5 frames of each period are the 100 ms burst; for the other 20, talker
                // 0 sends its quiet voice.
                var inBurst = f % 25 < 5;
                if (f % 25 == 0) burstStarts.Add(clock.Elapsed.TotalSeconds);
                var lead = inBurst ? loud[f % 25] : quiet[0][f % quiet[0].Count];
                talkers[0].SendAudio(lead, inBurst ? 0.17 : 0.003);
                for (var t = 1; t < Talkers; t++) talkers[t].SendAudio(quiet[t][f % quiet[t].Count], 0.003);
                // The wait aims at a time counted from the start, not from the previous frame, so
                // a late turn is caught up instead of pushing back all later ones. With a start at
                // 2,000 ms, frame 0 ends at 2,020 ms; if sending is done at 2,005 ms, the sleep is
                // 15 ms.
                var wait = start * 1000 + (f + 1) * 20.0 - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep((int)wait);
                if (f % 10 == 0) listener.Poll();
            }
            var received = Field(listener.qualityReport, "received") - received0;
            // Leaves the last burst time to arrive and be noted. This tail counts in both the wall
            // time and the processor time below.
            Thread.Sleep(600);
            var wall = clock.Elapsed.TotalSeconds - start;
            var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds + (JanusCpu(janus) - janusCpu0);
            var report = listener.qualityReport;
            Console.WriteLine($"  [{on}] listener: {report}");

            List<double> heard;
            // The ear adds to this list under the same lock, so the copy is taken while holding
            // it.
            lock (ear.heard) heard = ear.heard.ToList();
            var latencies = new List<double>();
            foreach (var b in burstStarts)
            {
                // The first sound within 450 ms of the burst's start counts as that burst. The
                // window is shorter than the 500 ms period, so a lost burst does not borrow the
                // next one's sound; it yields NaN and is left out of the percentiles. A start at
                // 3.000 s heard at 3.085 s gives 85 ms plus one 20 ms capture frame, 105 ms.
                var h = heard.FirstOrDefault(x => x >= b && x - b < 0.45, double.NaN);
                if (!double.IsNaN(h)) latencies.Add((h - b) * 1000 + AudioFormat.FrameMs);
            }
            if (latencies.Count == 0) throw new InvalidOperationException($"no burst arrived on {on}: {report}");
            var lost = Field(report, "lost") + Field(report, "late");
            // Our service passes on a stream per talker, 50 × 1,000 = 50,000 frames for 40 bursts,
            // while janus sends one mix, 1,000 frames.
            var due = (double)(janus is null ? Talkers : 1) * frames;
            var result = new Result(BenchService.Percentile(latencies, 0.5), BenchService.Percentile(latencies, 0.99), cpu / wall);
            context.Report($"{on}: bursts sent / heard", burstStarts.Count, $"/ {latencies.Count}");
            context.Report($"{on}: mouth to ear p50", result.p50, "ms");
            context.Report($"{on}: mouth to ear p99", result.p99, "ms");
            context.Report($"{on}: frames received by the listener / due", received / due, $"({(janus is null ? "50 streams" : "one mix")})");
            context.Report($"{on}: packet gaps (concealed or late frames)", lost, $"of {due:0} due");
            context.Report($"{on}: processor time / wall time", result.cores, "cores busy");
            return result;
        }
        finally
        {
            // Runs before the using declarations above are disposed, so the talkers close while
            // the listener and the service still exist. It also covers a failure halfway through
            // entering, since only links that got in are on the list.
            foreach (var t in talkers) t.Dispose();
        }
    }

    /// <summary>
    /// Reads a whole number written as name=digits in the report text. A missing field gives NaN,
    /// which carries through the sums and shows in the output instead of passing for zero.
    /// </summary>
    private static double Field(string report, string name)
    {
        var m = System.Text.RegularExpressions.Regex.Match(report, $@"\b{name}=(\d+)");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>janus' processor time in seconds, from /proc (it runs as another user: no handle on it needed).</summary>
    private static double JanusCpu(JanusServer? janus)
    {
        if (janus is null || janus.processId == 0) return 0;
        try
        {
            var stat = File.ReadAllText($"/proc/{janus.processId}/stat");
            // The process name in this line is in parentheses and may itself contain spaces or
            // parentheses, so splitting starts after the last one. Index 0 is then the process
            // state, and 11 and 12 are user and system time in clock ticks, taken as 100 per
            // second: 1,250 + 250 ticks are 15 s.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
        {
            // An unreadable or malformed stat file makes the cores figure NaN rather than a number
            // that is too low.
            return double.NaN;
        }
    }
}
