using System.Security.Cryptography;
using System.Text;

namespace Voice.Auth;

/// <summary>
/// The token that lets a user store and fetch voice messages: "v1." + base64url("appId|userId|expiry") + "." +
/// base64url(ECDSA-SHA256 signature in IEEE P1363 form). It is signed with an EC private key (PKCS#8 PEM) and
/// checked by the service with the public half only, so the service can verify tokens it could not have minted.
/// </summary>
public static class AccessToken
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);

    public readonly record struct Claims(uint appId, string userId, long expiry);

    /// <summary>Signs a token for (app id, user); null when the key cannot be read or used.</summary>
    public static string? Sign(uint appId, string userId, string privateKeyPem, long? now = null)
    {
        if (string.IsNullOrWhiteSpace(privateKeyPem) || userId.Contains('|')) return null;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(privateKeyPem);
            var expiry = (now ?? DateTimeOffset.UtcNow.ToUnixTimeSeconds()) + (long)Lifetime.TotalSeconds;
            var payload = Encoding.UTF8.GetBytes($"{appId}|{userId}|{expiry}");
            var sig = key.SignData(payload, HashAlgorithmName.SHA256);
            return "v1." + Base64Url(payload) + "." + Base64Url(sig);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Checks a token against the service's public keys at <paramref name="now"/>; null when good.</summary>
    public static string? Check(string? token, IReadOnlyList<ECDsa> publicKeys, long now, out Claims claims)
    {
        claims = default;
        if (string.IsNullOrEmpty(token) || token.Length > 1024) return "no access token";
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != "v1") return "malformed access token";
        byte[] payload, sig;
        try
        {
            payload = FromBase64Url(parts[1]);
            sig = FromBase64Url(parts[2]);
        }
        catch (FormatException)
        {
            return "malformed access token";
        }
        if (!publicKeys.Any(k => k.VerifyData(payload, sig, HashAlgorithmName.SHA256))) return "access token signature does not match";
        var fields = Encoding.UTF8.GetString(payload).Split('|');
        if (fields.Length != 3 || !uint.TryParse(fields[0], out var app) || !long.TryParse(fields[2], out var expiry)) return "malformed access token";
        claims = new Claims(app, fields[1], expiry);
        if (expiry <= now) return "access token expired";
        return null;
    }

    /// <summary>Loads a public key from PEM (a public key, or a private key whose public half is taken).</summary>
    public static ECDsa PublicKey(string pem)
    {
        var key = ECDsa.Create();
        key.ImportFromPem(pem);
        var pub = ECDsa.Create();
        pub.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        key.Dispose();
        return pub;
    }

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }
}
