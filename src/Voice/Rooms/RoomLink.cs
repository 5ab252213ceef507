using System.Text.Json.Nodes;
using Voice.Audio;
using Voice.Codec;

namespace Voice.Rooms;

/// <summary>
/// One stay in one room over some room transport: what <see cref="VoiceContext"/> needs of it whoever carries the
/// room (the voice service of our own, or a janus AudioBridge). A link reports from its own threads through
/// <see cref="onControl"/> (messages with "op": "members" with an "event" id and "members", "role" with a "code",
/// "exit") and <see cref="onLost"/>; the context queues both for its poll.
/// </summary>
internal abstract class RoomLink : IDisposable
{
    public sealed class Speaker
    {
        public readonly JitterBuffer buffer;
        public readonly OpusFrameDecoder decoder = new();
        public long lastFrame;
        public bool talking;

        public Speaker(int depth = 3) => buffer = new JitterBuffer(depth);
    }

    public Action<JsonObject>? onControl;
    public Action<string>? onLost;

    public long sent;
    public long received;
    public long serverDropped;
    public double rttMs;

    /// <summary>The other members present (under its own lock).</summary>
    public readonly List<string> members = new();
    public readonly uint roomId;

    protected RoomLink(uint roomId, IEnumerable<string> others)
    {
        this.roomId = roomId;
        members.AddRange(others);
    }

    /// <summary>True when the transport says who is talking (talk events); otherwise the context tells it from the
    /// frames each speaker's stream brings.</summary>
    public virtual bool reportsTalking => false;

    /// <summary>True when silence must be sent too (a mixing server judges talking from levels in every packet and
    /// would hold a member "talking" whose packets simply stopped).</summary>
    public virtual bool sendsSilence => false;

    /// <summary>Starts the link's readers once the context holds it.</summary>
    public abstract void Run();

    /// <summary>Runs <paramref name="each"/> for every stream heard under the streams' lock (the audio thread's mix).</summary>
    public abstract void ForEachSpeaker(Action<string, Speaker> each);

    /// <summary>Sends one encoded frame; <paramref name="rms"/> is the frame's loudness on the 0..1 scale.</summary>
    public abstract void SendAudio(ReadOnlySpan<byte> packet, double rms);

    /// <summary>Asks for a new role; the answer comes as a "role" message. False when it could not be sent.</summary>
    public abstract bool ChangeRole(string role, byte[] authBuffer, bool canSend);

    /// <summary>Asks not to receive these members (the whole list replaces the last one); a status code.</summary>
    public abstract int StopReceiving(string[] ids);

    /// <summary>Starts leaving; an "exit" message follows, also when the transport cannot be reached.</summary>
    public abstract void Leave();

    public abstract void Dispose();
}
