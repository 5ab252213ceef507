using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Voice.Rooms;

namespace Voice.Service;

/// <summary>One member in one room, as the service sees it.</summary>
internal sealed class Member
{
    public required string userId;
    public required ulong session;
    public required ControlChannel control;
    public required Room room;
    public volatile uint authBits;
    public volatile SocketAddress? audioFrom;
    public volatile string[] muted = [];
    public double tokens;
    public long lastRefill;
    public long dropped;
    public long forwarded;

    public bool canSend => (authBits & (uint)AuthBits.SendAudio) != 0;
}

internal sealed class Room
{
    public required (uint app, uint id) key;
    public readonly List<Member> members = new();
}

/// <summary>
/// Rooms and their members. Entering and leaving take the hub's lock; the audio path reads a member's room list
/// under the same lock, which is short (a list copy), so forwarding never waits on a slow control channel.
/// </summary>
internal sealed class RoomHub
{
    private readonly VoiceServiceOptions options;
    private readonly Dictionary<(uint, uint), Room> rooms = new();
    private readonly ConcurrentDictionary<ulong, Member> sessions = new();
    private readonly object gate = new();

    public RoomHub(VoiceServiceOptions options) => this.options = options;

    public Member? BySession(ulong session) => sessions.TryGetValue(session, out var m) ? m : null;

    public int roomCount
    {
        get { lock (gate) return rooms.Count; }
    }

    public string[] MembersOf(uint app, uint room)
    {
        lock (gate) return rooms.TryGetValue((app, room), out var r) ? r.members.Select(m => m.userId).ToArray() : [];
    }

    /// <summary>The members a user in a room asked not to receive, or null when it is not there.</summary>
    public string[]? MutedBy(uint app, uint room, string user)
    {
        lock (gate) return rooms.TryGetValue((app, room), out var r) ? r.members.FirstOrDefault(m => m.userId == user)?.muted : null;
    }

    /// <summary>Adds a member; null with the reason when the room is full or the user is in it already.</summary>
    public Member? Enter(uint app, uint roomId, string user, uint bits, ControlChannel control, out string? refusal, out string[] others)
    {
        others = [];
        Member member;
        lock (gate)
        {
            if (!rooms.TryGetValue((app, roomId), out var room))
            {
                if (rooms.Count >= options.maxRooms)
                {
                    refusal = "too many rooms";
                    return null;
                }
                if ((bits & (uint)AuthBits.CreateRoom) == 0)
                {
                    refusal = "auth buffer does not allow creating the room";
                    return null;
                }
                room = new Room { key = (app, roomId) };
                rooms[(app, roomId)] = room;
            }
            if (room.members.Count >= options.maxRoomMembers)
            {
                refusal = "room is full";
                return null;
            }
            if (room.members.Any(m => m.userId == user))
            {
                refusal = "user is already in the room";
                return null;
            }
            ulong session;
            do session = (ulong)Random.Shared.NextInt64(1, long.MaxValue) ^ ((ulong)Random.Shared.Next() << 63);
            while (sessions.ContainsKey(session));
            member = new Member
            {
                userId = user, session = session, control = control, room = room, authBits = bits,
                tokens = options.frameBurst, lastRefill = Environment.TickCount64,
            };
            others = room.members.Select(m => m.userId).ToArray();
            room.members.Add(member);
            sessions[session] = member;
        }
        refusal = null;
        Broadcast(member, MemberEvents.Enter);
        return member;
    }

    public void Leave(Member member)
    {
        lock (gate)
        {
            if (!sessions.TryRemove(member.session, out _)) return;
            member.room.members.Remove(member);
            if (member.room.members.Count == 0) rooms.Remove(member.room.key);
        }
        Broadcast(member, MemberEvents.Exit);
    }

    /// <summary>Tells the others in the member's room that it entered or left.</summary>
    private void Broadcast(Member member, int eventId)
    {
        Member[] targets;
        lock (gate) targets = member.room.members.Where(m => m != member).ToArray();
        var msg = new JsonObject { ["op"] = "members", ["event"] = eventId, ["members"] = new JsonArray(member.userId) };
        foreach (var t in targets)
        {
            try
            {
                t.control.Send(msg.DeepClone().AsObject());
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // Its own reader notices the broken channel and takes it out.
            }
        }
    }

    /// <summary>Takes one frame from the member's bucket; false when it sends faster than allowed.</summary>
    public bool Admit(Member m)
    {
        var now = Environment.TickCount64;
        lock (m)
        {
            m.tokens = Math.Min(options.frameBurst, m.tokens + (now - m.lastRefill) * options.maxFramesPerSecond / 1000.0);
            m.lastRefill = now;
            if (m.tokens < 1)
            {
                m.dropped++;
                return false;
            }
            m.tokens -= 1;
            return true;
        }
    }

    /// <summary>The members that should hear <paramref name="speaker"/>: the others in its room that have an audio
    /// address, can receive, and have not asked to stop receiving it.</summary>
    public void Listeners(Member speaker, List<SocketAddress> list)
    {
        list.Clear();
        lock (gate)
        {
            foreach (var m in speaker.room.members)
            {
                if (m == speaker || m.audioFrom is null) continue;
                if ((m.authBits & (uint)AuthBits.ReceiveAudio) == 0) continue;
                if (Array.IndexOf(m.muted, speaker.userId) >= 0) continue;
                list.Add(m.audioFrom);
            }
        }
    }
}
