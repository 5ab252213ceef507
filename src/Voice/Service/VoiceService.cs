/*
 * Runs the server side on three listeners that share one cancellation source. Start binds them and
 * launches the accept loop, a few audio threads and the HTTP loop. Each TCP connection gets its
 * own Serve task, which admits the member through Enter, passes its later messages to Handle and
 * takes it out of the hub at the end. The audio threads meet that control side only through the
 * hub: they find the member by session number and read its rights, mute list and audio address,
 * which Handle may replace at any moment. HTTP requests are independent of rooms and rest on the
 * clip store and the recogniser. Dispose ends it all, and the object cannot be started again.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Voice.Auth;
using Voice.Clips;
using Voice.Rooms;

namespace Voice.Service;

/// <summary>
/// The voice service: rooms over a TCP control channel with audio over UDP, and voice messages over HTTP.
/// <list type="number">
/// <item>A member connects, sends "enter" with its app id, room, user and auth buffer within five seconds; the
/// buffer is checked (tag with the app's auth key, room, user, expiry). A good one gets a random session number and
/// the list of members already there; the others hear that it entered.</item>
/// <item>Its datagrams carry the session number; the first "hello" from an address binds the member's audio address.
/// Audio from a member without the send right, from another address, or above its frame rate is dropped; the rest
/// goes to every other member of the room that may receive and has not asked to stop receiving that speaker.</item>
/// <item>The member leaves by "exit", by closing the channel, or by falling silent past the idle timeout; the others
/// hear that it left.</item>
/// <item>Clips are stored and fetched by content hash, and recognised, only with a valid access token.</item>
/// </list>
/// </summary>
public sealed class VoiceService : IDisposable
{
    private readonly VoiceServiceOptions options;
    private readonly RoomHub hub;
    private readonly ClipStore clips;
    private readonly SpeechRecognizer recognizer;
    private readonly List<ECDsa> tokenKeys;
    /// <summary>
    /// Ends the loops when cancelled, and also serves Dispose as the mark that it has already run.
    /// </summary>
    private readonly CancellationTokenSource stop = new();
    private TcpListener? control;
    private Socket? udp;
    private HttpListener? http;
    /// <summary>
    /// Holds the accept and HTTP loops, which Dispose waits for; audio threads, connections and
    /// requests are not tracked here.
    /// </summary>
    private readonly List<Task> loops = new();

    public VoiceService(VoiceServiceOptions options)
    {
        this.options = options;
        hub = new RoomHub(options);
        clips = new ClipStore(options.storage, options.maxStorageBytes);
        recognizer = new SpeechRecognizer(options.recogniser, options.recogniserTimeout);
        tokenKeys = options.tokenKeys.Select(AccessToken.PublicKey).ToList();
    }

    /// <summary>
    /// The port really bound, known only after Start; with 0 in the options the system picks it.
    /// HTTP takes the next one, so 7000 for rooms means 7001 for clips.
    /// </summary>
    public int port { get; private set; }
    public string httpUrl => $"http://{Host(options.address)}:{port + 1}/";
    public string address => $"{Host(options.address)}:{port}";

    /// <summary>
    /// An IPv6 address needs brackets before a port can follow: ::1 becomes [::1].
    /// </summary>
    private static string Host(IPAddress a) => a.AddressFamily == AddressFamily.InterNetworkV6 ? "[" + a + "]" : a.ToString();

    internal RoomHub rooms => hub;

    /// <summary>Binds the three listeners (the same port for TCP and UDP, the next for HTTP) and starts serving.</summary>
    public void Start()
    {
        // With port 0 the system hands out a free TCP port, but the same UDP port or the next HTTP
        // port may be taken; then everything is released and another port tried, 21 times at most.
        // With a fixed port a retry would meet the same conflict, so the first failure goes to the
        // caller.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                control = new TcpListener(options.address, options.port);
                control.Start(128);
                // Must be read before the other two are bound, as both take their port from it.
                port = ((IPEndPoint)control.LocalEndpoint).Port;
                udp = new Socket(options.address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                udp.Bind(new IPEndPoint(options.address, port));
                // A full room forwards each frame to every listener: bursts of thousands of datagrams a second
                // must not overflow the kernel's default buffers.
                udp.ReceiveBufferSize = 4 << 20;
                udp.SendBufferSize = 4 << 20;
                http = new HttpListener();
                http.Prefixes.Add(httpUrl);
                http.Start();
                break;
            }
            catch (Exception e) when (e is SocketException or HttpListenerException && options.port == 0 && attempt < 20)
            {
                control?.Stop();
                udp?.Dispose();
                http = null;
            }
        }
        loops.Add(Task.Run(AcceptLoop));
        // A few threads receive on the one socket, each forwarding what it got: a full room's fan-out is more than
        // one thread's sends can carry. Frames of one speaker may pass each other; listeners' jitter buffers reorder.
        for (var i = 0; i < AudioThreads; i++) new Thread(AudioLoop) { IsBackground = true, Name = "voice-service-audio-" + i }.Start();
        loops.Add(Task.Run(HttpLoop));
        options.log($"voice service: rooms on {address} (tcp, udp), clips on {httpUrl}");
    }

    /// <summary>
    /// Unix time in seconds, the clock against which auth buffers and access tokens are checked.
    /// </summary>
    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient c;
            try
            {
                c = await control!.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            // Not awaited, so a slow client does not hold up the next one.
            _ = Task.Run(() => Serve(c));
        }
    }

    /// <summary>
    /// Carries one connection from its first message to its end; the member stays in the room as
    /// long as this method runs, unless it sends exit first.
    /// </summary>
    private async Task Serve(TcpClient client)
    {
        using var channel = new ControlChannel(client);
        Member? member = null;
        try
        {
            using (var first = CancellationTokenSource.CreateLinkedTokenSource(stop.Token))
            {
                // A connection that says nothing is closed after five seconds rather than holding
                // a task until the idle timeout.
                first.CancelAfter(TimeSpan.FromSeconds(5));
                var enter = await channel.ReceiveAsync(first.Token).ConfigureAwait(false);
                if (enter is null) return;
                member = Enter(channel, enter);
                if (member is null) return;
            }
            while (true)
            {
                // A new source for each message restarts the idle time. Any control message renews
                // it, the client's ping included; audio datagrams do not.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                idle.CancelAfter(options.idleTimeout);
                var msg = await channel.ReceiveAsync(idle.Token).ConfigureAwait(false);
                if (msg is null) return;
                if (!Handle(member, channel, msg)) return;
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            if (member is not null) options.log($"voice service: member {member.userId} dropped ({e.GetType().Name})");
        }
        finally
        {
            // After an exit the hub no longer knows the session, so this second Leave returns at
            // once and the others are not told twice.
            if (member is not null) hub.Leave(member);
        }
    }

    /// <summary>
    /// Returns null once a refusal has been sent, leaving the caller only to close the channel. The
    /// hub adds the member before the OK answer is written, so announcements about others can reach
    /// the client ahead of that answer.
    /// </summary>
    private Member? Enter(ControlChannel channel, JsonObject msg)
    {
        JsonObject Reply(int code, string text) => new() { ["op"] = "enter", ["code"] = code, ["msg"] = text };
        if ((string?)msg["op"] != "enter")
        {
            channel.Send(Reply(VoiceCodes.InvalidArgument, "the first message must be enter"));
            return null;
        }
        uint room;
        string user;
        byte[] auth;
        try
        {
            room = (uint)msg["room"]!;
            user = (string)msg["user"]!;
            auth = Convert.FromBase64String((string)msg["auth"]!);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException or OverflowException)
        {
            channel.Send(Reply(VoiceCodes.InvalidArgument, "enter needs room, user and auth"));
            return null;
        }
        // Room and user are the client's claims and are checked against the buffer. The
        // application comes from the buffer, which also selects the key; the message's own "app"
        // field is not read. A null result means the buffer was accepted.
        var why = AuthBuffer.Check(auth, app => options.authKeys.GetValueOrDefault(app), room, user, Now(), out var ticket);
        if (why is not null)
        {
            options.log($"voice service: refused {user} in room {room}: {why}");
            channel.Send(Reply(VoiceCodes.AuthRefused, why));
            return null;
        }
        // Besides a full room, the hub refuses a user already inside, a room beyond the limit, or
        // a new room without the right to create it. All go out under one code, and the text tells
        // them apart.
        var member = hub.Enter(ticket.appId, room, user, ticket.authBits, channel, out var refusal, out var others);
        if (member is null)
        {
            channel.Send(Reply(VoiceCodes.RoomFull, refusal!));
            return null;
        }
        options.log($"voice service: {user} entered room {room}");
        // The session travels as 16 hex digits because a 64-bit number can lose its low digits in
        // JSON readers that use doubles; 255 is sent as 00000000000000ff. The member list was
        // taken before the newcomer was added, so it does not name itself.
        channel.Send(new JsonObject
        {
            ["op"] = "enter", ["code"] = VoiceCodes.OK, ["msg"] = "", ["session"] = member.session.ToString("x16"),
            ["members"] = new JsonArray(others.Select(o => (JsonNode)o).ToArray()),
        });
        return member;
    }

    /// <summary>One control message of a member in a room; false ends its session.</summary>
    private bool Handle(Member member, ControlChannel channel, JsonObject msg)
    {
        switch ((string?)msg["op"])
        {
            case "ping":
                long dropped;
                // The hub counts drops under this same lock on the audio threads.
                lock (member) dropped = member.dropped;
                // A JSON node can have only one parent, so the client's timestamp must be cloned
                // before it goes into the answer.
                channel.Send(new JsonObject { ["op"] = "pong", ["t"] = msg["t"]?.DeepClone(), ["dropped"] = dropped });
                return true;
            case "mute":
                // Entries that are not strings are skipped and the rest is cut at four times the
                // room size, so with 50 members at most 200 ids are kept. A message without a list
                // unmutes everyone.
                var list = (msg["members"] as JsonArray)?.Select(n => n?.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)n! : null)
                    .Where(s => s is not null).Select(s => s!).Take(options.maxRoomMembers * 4).ToArray() ?? [];
                // The list is replaced whole and never edited in place, so an audio thread reading
                // it sees either the old one or the new one.
                member.muted = list;
                channel.Send(new JsonObject { ["op"] = "mute", ["code"] = VoiceCodes.OK });
                return true;
            case "role":
                byte[] auth;
                try
                {
                    auth = Convert.FromBase64String((string?)msg["auth"] ?? "");
                }
                catch (FormatException)
                {
                    // Unreadable text becomes an empty buffer, so the check below words the
                    // refusal and the member stays in the room with its present rights.
                    auth = [];
                }
                var why = AuthBuffer.Check(auth, app => options.authKeys.GetValueOrDefault(app), member.room.key.id, member.userId, Now(), out var ticket);
                // The key is chosen by the application named in the buffer, so a buffer of another
                // application with the same room number and user could pass the check; this
                // comparison stops it.
                if (why is null && ticket.appId != member.room.key.app) why = "auth buffer is for another application";
                // Rights are read again for each frame, so the change applies from the next one
                // without re-entering.
                if (why is null) member.authBits = ticket.authBits;
                channel.Send(new JsonObject { ["op"] = "role", ["code"] = why is null ? VoiceCodes.OK : VoiceCodes.AuthRefused, ["msg"] = why ?? "" });
                return true;
            case "exit":
                // Leaving comes before the answer, so a client that has seen the answer can enter
                // the same room again without being refused as already present.
                hub.Leave(member);
                channel.Send(new JsonObject { ["op"] = "exit", ["code"] = VoiceCodes.OK });
                return false;
            default:
                return true;
        }
    }

    /// <summary>The audio path runs on a thread of its own with blocking receives: at tens of thousands of
    /// datagrams a second the per-datagram cost of the asynchronous machinery is what a full room would pay for.</summary>
    private static readonly int AudioThreads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);

    /// <summary>
    /// Runs on several threads at once, each with its own buffer, address and listener list. Their
    /// number is a quarter of the processors, kept between 1 and 4: 2 processors give 1 thread, 8
    /// give 2 and 32 give 4.
    /// </summary>
    private void AudioLoop()
    {
        var buffer = new byte[2048];
        var listeners = new List<SocketAddress>();
        var family = udp!.AddressFamily;
        // Addresses stay in their socket form end to end: nothing is allocated per datagram but the forwarded copy.
        var from = new SocketAddress(family, SocketAddress.GetMaximumAddressSize(family));
        while (!stop.IsCancellationRequested)
        {
            int n;
            try
            {
                n = udp.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (SocketException)
            {
                // A receive error may stem from an earlier send to a listener that has gone, so it
                // must not end the thread for the others.
                continue;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (!AudioPacket.TryReadUp(buffer.AsSpan(0, n), out var kind, out var session, out var seq, out var payload)) continue;
            var member = hub.BySession(session);
            if (member is null) continue;
            if (kind == AudioPacket.Hello)
            {
                // Only the first hello counts: the address then stays for the session, and hellos
                // from elsewhere change nothing.
                if (member.audioFrom is null)
                {
                    // The next receive overwrites the address object, so the member needs a copy
                    // of its own.
                    var copy = new SocketAddress(from.Family, from.Size);
                    from.Buffer.Span[..from.Size].CopyTo(copy.Buffer.Span);
                    member.audioFrom = copy;
                }
                continue;
            }
            // Frames rejected here are not counted; the drop count that pong reports covers only
            // those that Admit turns away.
            if (member.audioFrom is null || !member.audioFrom.Equals(from) || !member.canSend || payload.Length == 0) continue;
            if (!hub.Admit(member)) continue;
            // Built once and sent to every listener. It names the speaker by user id, not by
            // session number, and keeps the speaker's sequence number so that listeners can
            // restore the order.
            var down = AudioPacket.Down(member.userId, seq, payload);
            // The hub fills the list under its lock, and the sends happen after that lock is
            // released.
            hub.Listeners(member, listeners);
            foreach (var to in listeners)
            {
                // A failure towards one listener must not cost the rest their copy.
                try
                {
                    udp.SendTo(down, SocketFlags.None, to);
                }
                catch (SocketException)
                {
                }
            }
            // Several threads may forward frames of one member at once, hence the interlocked
            // step. It counts frames, not copies: one frame to nine listeners adds 1.
            Interlocked.Increment(ref member.forwarded);
        }
    }

    private async Task HttpLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                // GetContextAsync takes no cancellation token, so WaitAsync ends the wait at
                // shutdown.
                ctx = await http!.GetContextAsync().WaitAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or HttpListenerException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, as a speech request can take long and others must be served meanwhile.
            _ = Task.Run(() => ServeHttp(ctx));
        }
    }

    private async Task ServeHttp(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        try
        {
            var auth = req.Headers["Authorization"];
            // The seven characters of "Bearer " are cut off. With another scheme or no header the
            // token is null, and the check decides on it. This comes before any look at the path,
            // so an unknown path without a valid token also gets 401.
            var token = auth is not null && auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth[7..] : null;
            var why = AccessToken.Check(token, tokenKeys, Now(), out var claims);
            if (why is not null)
            {
                await Answer(res, 401, new JsonObject { ["code"] = VoiceCodes.TokenRefused, ["msg"] = why }).ConfigureAwait(false);
                return;
            }
            var path = req.Url?.AbsolutePath ?? "";
            if (req.HttpMethod == "POST" && path == "/v1/clips")
            {
                var body = await ReadBody(req, options.maxClipBytes).ConfigureAwait(false);
                if (body is null)
                {
                    await Answer(res, 413, new JsonObject { ["code"] = VoiceCodes.TooLarge, ["msg"] = "clip too large" }).ConfigureAwait(false);
                    return;
                }
                try
                {
                    // The parsed clip is thrown away; this only keeps out bodies that are no clip,
                    // and the bytes are stored as they came.
                    VoiceClip.Parse(body);
                }
                catch (InvalidDataException e)
                {
                    await Answer(res, 400, new JsonObject { ["code"] = VoiceCodes.FileError, ["msg"] = e.Message }).ConfigureAwait(false);
                    return;
                }
                // The id is the hash of the bytes, so uploading the same clip twice gives the same
                // id and takes up space once, even when the store is full.
                var id = clips.Put(body);
                if (id is null)
                {
                    await Answer(res, 507, new JsonObject { ["code"] = VoiceCodes.TooLarge, ["msg"] = "clip storage is full" }).ConfigureAwait(false);
                    return;
                }
                options.log($"voice service: clip {id} stored for {claims.userId}");
                await Answer(res, 200, new JsonObject { ["code"] = VoiceCodes.OK, ["fileid"] = id }).ConfigureAwait(false);
                return;
            }
            if (path.StartsWith("/v1/clips/", StringComparison.Ordinal) && req.HttpMethod == "GET")
            {
                // The rest of the path is the id. The store answers null for anything but 64
                // lower-case hex digits, so a path such as ../x ends as 404.
                var bytes = clips.Get(path["/v1/clips/".Length..]);
                if (bytes is null)
                {
                    await Answer(res, 404, new JsonObject { ["code"] = VoiceCodes.NotFound, ["msg"] = "no such clip" }).ConfigureAwait(false);
                    return;
                }
                res.StatusCode = 200;
                res.ContentType = "application/octet-stream";
                res.ContentLength64 = bytes.Length;
                await res.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
                res.Close();
                return;
            }
            if (path.StartsWith("/v1/speech/", StringComparison.Ordinal) && req.HttpMethod == "POST")
            {
                var bytes = clips.Get(path["/v1/speech/".Length..]);
                if (bytes is null)
                {
                    await Answer(res, 404, new JsonObject { ["code"] = VoiceCodes.NotFound, ["msg"] = "no such clip" }).ConfigureAwait(false);
                    return;
                }
                string text;
                try
                {
                    // May wait for a free slot first, since the recogniser runs two at a time. A
                    // missing, failing or slow recogniser becomes the 503 below, while a shutdown
                    // cancels the request.
                    text = await recognizer.RecognizeAsync(VoiceClip.Parse(bytes), stop.Token).ConfigureAwait(false);
                }
                catch (InvalidOperationException e)
                {
                    await Answer(res, 503, new JsonObject { ["code"] = VoiceCodes.Recogniser, ["msg"] = e.Message }).ConfigureAwait(false);
                    return;
                }
                await Answer(res, 200, new JsonObject { ["code"] = VoiceCodes.OK, ["text"] = text, ["language"] = "en-US" }).ConfigureAwait(false);
                return;
            }
            // A known path with the wrong method also ends here, such as GET on /v1/speech/.
            await Answer(res, 404, new JsonObject { ["code"] = VoiceCodes.NotFound, ["msg"] = "no such operation" }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or HttpListenerException or ObjectDisposedException or InvalidDataException or OperationCanceledException)
        {
            // Part of the answer may already be on its way, so no error body can follow; the
            // connection is simply cut.
            try { res.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    /// <summary>The request body when it is at most <paramref name="max"/> bytes, else null (read no further).</summary>
    private static async Task<byte[]?> ReadBody(HttpListenerRequest req, int max)
    {
        // A declared length that is too big is refused before reading. A chunked body has no
        // length and reports -1, so it passes here and the loop has to measure it.
        if (req.ContentLength64 > max) return null;
        var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        while ((n = await req.InputStream.ReadAsync(buf).ConfigureAwait(false)) > 0)
        {
            ms.Write(buf, 0, n);
            // Checked after each piece, so at most one 16384-byte read beyond the limit is ever
            // held.
            if (ms.Length > max) return null;
        }
        return ms.ToArray();
    }

    private static async Task Answer(HttpListenerResponse res, int status, JsonObject body)
    {
        var bytes = Encoding.UTF8.GetBytes(body.ToJsonString());
        res.StatusCode = status;
        res.ContentType = "application/json";
        // The length is in encoded bytes, which can exceed the character count.
        res.ContentLength64 = bytes.Length;
        await res.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        res.Close();
    }

    public void Dispose()
    {
        // A second call returns here.
        if (stop.IsCancellationRequested) return;
        // Cancelling first lets the loops take the errors from the closing sockets as their end;
        // closing the UDP socket is what wakes audio threads blocked in a receive.
        stop.Cancel();
        control?.Stop();
        udp?.Dispose();
        try { http?.Stop(); http?.Close(); } catch (ObjectDisposedException) { }
        // The wait is limited to two seconds so that a stuck loop cannot hang the shutdown.
        try { Task.WaitAll(loops.ToArray(), TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        foreach (var k in tokenKeys) k.Dispose();
    }
}
