using System.Security.Cryptography;
using PrismSiege.Server.Storage;

namespace PrismSiege.Server.Api;

/// <summary>
/// A player proves who they are with "Bearer ID.SECRET". The service keeps only a hash of the
/// secret (it is 32 random bytes, so a plain hash is enough) and compares hashes in constant time.
/// </summary>
public static class Auth
{
    public static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(12)).ToLowerInvariant();
    public static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));
    public static byte[] Hash(string secret) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret));

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The rate limiter's partition for the player the header claims, before it is checked: the id
    /// with a piece of its secret's hash, so that requests with a wrong secret never spend the
    /// real player's allowance (they spend the address's).
    /// </summary>
    public static string? ClaimedPartition(HttpContext context)
    {
        var (id, secret) = Split(context);
        if (id == null || secret == null) return null;
        return id + ":" + Convert.ToHexString(Hash(secret), 0, 6);
    }

    static (string? id, string? secret) Split(HttpContext context)
    {
        string? header = context.Request.Headers.Authorization;
        if (header == null || !header.StartsWith("Bearer ", StringComparison.Ordinal) || header.Length > 200) return (null, null);
        var token = header.AsSpan(7).Trim();
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1) return (null, null);
        var id = token[..dot];
        foreach (char ch in id)
            if (!char.IsAsciiHexDigitLower(ch)) return (null, null);
        return (id.ToString(), token[(dot + 1)..].ToString());
    }

    /// <summary>The signed-in player, or null when no valid token was sent.</summary>
    public static async Task<(string id, string name)?> PlayerAsync(HttpContext context, IScoreStore store)
    {
        var (id, secret) = Split(context);
        if (id == null || secret == null) return null;
        var found = await store.PlayerAsync(id);
        // The hash of what was sent is compared whether the player exists or not: the time taken says nothing.
        var sent = Hash(secret);
        var kept = found?.secretHash ?? new byte[sent.Length];
        bool same = CryptographicOperations.FixedTimeEquals(sent, kept);
        if (found == null || !same) return null;
        return (id, found.Value.name);
    }
}
