/*
 * Holds one member's place in a janus AudioBridge room, with requests and events going over HTTP
 * and sound over a UDP socket of its own. EnterAsync creates session, handle and socket, starts
 * the event poll, then makes the room if needed and joins; Run, called after it, starts the
 * keepalives and the receiving thread. PollEvents passes what it gets to OnEvent, which either
 * completes a waiting Message or turns the event into member reports. ReceiveAudio fills the
 * jitter buffer that ForEachSpeaker exposes, and SendAudio and SendSilence share one RTP sender.
 * Leave announces the end to the bridge, while Dispose stops the background work.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Voice.Audio;
using Voice.Codec;
using Voice.Rooms;

namespace Voice.Janus;

/// <summary>
/// One stay in one janus AudioBridge room as a plain-RTP participant: a session with the bridge attached, joined
/// with our own UDP port, kept alive, left and destroyed. The bridge mixes the room for us (everyone but ourselves),
/// so there is one stream to play; who is talking comes from its talk events, which it decides from the audio level
/// every packet of ours carries.
/// </summary>
internal sealed class JanusRoom : RoomLink
{
    /// <summary>
    /// Announced to the bridge in the join, written into each packet sent and required of each
    /// packet received, so the three uses must stay the same number.
    /// </summary>
    public const byte PayloadType = 111;
    /// <summary>
    /// The join announces this id as audiolevel_ext and Send writes the level under it; if the two
    /// differed, the bridge could not find the level it judges talking by.
    /// </summary>
    public const int LevelExtId = 1;
    private const string Mix = "";

    private readonly JanusApi api;
    private readonly JanusOptions options;
    private readonly long session;
    private readonly long handle;
    private readonly Socket udp;
    /// <summary>
    /// Also serves as the lock for its own jitter buffer, which the receiving thread fills and
    /// ForEachSpeaker hands out.
    /// </summary>
    private readonly Speaker mix;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Answers still awaited, by transaction id. Message adds and removes entries, OnEvent
    /// completes them and Fail breaks them, each under a lock on the dictionary itself.
    /// </summary>
    private readonly Dictionary<string, TaskCompletionSource<JsonObject>> waiting = new();
    /// <summary>
    /// Maps the bridge's participant ids to the names reported upward, because leave and talk
    /// events carry just the id. It is guarded by the lock on members, so both change together.
    /// </summary>
    private readonly Dictionary<long, string> names = new();
    /// <summary>
    /// Guards the send buffer, sequence number, timestamp and last send time: audio and the
    /// keepalive's silence may be sent from different threads.
    /// </summary>
    private readonly object sendLock = new();
    private readonly byte[] sendBuffer = new byte[RtpPacket.HeaderSize + RtpPacket.LevelExtSize + OpusFrameEncoder.MaxPacket];
    private readonly uint ssrc = (uint)Random.Shared.NextInt64(1, uint.MaxValue);
    private readonly Stopwatch sendClock = Stopwatch.StartNew();
    /// <summary>
    /// One encoded frame of silence, made once by an encoder of its own and resent as it is, so
    /// silence never touches the state of the encoder that carries speech.
    /// </summary>
    private readonly byte[] silentFrame;
    private Timer? keepalive;
    /// <summary>
    /// Stays 0 until the join is confirmed; Translate compares ids with it to keep our own entry
    /// out of the reports.
    /// </summary>
    private long selfId;
    /// <summary>
    /// Starts at a random value and wraps from 65535 to 0.
    /// </summary>
    private ushort seq = (ushort)Random.Shared.Next(ushort.MaxValue);
    private uint timestamp = (uint)Random.Shared.NextInt64(uint.MaxValue);
    /// <summary>
    /// Negative infinity means nothing was sent yet: the first gap is then infinite, which sets the
    /// marker but moves the timestamp by just one frame.
    /// </summary>
    private double lastSentMs = double.NegativeInfinity;
    /// <summary>
    /// The last received sequence number widened beyond 16 bits; -1 until the first packet arrives.
    /// </summary>
    private int extendedSeq = -1;
    /// <summary>
    /// Becomes 1 with the first reported loss, so the poll and the keepalive failing together raise
    /// onLost once.
    /// </summary>
    private int lostReported;
    private volatile bool leaving;
    /// <summary>
    /// False until Run. Before that, Fail leaves reporting to the exception from EnterAsync, and
    /// requests carry the entry token.
    /// </summary>
    private volatile bool running;

    private JanusRoom(JanusApi api, JanusOptions options, long session, long handle, Socket udp, uint roomId) : base(roomId, [])
    {
        this.api = api;
        this.options = options;
        this.session = session;
        this.handle = handle;
        this.udp = udp;
        mix = new Speaker(options.jitterFrames);
        var frame = new byte[OpusFrameEncoder.MaxPacket];
        silentFrame = frame.AsSpan(0, new OpusFrameEncoder().Encode(new short[AudioFormat.FrameSamples], frame)).ToArray();
    }

    public override bool reportsTalking => true;
    public override bool sendsSilence => true;

    /// <summary>The participant id janus knows us by.</summary>
    public long participantId => selfId;

    /// <summary>Creates the session, makes the room when it is missing, and joins; throws
    /// <see cref="RoomRefusedException"/> when janus refuses and <see cref="IOException"/> when it cannot be reached.</summary>
    /// <param name="expiry">When the entry's rights end (Unix seconds): the token signed for entering expires then.</param>
    public static async Task<JanusRoom> EnterAsync(JanusOptions o, uint roomId, string user, bool canSend, long expiry, CancellationToken cancel)
    {
        var api = new JanusApi(o.url, o.apiSecret);
        // A ready token wins over signing one; with neither a token nor a key this is null and
        // requests go out without a token.
        var entryToken = o.token ?? (string.IsNullOrEmpty(o.tokenKey) ? null : JanusToken.Sign(o.tokenKey, expiry, JanusApi.AudioBridge));
        api.token = () => entryToken;
        Socket? udp = null;
        long session = 0;
        JanusRoom? room = null;
        try
        {
            session = JanusApi.Long((await api.Post("", new JsonObject { ["janus"] = "create" }, cancel).ConfigureAwait(false))["data"]?["id"])
                      ?? throw new IOException("janus did not give a session id");
            // If this fails the session already exists but no room object does, so the handlers
            // below destroy the session themselves.
            var handle = JanusApi.Long((await api.Post("/" + session, new JsonObject { ["janus"] = "attach", ["plugin"] = JanusApi.AudioBridge }, cancel).ConfigureAwait(false))["data"]?["id"])
                         ?? throw new IOException("janus did not give a handle id");
            var local = LocalAddress(o, api.server);
            udp = new Socket(local.AddressFamily, SocketType.Dgram, ProtocolType.Udp) { ReceiveBufferSize = 1 << 20 };
            // Port 0 lets the system pick a free port. The bind has to come before the join, which
            // tells the bridge this address and port.
            udp.Bind(new IPEndPoint(local, 0));
            // From here the room owns the api, the session and the socket, so on failure disposing
            // the room is enough.
            room = new JanusRoom(api, o, session, handle, udp, roomId);
            api.token = room.Token(entryToken);
            // Polling must run before the join: the bridge may just acknowledge that request and
            // send the real answer as an event, which Message would otherwise wait for in vain.
            _ = Task.Run(room.PollEvents);
            await room.EnsureRoom(cancel).ConfigureAwait(false);
            var join = new JsonObject
            {
                ["request"] = "join", ["room"] = roomId, ["display"] = user, ["muted"] = !canSend,
                ["rtp"] = new JsonObject
                {
                    ["ip"] = ((IPEndPoint)udp.LocalEndPoint!).Address.ToString(), ["port"] = ((IPEndPoint)udp.LocalEndPoint!).Port,
                    ["payload_type"] = PayloadType, ["audiolevel_ext"] = LevelExtId, ["fec"] = false,
                },
            };
            // A user id made of digits, from 1 up to 2^53 - 1 (the whole numbers a double holds
            // exactly), is also asked for as the participant id. "12345" asks for id 12345;
            // "alice", "0" or "-5" send no id and are known by display alone.
            if (ulong.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var numeric) && numeric is > 0 and < 1UL << 53) join["id"] = numeric;
            if (!string.IsNullOrEmpty(o.pin)) join["pin"] = o.pin;
            var joined = await room.Message(join, cancel).ConfigureAwait(false);
            if ((string?)joined["audiobridge"] != "joined") throw new IOException("janus did not confirm the join");
            // Must be set before the participants are read below, or our own entry could be listed
            // as another member.
            room.selfId = JanusApi.Long(joined["id"]) ?? 0;
            // OnEvent gave the join answer to the waiting Message and did not translate it, so
            // those already present are entered here, without a report. The list is cloned because
            // a JSON node can have just one parent.
            lock (room.members) Translate(new JsonObject { ["audiobridge"] = "joined", ["participants"] = joined["participants"]?.DeepClone() }, room.selfId, room.names, room.members, out _);
            var rtp = joined["rtp"] as JsonObject ?? throw new IOException("janus gave no RTP address for the room (is its rtp_port_range used up?)");
            var ip = IPAddress.Parse((string?)rtp["ip"] ?? throw new IOException("janus gave no RTP address"));
            // Connecting a UDP socket fixes its peer: Send then needs no address, and datagrams
            // from other sources are not delivered.
            udp.Connect(new IPEndPoint(ip, JanusApi.Int(rtp["port"]) ?? throw new IOException("janus gave no RTP port")));
            // The bridge starts sending the mix only once it has heard from us: a listener who never talks still hears.
            room.SendSilence();
            return room;
        }
        catch (JanusException e)
        {
            room?.Dispose();
            // Without a room, the refusal came from creating the session or attaching, before a
            // socket was opened, so just the session and the api need clearing up.
            if (room is null) _ = DestroyQuietly(api, session, disposeApi: true);
            throw new RoomRefusedException(e.voiceCode, "janus: " + e.Message);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or FormatException or IOException)
        {
            room?.Dispose();
            if (room is null)
            {
                udp?.Dispose();
                _ = DestroyQuietly(api, session, disposeApi: true);
            }
            // Callers see one exception type for network trouble, bad addresses and cancellation
            // alike; an IOException passes through with its own message.
            throw e as IOException ?? new IOException("janus: " + e.Message, e);
        }
    }

    // Entering uses the token for the entry's rights; staying is renewed with fresh ones when the key is ours.
    private Func<string?> Token(string? entryToken)
    {
        // Evaluated anew for each request. The entry token may expire during a long stay, so once
        // running, a request sent at second 1000 carries a token valid until 1300. A ready token
        // is used unchanged throughout.
        return () => options.token is not null || string.IsNullOrEmpty(options.tokenKey) || !running
            ? entryToken
            : JanusToken.Sign(options.tokenKey, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 300, JanusApi.AudioBridge);
    }

    /// <summary>
    /// Finds the address the socket binds to and the join announces, so it must be one the bridge
    /// can send to. A configured address comes first; a server on loopback gets loopback of the
    /// same family.
    /// </summary>
    private static IPAddress LocalAddress(JanusOptions o, Uri server)
    {
        if (!string.IsNullOrEmpty(o.mediaIp)) return IPAddress.Parse(o.mediaIp);
        var host = server.IdnHost;
        var remote = IPAddress.TryParse(host, out var a) ? a : Dns.GetHostAddresses(host).First();
        if (IPAddress.IsLoopback(remote)) return remote.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
        // The address the system would send from to reach the server (a UDP connect sends nothing).
        using var probe = new Socket(remote.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        probe.Connect(new IPEndPoint(remote, 9));
        return ((IPEndPoint)probe.LocalEndPoint!).Address;
    }

    /// <summary>Makes the room when it does not exist yet (another member may make it at the same moment).</summary>
    private async Task EnsureRoom(CancellationToken cancel)
    {
        var exists = await Sync(new JsonObject { ["request"] = "exists", ["room"] = roomId }, cancel).ConfigureAwait(false);
        // An existing room keeps the settings it was created with; this client's talk and
        // prebuffering options apply just to rooms it makes.
        if ((bool?)exists["exists"] == true) return;
        // Plain-RTP participants must be allowed for our join to work, and the audio level
        // settings are what make the bridge send talk events.
        var create = new JsonObject
        {
            ["request"] = "create", ["room"] = roomId, ["is_private"] = true, ["sampling_rate"] = AudioFormat.SampleRate,
            ["allow_rtp_participants"] = true, ["audiolevel_ext"] = true, ["audiolevel_event"] = true,
            ["audio_active_packets"] = options.talkPackets, ["audio_level_average"] = options.talkLevel,
            ["default_prebuffering"] = options.prebuffering,
        };
        if (!string.IsNullOrEmpty(options.adminKey)) create["admin_key"] = options.adminKey;
        if (!string.IsNullOrEmpty(options.pin)) create["pin"] = options.pin;
        // Two clients can both be told the room is missing and both try to create it. Error 486
        // then counts as success; other refusals go on to EnterAsync.
        try
        {
            await Sync(create, cancel).ConfigureAwait(false);
        }
        catch (JanusException e) when (e.code == 486)
        {
            // Made by another member meanwhile.
        }
    }

    private string handlePath => "/" + session + "/" + handle;

    /// <summary>A request the bridge answers in the reply itself.</summary>
    private async Task<JsonObject> Sync(JsonObject body, CancellationToken cancel)
    {
        // Post has already thrown for an error from the core or the plugin, so data returned here
        // is not a refusal.
        var reply = await api.Post(handlePath, new JsonObject { ["janus"] = "message", ["body"] = body }, cancel).ConfigureAwait(false);
        return reply["plugindata"]?["data"] as JsonObject ?? throw new IOException("janus answered without plugin data");
    }

    /// <summary>A request the bridge acknowledges and answers later as an event of the same transaction.</summary>
    private async Task<JsonObject> Message(JsonObject body, CancellationToken cancel)
    {
        var transaction = api.NewTransaction();
        // Continuations run elsewhere, because completing the answer inline would run the waiting
        // caller's code on the poll loop, or inside the lock that Fail holds.
        var answer = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the request is sent, since the event can arrive through the poll
        // before the POST returns.
        lock (waiting) waiting[transaction] = answer;
        try
        {
            var reply = await api.Post(handlePath, new JsonObject { ["janus"] = "message", ["body"] = body }, cancel, transaction).ConfigureAwait(false);
            // A "success" reply already contains the answer; another reply is taken as an
            // acknowledgement, with the answer to follow as an event.
            if ((string?)reply["janus"] == "success") return reply["plugindata"]?["data"] as JsonObject ?? [];
            // The wait ends on the caller's cancellation, on Dispose, or after 10 seconds. The
            // last two become an IOException, while the caller's own cancellation passes through
            // unchanged.
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel, stop.Token);
            limit.CancelAfter(TimeSpan.FromSeconds(10));
            try
            {
                var ev = await answer.Task.WaitAsync(limit.Token).ConfigureAwait(false);
                // A refusal can come inside the event, which Post never saw, so it is checked
                // here.
                JanusApi.Check(ev);
                return ev["plugindata"]?["data"] as JsonObject ?? [];
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                throw new IOException("janus did not answer the " + (string?)body["request"] + " request in time");
            }
        }
        finally
        {
            lock (waiting) waiting.Remove(transaction);
        }
    }

    public override void Run()
    {
        // Set before the timer and thread start, so that a failure from then on is reported
        // through onLost.
        running = true;
        var period = TimeSpan.FromSeconds(Math.Max(1, options.keepaliveSeconds));
        // The period is at least one second: a setting of 0.2 gives 1, and the default gives 15.
        keepalive = new Timer(_ => _ = KeepAlive(), null, period, period);
        new Thread(ReceiveAudio) { IsBackground = true, Name = "voice-janus-rtp" }.Start();
    }

    private async Task PollEvents()
    {
        while (!stop.IsCancellationRequested)
        {
            JsonArray events;
            try
            {
                events = await api.Poll(session, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (Exception e) when (e is IOException or JanusException)
            {
                // There is no retry: the first failed poll ends the loop, and with it delivery of
                // answers and member events.
                Fail(e.Message);
                return;
            }
            foreach (var n in events)
                if (n is JsonObject ev) OnEvent(ev);
        }
    }

    private void OnEvent(JsonObject ev)
    {
        var transaction = (string?)ev["transaction"];
        if (transaction is not null)
        {
            TaskCompletionSource<JsonObject>? answer;
            lock (waiting) waiting.TryGetValue(transaction, out answer);
            if (answer is not null)
            {
                // An awaited event goes to its waiter alone and is not translated. Once Message
                // has removed its entry, a late answer is treated like an ordinary event.
                answer.TrySetResult(ev);
                return;
            }
        }
        if ((string?)ev["janus"] is "hangup" or "detached")
        {
            Fail("janus ended the session");
            return;
        }
        if (ev["plugindata"]?["data"] is not JsonObject data) return;
        List<(int eventId, string id)> news;
        string? closed;
        // The lists change under the lock, but the reports go out after it is released, so
        // handlers do not run while it is held.
        lock (members) news = Translate(data, selfId, names, members, out closed);
        if (closed is not null) Fail(closed);
        // One report per kind of event: three participants arriving in one message give a single
        // Enter report with three names.
        foreach (var group in news.GroupBy(n => n.eventId)) Report(group.Key, group.Select(n => n.id).ToArray());
    }

    /// <summary>
    /// What a bridge event means for the members heard: joins (a "joined" or "event" with participants, named by
    /// display), leaves, and talk state ("talking"/"stopped-talking", which the bridge decides from the audio levels
    /// it reads). Our own id is never reported. <paramref name="closed"/> says why the stay is over, when it is.
    /// Updates <paramref name="names"/> and <paramref name="members"/>, whose lock the caller holds.
    /// </summary>
    internal static List<(int eventId, string id)> Translate(JsonObject data, long selfId, Dictionary<long, string> names, List<string> members, out string? closed)
    {
        closed = null;
        var news = new List<(int, string)>();
        switch ((string?)data["audiobridge"])
        {
            // Cases are tried in order, so an event with a participants array is read as a list of
            // arrivals even if it has other fields.
            case "joined" or "event" when data["participants"] is JsonArray list:
                foreach (var p in list.OfType<JsonObject>())
                {
                    // Ids already known are skipped, so a list that repeats present members
                    // reports just the new ones.
                    if (JanusApi.Long(p["id"]) is not { } id || id == selfId || names.ContainsKey(id)) continue;
                    var name = (string?)p["display"] is { Length: > 0 } d ? d : id.ToString(CultureInfo.InvariantCulture);
                    names[id] = name;
                    if (!members.Contains(name)) members.Add(name);
                    news.Add((MemberEvents.Enter, name));
                }
                break;
            case "event" when JanusApi.Long(data["leaving"]) is { } gone:
                // An Exit is reported just when the id was known and its name was still listed; an
                // unknown id changes nothing.
                if (names.Remove(gone, out var left) && members.Remove(left)) news.Add((MemberEvents.Exit, left));
                break;
            case "event" when JanusApi.Long(data["kicked"]) is { } kicked:
                if (kicked == selfId) closed = "janus removed us from the room";
                else if (names.Remove(kicked, out var removed) && members.Remove(removed)) news.Add((MemberEvents.Exit, removed));
                break;
            case "destroyed":
                closed = "janus closed the room";
                break;
            case "talking" or "stopped-talking":
                if (JanusApi.Long(data["id"]) is { } talker && talker != selfId && names.TryGetValue(talker, out var who))
                    news.Add(((string?)data["audiobridge"] == "talking" ? MemberEvents.HasAudio : MemberEvents.NoAudio, who));
                break;
        }
        return news;
    }

    private void Report(int eventId, params string[] ids) =>
        onControl?.Invoke(new JsonObject { ["op"] = "members", ["event"] = eventId, ["members"] = new JsonArray(ids.Select(i => (JsonNode)i).ToArray()) });

    private void Fail(string reason)
    {
        // Waiting requests are failed first, whatever the state, so a join does not sit out its
        // full time limit after the poll has died.
        lock (waiting)
            foreach (var w in waiting.Values) w.TrySetException(new IOException(reason));
        // The flag is tested last, so a failure before Run or during a leave does not use up the
        // single report.
        if (leaving || !running || Interlocked.Exchange(ref lostReported, 1) == 1) return;
        onLost?.Invoke(reason);
    }

    private async Task KeepAlive()
    {
        if (stop.IsCancellationRequested) return;
        var t = Stopwatch.StartNew();
        try
        {
            await api.Post("/" + session, new JsonObject { ["janus"] = "keepalive" }, stop.Token).ConfigureAwait(false);
            // Measures the HTTP round trip of the keepalive, not the delay of the audio path.
            rttMs = t.Elapsed.TotalMilliseconds;
            // A listener keeps its media path warm too.
            if (sendClock.Elapsed.TotalMilliseconds - lastSentMs > 1000 * options.keepaliveSeconds) SendSilence();
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        catch (Exception e) when (e is IOException or JanusException)
        {
            Fail(e.Message);
        }
    }

    private void ReceiveAudio()
    {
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
                // An ICMP "port unreachable" from a bridge that went away: the event poll reports the loss.
                if (stop.IsCancellationRequested) return;
                // A short pause keeps a socket that fails again and again from spinning the
                // thread.
                Thread.Sleep(5);
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Empty payloads are dropped because the decoder takes an empty packet as a request to
            // conceal a lost frame.
            if (!RtpPacket.TryRead(buf.AsSpan(0, n), out var s, out var pt, out var payload) || pt != PayloadType || payload.Length == 0) continue;
            Interlocked.Increment(ref received);
            // The signed 16-bit difference finds the nearest step: after 65535, number 0 differs
            // by +1 and becomes 65536; a late 65535 then differs by -1 and becomes 65535 again,
            // its right place.
            lock (mix)
            {
                // RTP numbers wrap at 16 bits; the jitter buffer wants them ever increasing.
                extendedSeq = extendedSeq < 0 ? s : extendedSeq + (short)(s - (ushort)extendedSeq);
                // The payload is copied because the next receive overwrites the buffer.
                mix.buffer.Push((uint)extendedSeq, payload.ToArray());
                mix.lastFrame = Environment.TickCount64;
            }
        }
    }

    public override void ForEachSpeaker(Action<string, Speaker> each)
    {
        // The callback runs under the lock, so a slow one holds up the receiving thread.
        lock (mix) each(Mix, mix);
    }

    public override void SendAudio(ReadOnlySpan<byte> packet, double rms)
    {
        Send(packet, RtpPacket.Level(rms), rms >= 0.002);
        // Counts audio frames alone; silence sent by SendSilence is left out.
        Interlocked.Increment(ref sent);
    }

    private void SendSilence() => Send(silentFrame, RtpPacket.Silence, false);

    private void Send(ReadOnlySpan<byte> payload, byte level, bool voice)
    {
        lock (sendLock)
        {
            var now = sendClock.Elapsed.TotalMilliseconds;
            // After a pause the timestamp moves on by the time that passed, as the bridge's clock did.
            var gap = now - lastSentMs;
            // A gap of more than three frames, 60 ms, counts as a pause and sets the marker on the
            // packet that ends it.
            var marker = gap > 3 * AudioFormat.FrameMs;
            // In steady flow each packet adds one frame, 960 samples at 48 kHz. After a pause of
            // 500 ms it adds 500 * 48000 / 1000 = 24000 instead. The infinite first gap is kept
            // out because it has no meaningful value as an integer.
            timestamp += marker && !double.IsInfinity(gap) ? (uint)(gap * AudioFormat.SampleRate / 1000) : AudioFormat.FrameSamples;
            lastSentMs = now;
            // The sequence number advances even if the send below fails, so to the bridge that
            // frame looks like a lost packet.
            var n = RtpPacket.Write(sendBuffer, PayloadType, marker, seq++, timestamp, ssrc, LevelExtId, level, voice, payload);
            try
            {
                udp.Send(sendBuffer.AsSpan(0, n));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    public override bool ChangeRole(string role, byte[] authBuffer, bool canSend)
    {
        // The call returns at once and the outcome arrives later as a "role" message through
        // onControl, with the refusal's code or NetworkError when it fails.
        _ = Task.Run(async () =>
        {
            int code;
            try
            {
                await Message(new JsonObject { ["request"] = "configure", ["muted"] = !canSend }, stop.Token).ConfigureAwait(false);
                code = VoiceCodes.OK;
            }
            catch (JanusException e)
            {
                code = e.voiceCode;
            }
            catch (Exception e) when (e is IOException or OperationCanceledException)
            {
                code = VoiceCodes.NetworkError;
            }
            onControl?.Invoke(new JsonObject { ["op"] = "role", ["code"] = code });
        });
        return true;
    }

    /// <summary>The bridge mixes one stream for everyone but the listener: it cannot leave out chosen members for one
    /// listener.</summary>
    public override int StopReceiving(string[] ids) => VoiceCodes.NotSupported;

    public override void Leave()
    {
        // Set before the request goes out, so the events and poll errors that leaving causes are
        // not reported as a lost connection.
        leaving = true;
        _ = Task.Run(async () =>
        {
            try
            {
                await Message(new JsonObject { ["request"] = "leave" }, CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or JanusException or OperationCanceledException or ObjectDisposedException)
            {
                // Leaving a bridge that is gone is still leaving.
            }
            // The api stays open here, since Dispose closes it. The "exit" message follows even
            // when the bridge could not be reached.
            await DestroyQuietly(api, session, disposeApi: false).ConfigureAwait(false);
            onControl?.Invoke(new JsonObject { ["op"] = "exit", ["code"] = VoiceCodes.OK });
        });
    }

    private static async Task DestroyQuietly(JanusApi api, long session, bool disposeApi)
    {
        try
        {
            // Session 0 means none was created, so there is nothing to destroy. The request takes
            // no outside cancellation, because it often runs after the stay was cancelled; Post's
            // own time limit still bounds it.
            if (session != 0) await api.Post("/" + session, new JsonObject { ["janus"] = "destroy" }, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or JanusException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            if (disposeApi) api.Dispose();
        }
    }

    private int disposed;

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        // Read before the flag is overwritten, as it decides below whether the session still has
        // to be destroyed.
        var wasLeaving = leaving;
        leaving = true;
        // Ends the event poll, a keepalive under way and pending Message waits.
        stop.Cancel();
        keepalive?.Dispose();
        // Closing the socket wakes the receiving thread from its blocking read, so that it can
        // end.
        udp.Dispose();
        // A stay ended without leaving (the context went away) frees its place in the room at once, not after the
        // session timeout; after a leave the session is already destroyed.
        _ = wasLeaving ? Task.Run(api.Dispose) : DestroyQuietly(api, session, disposeApi: true);
    }
}
