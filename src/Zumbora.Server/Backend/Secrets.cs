/*
 * Makes and checks the values that prove who someone is. Hash packs scheme, iteration count, salt
 * and PBKDF2 result into one string, and Verify reads them back from it, so hashes already stored
 * still verify after the iteration constants change. Passwords and codes share this pair and
 * differ in the count. Tokens get a single unsalted SHA-256 instead, so equal tokens give equal
 * hashes and can be looked up by them.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zumbora.Server.Backend;

/// <summary>Password hashes, session tokens and one-time codes: random values, stored only as hashes.</summary>
public static class Secrets
{
    private const int PasswordIterations = 100_000;
    private const int CodeIterations = 10_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // verified against when the login name is unknown, so both refusals take the same time
    private static readonly string DummyHash = HashPassword("not-a-password-Aa1!");

    public static string HashPassword(string password) => Hash(password, PasswordIterations);

    public static bool VerifyPassword(string password, string? stored)
    {
        // With no stored hash the same work is done and its result dropped, so the answer is false
        // whatever the password.
        if (stored != null) return Verify(password, stored);
        Verify(password, DummyHash);
        return false;
    }

    /// <summary>A six-digit code; short-lived, so a lighter hash is enough.</summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6", System.Globalization.CultureInfo.InvariantCulture);

    public static string HashCode(string code) => Hash(code, CodeIterations);

    public static bool VerifyCode(string code, string stored) => Verify(code, stored);

    /// <summary>256 random bits, URL-safe.</summary>
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Tokens are long random values: a plain SHA-256 is a safe stored form.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Hashing both sides first gives two 32-byte values. FixedTimeEquals returns at once on
    /// unequal lengths, which would otherwise reveal the length of the expected text.
    /// </summary>
    public static bool SameSecret(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>
    /// The padding is dropped: 32 bytes give 44 Base64 characters, 43 without the "=".
    /// </summary>
    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string Hash(string secret, int iterations)
    {
        // A fresh salt makes each result different even for the same secret, so stored hashes must
        // be compared through Verify and not as strings.
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return $"pbkdf2-sha256${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    private static bool Verify(string secret, string stored)
    {
        var parts = stored.Split('$');
        // Base64 has no "$", so a well-formed value splits into exactly four parts; another shape
        // counts as a mismatch instead of throwing.
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations)) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
