/*
 * Keeps one room membership alive over two transports to the same host and port: JSON lines on TCP
 * for control, datagrams on UDP for audio. EnterAsync performs the handshake and builds the
 * session, after which Run must be called to start the two readers. ReadControl keeps the member
 * list current and raises the callbacks, while ReceiveAudio fills the per-speaker jitter buffers
 * that ForEachSpeaker hands to the mix. Leave asks to go while the readers keep running, and
 * Dispose tears everything down.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Voice.Audio;
using Voice.Codec;

namespace Voice.Rooms;

/// <summary>
/// One stay in one room: the control channel, the audio socket and the speakers heard there. It is made by
/// <see cref="VoiceContext"/> when entering and thrown away after leaving; everything it learns is reported
/// through the callbacks given, from its own threads (the context queues them for its poll).
/// </summary>
internal sealed class RoomSession : RoomLink
{
    private readonly ControlChannel control;
    private readonly Socket udp;
    private readonly ulong session;
    private readonly CancellationTokenSource stop = new();
    private readonly Timer pinger;
    /// <summary>
    /// Guarded by its own lock: the audio thread adds entries, the control reader removes them and
    /// ForEachSpeaker walks them.
    /// </summary>
    private readonly Dictionary<string, Speaker> speakers = new();
    /// <summary>
    /// Sized for the largest upstream datagram, 13 + 512 = 525 bytes; a longer payload makes
    /// WriteUp throw.
    /// </summary>
    private readonly byte[] sendBuffer = new byte[AudioPacket.UpHeader + AudioPacket.MaxPayload];
    /// <summary>
    /// Numbers audio packets only. Hellos carry 0 and take no number, so they leave no gap in the
    /// audio sequence.
    /// </summary>
    private uint seq;
    /// <summary>
    /// Set before any expected end of the connection, so that ReadControl does not report the
    /// closing as a loss. Volatile because callers and the reader thread both touch it.
    /// </summary>
    private volatile bool leaving;

    private RoomSession(ControlChannel control, Socket udp, ulong session, uint roomId, IEnumerable<string> others) : base(roomId, others)
    {
        this.control = control;
        this.udp = udp;
        this.session = session;
        // Pings start two seconds after construction, whether or not Run has been called.
        pinger = new Timer(_ => Ping(), null, 2000, 2000);
    }

    /// <summary>Connects and enters; returns the session or throws <see cref="RoomRefusedException"/> /
    /// <see cref="IOException"/>.</summary>
    public static async Task<RoomSession> EnterAsync(string host, int port, uint appId, uint roomId, string user, string role, byte[] auth, CancellationToken cancel)
    {
        var tcp = new TcpClient();
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            // The five seconds cover both connecting and waiting for the entry answer.
            limit.CancelAfter(TimeSpan.FromSeconds(5));
            await tcp.ConnectAsync(host, port, limit.Token).ConfigureAwait(false);
            var channel = new ControlChannel(tcp);
            channel.Send(new JsonObject { ["op"] = "enter", ["app"] = appId, ["room"] = roomId, ["user"] = user, ["role"] = role, ["auth"] = Convert.ToBase64String(auth) });
            // Members entering or leaving at the same moment may be announced before our own answer arrives.
            var early = new List<JsonObject>();
            JsonObject reply;
            while (true)
            {
                reply = await channel.ReceiveAsync(limit.Token).ConfigureAwait(false) ?? throw new IOException("the voice service closed the connection");
                if ((string?)reply["op"] == "enter") break;
                // Bounds what a service that never answers can make us hold: 1001 messages are
                // kept, and the next one that is not the answer throws.
                if (early.Count > 1000) throw new IOException("the voice service did not answer the entry");
                early.Add(reply);
            }
            var code = (int?)reply["code"] ?? VoiceCodes.ServiceError;
            if (code != VoiceCodes.OK) throw new RoomRefusedException(code, (string?)reply["msg"] ?? "");
            var session = ulong.Parse((string)reply["session"]!, System.Globalization.NumberStyles.HexNumber);
            var others = (reply["members"] as JsonArray)?.Select(n => (string)n!).ToList() ?? [];
            // Replays the early announcements in arrival order over the answer's list. If the
            // answer names A and B, an early enter of B adds nothing and an early exit of A leaves
            // only B. Early messages with another op are dropped.
            foreach (var m in early.Where(m => (string?)m["op"] == "members"))
            {
                var ids = (m["members"] as JsonArray)?.Select(n => (string)n!) ?? [];
                if ((int?)m["event"] == MemberEvents.Enter) others.AddRange(ids.Except(others).ToList());
                else others.RemoveAll(ids.Contains);
            }
            var remote = ((IPEndPoint)tcp.Client.RemoteEndPoint!).Address;
            if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
            var udp = new Socket(remote.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            udp.ReceiveBufferSize = 1 << 20;
            // Connecting a UDP socket fixes its peer: Send needs no address, and datagrams from
            // other endpoints are not delivered.
            udp.Connect(new IPEndPoint(remote, port));
            var s = new RoomSession(channel, udp, session, roomId, others);
            // A datagram can be lost without notice, so the hello goes out three times at once;
            // Ping repeats it later.
            for (var i = 0; i < 3; i++) s.SendUp(AudioPacket.Hello, []);
            return s;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException)
        {
            // A timeout and the caller's own cancellation both end here, and both reach the caller
            // as IOException.
            tcp.Dispose();
            throw new IOException("cannot reach the voice service at " + host + ":" + port + ": " + e.Message, e);
        }
        catch
        {
            tcp.Dispose();
            throw;
        }
    }

    /// <summary>Starts the control reader and the audio receiver.</summary>
    public override void Run()
    {
        _ = Task.Run(ReadControl);
        new Thread(ReceiveAudio) { IsBackground = true, Name = "voice-udp" }.Start();
    }

    private async Task ReadControl()
    {
        string reason = "the voice service closed the connection";
        try
        {
            while (true)
            {
                var msg = await control.ReceiveAsync(stop.Token).ConfigureAwait(false);
                if (msg is null) break;
                switch ((string?)msg["op"])
                {
                    case "pong":
                        // The pong carries back the timestamp Ping put in "t", so the elapsed time
                        // since then is the round trip.
                        if ((double?)msg["t"] is { } t) rttMs = Stopwatch.GetElapsedTime((long)t).TotalMilliseconds;
                        serverDropped = (long?)msg["dropped"] ?? 0;
                        break;
                    case "members":
                        var ids = (msg["members"] as JsonArray)?.Select(n => (string)n!).ToArray() ?? [];
                        var changed = new List<string>(ids.Length);
                        lock (members)
                        {
                            // The entry answer's list and the announcement of a member entering at the same moment
                            // can both name that member: keep each member once, and pass on only real changes.
                            if ((int?)msg["event"] == MemberEvents.Enter)
                            {
                                foreach (var id in ids) if (!members.Contains(id)) { members.Add(id); changed.Add(id); }
                            }
                            else foreach (var id in ids) if (members.Remove(id)) changed.Add(id);
                        }
                        // Continues the outer loop, so an announcement that changed nothing never
                        // reaches onControl.
                        if (changed.Count == 0) continue;
                        // With A already present, an enter naming A and B is passed on naming only
                        // B.
                        if (changed.Count != ids.Length) msg["members"] = new JsonArray(changed.Select(id => (JsonNode)id).ToArray());
                        // The members lock is already released here, so the two locks are never
                        // nested.
                        if ((int?)msg["event"] == MemberEvents.Exit)
                            lock (speakers) foreach (var id in ids) speakers.Remove(id);
                        break;
                    case "exit":
                        leaving = true;
                        break;
                }
                onControl?.Invoke(msg);
                // The exit message is handed on first, then the reader ends without calling
                // onLost.
                if (leaving && (string?)msg["op"] == "exit") return;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException or SocketException)
        {
            reason = e.Message;
        }
        catch (OperationCanceledException)
        {
            // Only Dispose cancels the token, so this end is not reported.
            return;
        }
        if (!leaving) onLost?.Invoke(reason);
    }

    private void ReceiveAudio()
    {
        // Larger than any datagram TryReadDown accepts: 6 + 255 + 512 = 773 bytes.
        var buf = new byte[2048];
        while (!stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = udp.Receive(buf);
            }
            catch (SocketException)
            {
                if (stop.IsCancellationRequested) return;
                // A connected UDP socket can report an earlier send's failure on receive, for
                // example when the port was unreachable, so an error does not end the loop.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (!AudioPacket.TryReadDown(buf.AsSpan(0, n), out var speaker, out var s, out var payload)) continue;
            Interlocked.Increment(ref received);
            lock (speakers)
            {
                if (!speakers.TryGetValue(speaker, out var sp))
                {
                    // Caps the streams at 256. Frames of a further speaker are dropped until an
                    // exit frees an entry, though received has already counted them.
                    if (speakers.Count >= 256) continue;
                    speakers[speaker] = sp = new Speaker();
                }
                sp.buffer.Push(s, payload);
                sp.lastFrame = Environment.TickCount64;
            }
        }
    }

    /// <summary>Runs <paramref name="each"/> for every speaker under the speakers' lock (the audio thread's mix).</summary>
    public override void ForEachSpeaker(Action<string, Speaker> each)
    {
        // The callback runs with the lock held, so a slow one holds up ReceiveAudio.
        lock (speakers) foreach (var (id, sp) in speakers) each(id, sp);
    }

    public override void SendAudio(ReadOnlySpan<byte> packet, double rms) => SendAudio(packet);

    public void SendAudio(ReadOnlySpan<byte> packet)
    {
        SendUp(AudioPacket.Audio, packet);
        sent++;
    }

    private void SendUp(byte kind, ReadOnlySpan<byte> payload)
    {
        // The sequence number is used up even when the send below fails, so the receiver sees a
        // gap, as with a lost packet.
        var n = AudioPacket.WriteUp(sendBuffer, kind, session, kind == AudioPacket.Audio ? seq++ : 0, payload);
        try
        {
            udp.Send(sendBuffer.AsSpan(0, n));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Returns false instead of throwing when the connection is gone; callers turn that into their
    /// own result.
    /// </summary>
    public bool Send(JsonObject message)
    {
        try
        {
            control.Send(message);
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            return false;
        }
    }

    private void Ping()
    {
        // The TCP ping measures the round trip, and the hello repeats the session number over UDP.
        Send(new JsonObject { ["op"] = "ping", ["t"] = Stopwatch.GetTimestamp() });
        SendUp(AudioPacket.Hello, []);
    }

    public override bool ChangeRole(string role, byte[] authBuffer, bool canSend) =>
        Send(new JsonObject { ["op"] = "role", ["role"] = role, ["auth"] = Convert.ToBase64String(authBuffer) });

    public override int StopReceiving(string[] ids)
    {
        var list = new JsonArray(ids.Select(m => (JsonNode)m).ToArray());
        // OK means only that the request was written; no answer is awaited.
        return Send(new JsonObject { ["op"] = "mute", ["members"] = list }) ? VoiceCodes.OK : VoiceCodes.NetworkError;
    }

    public override void Leave()
    {
        leaving = true;
        // When the request cannot be sent, the exit message is made here and delivered on the
        // caller's thread, before Leave returns.
        if (!Send(new JsonObject { ["op"] = "exit" })) onControl?.Invoke(new JsonObject { ["op"] = "exit", ["code"] = VoiceCodes.OK });
    }

    public override void Dispose()
    {
        // The flag and the cancellation come before the sockets close, so both readers take the
        // resulting errors as a wanted end.
        leaving = true;
        stop.Cancel();
        pinger.Dispose();
        control.Dispose();
        udp.Dispose();
    }
}

/// <summary>
/// Thrown by EnterAsync when the service answers the entry with a code other than OK; an answer
/// without a code counts as ServiceError.
/// </summary>
public sealed class RoomRefusedException(int code, string message) : Exception(message)
{
    public int code { get; } = code;
}
