using System.Buffers.Binary;
using System.Text;

namespace Voice.Rooms;

/// <summary>
/// Datagrams of the audio path. From a member to the service: kind (1 hello, 2 audio), the session number the
/// service gave at entry (uint64), a sequence number (uint32), the Opus packet. From the service to a member:
/// kind 3, the speaker's id (byte length + UTF-8), the sequence number, the packet. Big-endian.
/// </summary>
public static class AudioPacket
{
    public const byte Hello = 1;
    public const byte Audio = 2;
    public const byte Forward = 3;
    public const int MaxPayload = 512;
    public const int UpHeader = 13;

    public static int WriteUp(Span<byte> into, byte kind, ulong session, uint seq, ReadOnlySpan<byte> payload)
    {
        into[0] = kind;
        BinaryPrimitives.WriteUInt64BigEndian(into[1..], session);
        BinaryPrimitives.WriteUInt32BigEndian(into[9..], seq);
        payload.CopyTo(into[UpHeader..]);
        return UpHeader + payload.Length;
    }

    public static bool TryReadUp(ReadOnlySpan<byte> d, out byte kind, out ulong session, out uint seq, out ReadOnlySpan<byte> payload)
    {
        kind = 0; session = 0; seq = 0; payload = default;
        if (d.Length < UpHeader || d.Length > UpHeader + MaxPayload) return false;
        kind = d[0];
        if (kind != Hello && kind != Audio) return false;
        session = BinaryPrimitives.ReadUInt64BigEndian(d[1..]);
        seq = BinaryPrimitives.ReadUInt32BigEndian(d[9..]);
        payload = d[UpHeader..];
        return true;
    }

    public static byte[] Down(string speaker, uint seq, ReadOnlySpan<byte> payload)
    {
        var id = Encoding.UTF8.GetBytes(speaker);
        var d = new byte[1 + 1 + id.Length + 4 + payload.Length];
        d[0] = Forward;
        d[1] = (byte)id.Length;
        id.CopyTo(d, 2);
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(2 + id.Length), seq);
        payload.CopyTo(d.AsSpan(6 + id.Length));
        return d;
    }

    public static bool TryReadDown(ReadOnlySpan<byte> d, out string speaker, out uint seq, out byte[] payload)
    {
        speaker = ""; seq = 0; payload = [];
        if (d.Length < 6 || d[0] != Forward) return false;
        int n = d[1];
        if (d.Length < 6 + n || d.Length - 6 - n > MaxPayload) return false;
        speaker = Encoding.UTF8.GetString(d.Slice(2, n));
        seq = BinaryPrimitives.ReadUInt32BigEndian(d[(2 + n)..]);
        payload = d[(6 + n)..].ToArray();
        return true;
    }
}
