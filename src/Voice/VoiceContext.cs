using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Voice.Audio;
using Voice.Auth;
using Voice.Rooms;

namespace Voice;

/// <summary>
/// The voice layer's one entry: application info, the room, audio control and voice messages. Calls come from one
/// thread (the caller's main thread); the audio and network work runs on the layer's own threads, and everything
/// they have to report is queued and raised as events only inside <see cref="Poll"/>, which the caller runs once a
/// frame, so handlers always run on the caller's thread.
/// </summary>
public sealed partial class VoiceContext : IDisposable
{
    public const string Version = "1.0.0";

    private readonly ConcurrentQueue<Action> pending = new();
    private readonly string host;
    private readonly int port;
    private readonly Janus.JanusOptions? janus;
    private string appId = "";
    private string accountType = "";
    private string userId = "";
    private string appVersion = "";
    private RoomLink? room;
    private bool entering;
    private bool canSend;
    private bool disposed;

    /// <param name="serviceAddress">The voice service as "host:port" (control and audio on the port, clips on the next).</param>
    /// <param name="device">The sound card; null opens OpenAL Soft's default devices, or a silent device without them.</param>
    /// <param name="janus">Rooms on this janus AudioBridge instead of the service (voice messages stay on the service).</param>
    public VoiceContext(string serviceAddress, Func<IAudioDevice>? device = null, Janus.JanusOptions? janus = null)
    {
        (host, port) = ParseAddress(serviceAddress);
        this.janus = janus;
        httpBase = $"http://{host}:{port + 1}/";
        StartAudio(device);
        // The sound server wants its streams closed even when the process ends without disposing this.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
    }

    public static (string host, int port) ParseAddress(string address)
    {
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65534)
            throw new ArgumentException($"voice service address must be host:port, not '{address}'");
        return (address[..colon].Trim('[', ']'), p);
    }

    public event Action<int, string>? EnterRoomComplete;
    public event Action? ExitRoomComplete;
    public event Action<int, string>? RoomDisconnected;
    public event Action<int, int, string[]>? MembersAudioChanged;

    /// <summary>Runs the queued events on the calling thread.</summary>
    public void Poll()
    {
        while (pending.TryDequeue(out var a)) a();
    }

    private void Post(Action a) => pending.Enqueue(a);

    public int SetAppInfo(string appId, string accountType, string userId)
    {
        if (!uint.TryParse(appId, NumberStyles.None, CultureInfo.InvariantCulture, out _) ||
            !uint.TryParse(accountType, NumberStyles.None, CultureInfo.InvariantCulture, out _) || string.IsNullOrEmpty(userId) || userId.Length > AuthBuffer.MaxUser)
            return VoiceCodes.InvalidArgument;
        this.appId = appId;
        this.accountType = accountType;
        this.userId = userId;
        return VoiceCodes.OK;
    }

    public void SetAppVersion(string version) => appVersion = version ?? "";
    public string appVersionText => appVersion;
    public string GetVersion() => Version;

    /// <summary>The channel manager's test-environment flag (this service has one environment: kept for callers).</summary>
    public bool testEnvironment { get; set; }

    public bool isRoomEntered => room is not null;

    /// <summary>"janus" when rooms are held on a janus AudioBridge, else "service".</summary>
    public string roomTransport => janus is null ? "service" : "janus";

    /// <summary>Starts entering a room; the outcome arrives as <see cref="EnterRoomComplete"/>.</summary>
    public int EnterRoom(uint roomId, string role, byte[] authBuffer)
    {
        if (disposed) return VoiceCodes.InvalidArgument;
        if (userId.Length == 0) return VoiceCodes.NoAppInfo;
        if (room is not null || entering) return VoiceCodes.AlreadyInRoom;
        if (!AuthBuffer.TryRead(authBuffer, out var ticket)) return VoiceCodes.InvalidArgument;
        entering = true;
        var app = uint.Parse(appId, CultureInfo.InvariantCulture);
        var user = userId;
        var janusOptions = janus;
        _ = Task.Run(async () =>
        {
            try
            {
                RoomLink s = janusOptions is not null
                    ? await Janus.JanusRoom.EnterAsync(janusOptions, roomId, user, (ticket.authBits & (uint)AuthBits.SendAudio) != 0, ticket.expiry, CancellationToken.None).ConfigureAwait(false)
                    : await RoomSession.EnterAsync(host, port, app, roomId, user, role ?? "", authBuffer, CancellationToken.None).ConfigureAwait(false);
                Post(() => Entered(s, ticket.authBits));
            }
            catch (RoomRefusedException e)
            {
                Post(() => EnterFailed(e.code, e.Message));
            }
            catch (IOException e)
            {
                Post(() => EnterFailed(VoiceCodes.NetworkError, e.Message));
            }
        });
        return VoiceCodes.OK;
    }

    private void Entered(RoomLink s, uint bits)
    {
        entering = false;
        if (disposed)
        {
            s.Dispose();
            return;
        }
        room = s;
        canSend = (bits & (uint)AuthBits.SendAudio) != 0;
        s.onControl = msg => Post(() => OnControl(s, msg));
        s.onLost = why => Post(() => Lost(s, why));
        s.Run();
        UpdateCapture();
        EnterRoomComplete?.Invoke(VoiceCodes.OK, "");
        string[] there;
        lock (s.members) there = s.members.ToArray();
        if (there.Length > 0) MembersAudioChanged?.Invoke(MemberEvents.Enter, there.Length, there);
    }

    private void EnterFailed(int code, string message)
    {
        entering = false;
        EnterRoomComplete?.Invoke(code, message);
    }

    private void OnControl(RoomLink s, JsonObject msg)
    {
        if (s != room) return;
        switch ((string?)msg["op"])
        {
            case "members":
                var ids = (msg["members"] as JsonArray)?.Select(n => (string)n!).ToArray() ?? [];
                MembersAudioChanged?.Invoke((int?)msg["event"] ?? 0, ids.Length, ids);
                break;
            case "role":
                lastRoleCode = (int?)msg["code"] ?? VoiceCodes.ServiceError;
                if (lastRoleCode == VoiceCodes.OK) canSend = pendingRoleCanSend;
                UpdateCapture();
                break;
            case "exit":
                CloseRoom();
                ExitRoomComplete?.Invoke();
                break;
        }
    }

    private void Lost(RoomLink s, string why)
    {
        if (s != room) return;
        CloseRoom();
        RoomDisconnected?.Invoke(VoiceCodes.ConnectionLost, why);
    }

    private void CloseRoom()
    {
        room?.Dispose();
        room = null;
        UpdateCapture();
    }

    /// <summary>Starts leaving; <see cref="ExitRoomComplete"/> follows.</summary>
    public int ExitRoom()
    {
        if (room is null) return VoiceCodes.NotInRoom;
        room.Leave();
        return VoiceCodes.OK;
    }

    private int lastRoleCode;
    private bool pendingRoleCanSend;

    /// <summary>Changes the role with a new auth buffer; the service checks the buffer, and a refused change keeps the
    /// old rights (the refusal shows in <see cref="qualityReport"/>).</summary>
    public int ChangeRole(string role, byte[] authBuffer)
    {
        if (room is null) return VoiceCodes.NotInRoom;
        if (!AuthBuffer.TryRead(authBuffer, out var ticket)) return VoiceCodes.InvalidArgument;
        pendingRoleCanSend = (ticket.authBits & (uint)AuthBits.SendAudio) != 0;
        // Stop sending at once when the new role may not; gaining the right waits for the service's yes.
        if (!pendingRoleCanSend) canSend = false;
        UpdateCapture();
        return room.ChangeRole(role ?? "", authBuffer, pendingRoleCanSend) ? VoiceCodes.OK : VoiceCodes.NetworkError;
    }

    /// <summary>Asks the service to stop sending the audio of these members (the whole list replaces the last one).</summary>
    public int StopReceiving(string[] members)
    {
        if (room is null) return VoiceCodes.NotInRoom;
        return room.StopReceiving(members ?? []);
    }

    public string qualityReport
    {
        get
        {
            var s = room;
            if (s is null) return "not in a room";
            long lost = 0, late = 0;
            s.ForEachSpeaker((_, sp) =>
            {
                lost += sp.buffer.lost;
                late += sp.buffer.late;
            });
            int members;
            lock (s.members) members = s.members.Count + 1;
            return string.Create(CultureInfo.InvariantCulture,
                $"room={s.roomId}, on={roomTransport}, members={members}, rtt={s.rttMs:0}ms, sent={s.sent}, received={Interlocked.Read(ref s.received)}, lost={lost}, late={late}, dropped by service={s.serverDropped}, role change={lastRoleCode}");
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        room?.Dispose();
        room = null;
        StopAudio();
    }
}
