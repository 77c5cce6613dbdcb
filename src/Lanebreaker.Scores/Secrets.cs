using System.Security.Cryptography;

namespace Lanebreaker.Scores;

/// <summary>
/// Install secrets: 256 random bits, handed to the player once; the server keeps only their SHA-256 (the secret
/// is random, so a slow hash would add nothing) and compares hashes in constant time.
/// </summary>
public static class Secrets
{
    public const int Bytes = 32;

    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(Bytes));

    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    public static bool Matches(string secret, byte[] storedHash) => CryptographicOperations.FixedTimeEquals(Hash(secret), storedHash);

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
