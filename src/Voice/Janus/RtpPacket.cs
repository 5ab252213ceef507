using System.Buffers.Binary;

namespace Voice.Janus;

/// <summary>
/// Plain RTP (RFC 3550) as the AudioBridge takes it from a participant: Opus payload, and the client-to-mixer audio
/// level in a one-byte header extension (RFC 8285 "0xBEDE" form, RFC 6464 data: voice bit, level in -dBov 0..127).
/// </summary>
public static class RtpPacket
{
    public const int HeaderSize = 12;
    public const int LevelExtSize = 8;
    public const byte Silence = 127;

    public static int Write(Span<byte> into, byte payloadType, bool marker, ushort seq, uint timestamp, uint ssrc, int levelExtId, byte level, bool voice,
        ReadOnlySpan<byte> payload)
    {
        var ext = levelExtId is > 0 and < 15;
        into[0] = (byte)(0x80 | (ext ? 0x10 : 0));
        into[1] = (byte)((marker ? 0x80 : 0) | (payloadType & 0x7F));
        BinaryPrimitives.WriteUInt16BigEndian(into[2..], seq);
        BinaryPrimitives.WriteUInt32BigEndian(into[4..], timestamp);
        BinaryPrimitives.WriteUInt32BigEndian(into[8..], ssrc);
        var at = HeaderSize;
        if (ext)
        {
            BinaryPrimitives.WriteUInt16BigEndian(into[at..], 0xBEDE);
            BinaryPrimitives.WriteUInt16BigEndian(into[(at + 2)..], 1);
            into[at + 4] = (byte)(levelExtId << 4); // one byte of data: length field 0
            into[at + 5] = (byte)((voice ? 0x80 : 0) | Math.Min(level, Silence));
            into[at + 6] = 0;
            into[at + 7] = 0;
            at += LevelExtSize;
        }
        payload.CopyTo(into[at..]);
        return at + payload.Length;
    }

    /// <summary>Reads a packet's sequence number, payload type and payload (after CSRCs, extension and padding).</summary>
    public static bool TryRead(ReadOnlySpan<byte> d, out ushort seq, out byte payloadType, out ReadOnlySpan<byte> payload)
    {
        seq = 0; payloadType = 0; payload = default;
        if (d.Length < HeaderSize || d[0] >> 6 != 2) return false;
        var at = HeaderSize + 4 * (d[0] & 0x0F);
        if ((d[0] & 0x10) != 0)
        {
            if (d.Length < at + 4) return false;
            at += 4 + 4 * BinaryPrimitives.ReadUInt16BigEndian(d[(at + 2)..]);
        }
        var end = d.Length;
        if ((d[0] & 0x20) != 0)
        {
            if (end == 0) return false;
            end -= d[end - 1];
        }
        if (at > end) return false;
        seq = BinaryPrimitives.ReadUInt16BigEndian(d[2..]);
        payloadType = (byte)(d[1] & 0x7F);
        payload = d[at..end];
        return true;
    }

    /// <summary>The RFC 6464 level of a frame: its loudness as dB below full scale, 0 (loudest) to 127 (silence).</summary>
    public static byte Level(double rms)
    {
        if (rms <= 0) return Silence;
        var dbov = -20 * Math.Log10(rms * Math.Sqrt(2));
        return (byte)Math.Clamp((int)Math.Round(dbov), 0, Silence);
    }
}
