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

/// <summary>
/// The secret hashes of players seen lately, so a post costs one query instead of two. A hash never changes once
/// issued, so a cached one is never stale; the cache forgets everything when it grows past its bound.
/// </summary>
public sealed class KnownSecrets
{
    const int Bound = 200_000;
    readonly System.Collections.Concurrent.ConcurrentDictionary<Guid, byte[]> _hashes = new();

    public async Task<byte[]?> HashOfAsync(Guid player, IScoreStore store, CancellationToken ct)
    {
        if (_hashes.TryGetValue(player, out var known)) return known;
        var row = await store.FindPlayerAsync(player, ct);
        if (row == null) return null;
        if (_hashes.Count >= Bound) _hashes.Clear();
        _hashes[player] = row.SecretHash;
        return row.SecretHash;
    }
}
