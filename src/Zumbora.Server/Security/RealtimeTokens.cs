using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Zumbora.Server.Security;

/// <summary>
/// Realtime tokens: an expiry, a nonce and an HMAC of the profile id, app id, expiry and nonce under the cluster's
/// token key. Any silo holding the key checks one without a database; a process without the key cannot make one.
/// </summary>
public sealed class RealtimeTokens(byte[] key)
{
    private const int MacBytes = 32;
    private const int Length = 8 + 8 + MacBytes;

    public string Issue(string profileId, string appId, long expiresAtMs)
    {
        Span<byte> token = stackalloc byte[Length];
        BinaryPrimitives.WriteInt64BigEndian(token, expiresAtMs);
        RandomNumberGenerator.Fill(token.Slice(8, 8));
        Mac(profileId, appId, token[..16], token[16..]);
        return Convert.ToBase64String(token).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>True when the token was made with this key for the profile and one of the apps, and has not expired.</summary>
    public bool Check(string token, string profileId, IReadOnlyList<string> appIds, long nowMs)
    {
        Span<byte> raw = stackalloc byte[Length + 2];
        if (token.Length is 0 or > 80) return false;
        var b64 = token.Replace('-', '+').Replace('_', '/');
        b64 += new string('=', (4 - b64.Length % 4) % 4);
        if (!Convert.TryFromBase64String(b64, raw, out var n) || n != Length) return false;
        if (BinaryPrimitives.ReadInt64BigEndian(raw) <= nowMs) return false;
        Span<byte> expected = stackalloc byte[MacBytes];
        foreach (var app in appIds)
        {
            Mac(profileId, app, raw[..16], expected);
            if (CryptographicOperations.FixedTimeEquals(expected, raw.Slice(16, MacBytes))) return true;
        }
        return false;
    }

    private void Mac(string profileId, string appId, ReadOnlySpan<byte> head, Span<byte> into)
    {
        // lengths first, so no two (profile, app) pairs share a message
        var text = Encoding.UTF8.GetBytes(profileId.Length + ":" + profileId + "|" + appId.Length + ":" + appId + "|");
        var message = new byte[text.Length + head.Length];
        text.CopyTo(message, 0);
        head.CopyTo(message.AsSpan(text.Length));
        HMACSHA256.HashData(key, message, into);
    }
}
