/*
 * Turns a password into one self-describing string and later checks a password against it. Hash
 * draws a fresh random salt, so hashing the same password twice gives different strings. Verify
 * reads the salt and iteration count back out of the string and repeats the derivation, so strings
 * made with another count still verify.
 */
using System.Security.Cryptography;
using System.Text;

namespace Duskvale.Matchmaker.Matches;

/// <summary>
/// Salted PBKDF2-SHA256 password hashes in the form "pbkdf2-sha256$iterations$salt$hash" (base64),
/// so the cost can grow later without breaking stored matches.
/// </summary>
public static class PasswordHasher
{
    public const int DefaultIterations = 100_000;
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltSize = 16;
    private const int HashSize = 32;

    public static string Hash(string password, int iterations = DefaultIterations)
    {
        byte[] salt = RandomNumberGenerator.GetBytes(SaltSize);
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);
        return $"{Scheme}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>Compares in constant time; a damaged stored hash never matches.</summary>
    public static bool Verify(string password, string stored)
    {
        string[] parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme) return false;
        // The stored count sets the cost of the derivation below, so it is bounded first; "0" or
        // "abc" gives false instead of an exception.
        if (!int.TryParse(parts[1], out int iterations) || iterations < 1 || iterations > 10_000_000) return false;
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
        // The derivation yields 32 bytes, so a hash of another length is refused before that work
        // is spent.
        if (expected.Length != HashSize) return false;
        byte[] actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashSize);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
