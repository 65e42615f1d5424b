using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Duskvale.Matchmaker.Matches;

/// <summary>
/// The secret that proves who created a match. It is random and long, so a plain SHA-256 of it is
/// stored (no salt or stretching needed) and compared in constant time.
/// </summary>
public static class CreatorToken
{
    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public static bool Matches(string? token, byte[] storedHash)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return false;
        return CryptographicOperations.FixedTimeEquals(HashOf(token), storedHash);
    }
}
