using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Voice.Auth;

/// <summary>
/// The ticket a member shows to enter one room. Layout (big-endian): byte version 1, uint32 app id, uint32 room id,
/// uint32 account type, int64 expiry (Unix seconds), uint32 auth bits, byte user-id length, the user id (UTF-8),
/// then HMAC-SHA256 over everything before it, keyed with the application's auth key. The service holds the same
/// key and refuses a ticket whose tag, room, user or expiry does not match.
/// </summary>
public static class AuthBuffer
{
    public const int TagSize = 32;
    public const int MaxUser = 64;

    /// <summary>The longest lifetime the service accepts, so a ticket minted far into the future is refused too.</summary>
    public static readonly TimeSpan MaxLifetime = TimeSpan.FromHours(2);

    public static byte[] Build(uint appId, uint roomId, string userId, uint accountType, string authKey, long expiry, uint authBits)
    {
        var user = Encoding.UTF8.GetBytes(userId);
        if (user.Length > MaxUser) throw new ArgumentException("user id too long");
        var body = new byte[1 + 4 + 4 + 4 + 8 + 4 + 1 + user.Length];
        body[0] = 1;
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(1), appId);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(5), roomId);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(9), accountType);
        BinaryPrimitives.WriteInt64BigEndian(body.AsSpan(13), expiry);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(21), authBits);
        body[25] = (byte)user.Length;
        user.CopyTo(body, 26);
        var tag = HMACSHA256.HashData(Encoding.UTF8.GetBytes(authKey), body);
        return [.. body, .. tag];
    }

    public readonly record struct Ticket(uint appId, uint roomId, uint accountType, long expiry, uint authBits, string userId);

    /// <summary>Reads a ticket without checking it (the service looks up the app's key by the app id first).</summary>
    public static bool TryRead(ReadOnlySpan<byte> buffer, out Ticket ticket)
    {
        ticket = default;
        if (buffer.Length < 26 + TagSize || buffer[0] != 1) return false;
        var userLen = buffer[25];
        if (userLen > MaxUser || buffer.Length != 26 + userLen + TagSize) return false;
        string user;
        try
        {
            user = new UTF8Encoding(false, true).GetString(buffer.Slice(26, userLen));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
        ticket = new Ticket(BinaryPrimitives.ReadUInt32BigEndian(buffer[1..]), BinaryPrimitives.ReadUInt32BigEndian(buffer[5..]),
            BinaryPrimitives.ReadUInt32BigEndian(buffer[9..]), BinaryPrimitives.ReadInt64BigEndian(buffer[13..]),
            BinaryPrimitives.ReadUInt32BigEndian(buffer[21..]), user);
        return true;
    }

    /// <summary>Checks a ticket for entering <paramref name="roomId"/> as <paramref name="userId"/> at
    /// <paramref name="now"/> (Unix seconds); returns null when good, else the reason.</summary>
    public static string? Check(ReadOnlySpan<byte> buffer, Func<uint, string?> authKeyOf, uint roomId, string userId, long now, out Ticket ticket)
    {
        if (!TryRead(buffer, out ticket)) return "malformed auth buffer";
        var key = authKeyOf(ticket.appId);
        if (key is null) return "unknown application";
        var body = buffer[..^TagSize];
        var expected = HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body);
        if (!CryptographicOperations.FixedTimeEquals(expected, buffer[^TagSize..])) return "auth buffer signature does not match";
        if (ticket.roomId != roomId) return "auth buffer is for another room";
        if (ticket.userId != userId) return "auth buffer is for another user";
        if (ticket.expiry <= now) return "auth buffer expired";
        if (ticket.expiry > now + (long)MaxLifetime.TotalSeconds) return "auth buffer lives too long";
        if ((ticket.authBits & (uint)AuthBits.EnterRoom) == 0) return "auth buffer does not allow entering";
        return null;
    }
}
