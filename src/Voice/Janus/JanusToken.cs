using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Voice.Janus;

/// <summary>
/// janus' signed tokens (token_auth with a token_auth_secret): "EXPIRY,janus,PLUGIN:SIGNATURE", EXPIRY in Unix
/// seconds, SIGNATURE the Base64 HMAC-SHA1 of the text before the colon under the shared secret. janus refuses one
/// that expired, is signed with another key, or does not name the plugin being attached.
/// </summary>
public static class JanusToken
{
    public const string Realm = "janus";

    public static string Sign(string key, long expiry, params string[] plugins)
    {
        var data = string.Join(",", [expiry.ToString(CultureInfo.InvariantCulture), Realm, .. plugins]);
        var mac = HMACSHA1.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(data));
        return data + ":" + Convert.ToBase64String(mac);
    }
}
