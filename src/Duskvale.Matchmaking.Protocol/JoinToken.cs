using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Duskvale.Matchmaking.Protocol;

/// <summary>
/// The ticket a client gets from a join and shows the host when it connects. It is signed with the
/// match's host secret (HMAC-SHA256), which only the matchmaker and the host hold, so the host checks
/// it without asking anyone and a client cannot reach a private match by skipping the password.
/// Form: base64url(match id, expiry in Unix seconds, 16-byte nonce) "." base64url(signature).
/// </summary>
public static class JoinToken
{
    public const int SecretSize = 32;
    private const int PayloadSize = 8 + 8 + 16;
    private const int MacSize = 32;

    /// <summary>Longest text a token can be; longer input is refused before any decoding.</summary>
    public const int MaxLength = 100;

    private static readonly byte[] Purpose = Encoding.ASCII.GetBytes("duskvale-join-v1");

    /// <summary>A fresh random host secret.</summary>
    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretSize);

    public static string EncodeSecret(byte[] secret) => Base64Url.EncodeToString(secret);

    /// <summary>Reads a host secret as sent in the create answer; null when it is not one.</summary>
    public static byte[]? DecodeSecret(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > 64) return null;
        try
        {
            byte[] secret = Base64Url.DecodeFromChars(text);
            return secret.Length == SecretSize ? secret : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    public static string Issue(byte[] secret, ulong matchId, DateTimeOffset expiresAt)
    {
        Span<byte> payload = stackalloc byte[PayloadSize];
        BinaryPrimitives.WriteUInt64BigEndian(payload, matchId);
        BinaryPrimitives.WriteInt64BigEndian(payload[8..], expiresAt.ToUnixTimeSeconds());
        RandomNumberGenerator.Fill(payload[16..]);
        Span<byte> mac = stackalloc byte[MacSize];
        Sign(secret, payload, mac);
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(mac);
    }

    /// <summary>
    /// Checks a token for <paramref name="matchId"/> at time <paramref name="now"/>. On success
    /// <paramref name="nonce"/> identifies the token, so a host can refuse a second use.
    /// </summary>
    public static JoinTokenStatus Verify(byte[] secret, ulong matchId, string? token, DateTimeOffset now, out string nonce) =>
        Verify(secret, matchId, token, now, out nonce, out _);

    /// <summary>As the other overload, and on success tells when the token expires: a host remembers a used one until then.</summary>
    public static JoinTokenStatus Verify(byte[] secret, ulong matchId, string? token, DateTimeOffset now, out string nonce, out DateTimeOffset expiresAt)
    {
        nonce = "";
        expiresAt = default;
        if (string.IsNullOrEmpty(token) || token.Length > MaxLength) return JoinTokenStatus.Malformed;
        int dot = token.IndexOf('.');
        if (dot <= 0) return JoinTokenStatus.Malformed;

        Span<byte> payload = stackalloc byte[PayloadSize];
        Span<byte> mac = stackalloc byte[MacSize];
        if (!TryDecodeExactly(token.AsSpan(0, dot), payload) || !TryDecodeExactly(token.AsSpan(dot + 1), mac))
            return JoinTokenStatus.Malformed;

        Span<byte> expected = stackalloc byte[MacSize];
        Sign(secret, payload, expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, mac)) return JoinTokenStatus.BadSignature;
        if (BinaryPrimitives.ReadUInt64BigEndian(payload) != matchId) return JoinTokenStatus.WrongMatch;
        long expiry = BinaryPrimitives.ReadInt64BigEndian(payload[8..]);
        if (expiry <= now.ToUnixTimeSeconds()) return JoinTokenStatus.Expired;

        expiresAt = expiry >= DateTimeOffset.MaxValue.ToUnixTimeSeconds() ? DateTimeOffset.MaxValue : DateTimeOffset.FromUnixTimeSeconds(expiry);
        nonce = Convert.ToHexString(payload[16..]);
        return JoinTokenStatus.Valid;
    }

    /// <summary>Decodes base64url text that holds exactly <paramref name="destination"/>'s length; false for anything else (the decoder throws on bad text).</summary>
    private static bool TryDecodeExactly(ReadOnlySpan<char> text, Span<byte> destination)
    {
        if (!Base64Url.IsValid(text, out int length) || length != destination.Length) return false;
        return Base64Url.TryDecodeFromChars(text, destination, out int written) && written == destination.Length;
    }

    private static void Sign(byte[] secret, ReadOnlySpan<byte> payload, Span<byte> mac)
    {
        Span<byte> message = stackalloc byte[Purpose.Length + PayloadSize];
        Purpose.CopyTo(message);
        payload.CopyTo(message[Purpose.Length..]);
        HMACSHA256.HashData(secret, message, mac);
    }
}
