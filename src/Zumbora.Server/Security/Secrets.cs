using System.Security.Cryptography;

namespace Zumbora.Server.Security;

/// <summary>Random bearer secrets (session tickets, realtime tokens). Only their hashes are stored.</summary>
public static class Secrets
{
    /// <summary>32 random bytes, URL-safe base64 without padding (43 characters).</summary>
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>SHA-256 of the secret in lower-case hex; a full-entropy secret needs no slow hash.</summary>
    public static string Hash(string secret)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret), hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>A new profile id: 16 upper-case hex digits (it doubles as room nickname, so no separators in it).</summary>
    public static string NewProfileId()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexString(bytes);
    }
}
