/*
 * Enters all members first, encodes one second of audio once, then replays those packets from the
 * first few or all sessions at a fixed pace. Each round compares the sessions' receive counters
 * and the process's processor time before and after. Encoding stays outside the timed part, and
 * nothing is decoded here, so codec work does not enter the cores figure.
 */
using System.Diagnostics;
using Voice.Audio;
using Voice.Codec;
using Voice.Rooms;

namespace Bench.Voice;

/// <summary>
/// Fifty members in one room on the loopback service: first three of them talk, then all fifty at once, each
/// sending real Opus frames at the 20 ms rate. Reports how many of the forwarded frames reached their listeners and
/// the processor time the whole machine side (service and the fifty clients' sockets) spent, as cores busy.
/// </summary>
public sealed class VoiceRoomBench : IBench
{
    public string Name => "voice.room50";
    public string Description => "50 members in one room: delivered share of the frames that should arrive, and cores busy, for 3 and for 50 talkers";

    public void Run(BenchContext context)
    {
        const int members = 50;
        // The limit is set above the fifty members so that all of them fit in the room.
        using var s = new BenchService(context.WorkDir, o => o.maxRoomMembers = 64);
        var sessions = new List<RoomSession>();
        for (var i = 0; i < members; i++)
        {
            var user = (i + 1).ToString();
            var r = RoomSession.EnterAsync("127.0.0.1", s.service.port, BenchService.AppId, 9, user, "", s.Auth(9, user), CancellationToken.None).GetAwaiter().GetResult();
            r.Run();
            sessions.Add(r);
        }
        Thread.Sleep(300);
        var enc = new OpusFrameEncoder();
        var pcm = BenchService.Voiced(1);
        var packets = new List<byte[]>();
        var buf = new byte[OpusFrameEncoder.MaxPacket];
        // One second of audio gives 50 packets, and an incomplete last frame would be skipped.
        // Each packet is copied because the buffer is reused.
        for (var i = 0; i + AudioFormat.FrameSamples <= pcm.Length; i += AudioFormat.FrameSamples)
            packets.Add(buf.AsSpan(0, enc.Encode(pcm.AsSpan(i, AudioFormat.FrameSamples), buf)).ToArray());
        var seconds = Math.Max(1, context.Scaled(5));
        try
        {
            foreach (var talkers in new[] { 3, members })
            {
                // The counters keep growing across rounds, so each round subtracts its own
                // starting total.
                var before = sessions.Sum(x => Interlocked.Read(ref x.received));
                var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                var frames = seconds * 50;
                for (var f = 0; f < frames; f++)
                {
                    for (var t = 0; t < talkers; t++) sessions[t].SendAudio(packets[f % packets.Count]);
                    // Due times count from the round's start, not from the previous send, so a
                    // late frame does not delay those after it: frame 49 is due at 1000 ms.
                    var due = (f + 1) * 20.0;
                    var wait = due - clock.Elapsed.TotalMilliseconds;
                    if (wait > 0) Thread.Sleep((int)wait);
                }
                // Lets datagrams still in flight arrive before counting; this pause is part of the
                // wall time.
                Thread.Sleep(300);
                var wall = clock.Elapsed.TotalSeconds;
                var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalSeconds;
                var got = sessions.Sum(x => Interlocked.Read(ref x.received)) - before;
                // Every frame goes to the 49 other members: 250 frames from 3 talkers make 36750
                // expected, from 50 talkers 612500.
                long expected = (long)frames * talkers * (members - 1);
                context.Report($"{talkers} talkers: frames expected at listeners", expected, "");
                context.Ratio($"{talkers} talkers: delivered / expected", got, expected);
                context.Report($"{talkers} talkers: datagrams forwarded per second", got / wall, "/s");
                context.Ratio($"{talkers} talkers: processor time / wall time", cpu, wall, "(cores busy, service and clients)");
            }
        }
        finally
        {
            foreach (var r in sessions) r.Dispose();
        }
    }
}
