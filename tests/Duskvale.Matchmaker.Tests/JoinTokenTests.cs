/*
 * Issues join tokens with a shared secret and verifies them as a host would, with the time passed
 * in rather than read from a clock. The tests go from fresh tokens to damaged ones and then to
 * sound tokens used with the wrong match, secret or time. Each refusal must give its own status.
 */
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Tests;

/// <summary>The host's offline check of a join token.</summary>
public sealed class JoinTokenTests
{
    private static readonly byte[] Secret = JoinToken.NewSecret();
    private static readonly DateTimeOffset Now = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);
    private const ulong Match = 0xF00D_CAFE_0000_0001;

    [Fact]
    public void FreshTokenIsValidOnceAndNoncesDiffer()
    {
        string a = JoinToken.Issue(Secret, Match, Now.AddSeconds(30));
        string b = JoinToken.Issue(Secret, Match, Now.AddSeconds(30));
        Assert.Equal(JoinTokenStatus.Valid, JoinToken.Verify(Secret, Match, a, Now, out string nonceA));
        // One second before the end of its 30 s the token still holds.
        Assert.Equal(JoinTokenStatus.Valid, JoinToken.Verify(Secret, Match, b, Now.AddSeconds(29), out string nonceB));
        Assert.NotEqual(nonceA, nonceB);
        Assert.True(a.Length <= JoinToken.MaxLength);
    }

    /// <summary>
    /// Damage to the shape of the token must read as Malformed, while text that still decodes but
    /// no longer fits its signature must read as BadSignature. The swapped signature comes from a
    /// second token for the same match and expiry, which differs by its nonce.
    /// </summary>
    public static TheoryData<string, Func<string, string>, JoinTokenStatus> Damaged() => new()
    {
        { "empty", _ => "", JoinTokenStatus.Malformed },
        { "no dot", t => t.Replace(".", ""), JoinTokenStatus.Malformed },
        { "signature cut", t => t[..^2], JoinTokenStatus.Malformed },
        { "payload cut", t => t[2..], JoinTokenStatus.Malformed },
        { "not base64", t => "!!" + t[2..], JoinTokenStatus.Malformed },
        { "too long", t => t + new string('A', 200), JoinTokenStatus.Malformed },
        { "payload changed", t => Flip(t, 5), JoinTokenStatus.BadSignature },
        { "signature changed", t => Flip(t, t.Length - 5), JoinTokenStatus.BadSignature },
        { "signature swapped", t => t[..(t.IndexOf('.') + 1)] + JoinToken.Issue(Secret, Match, Now.AddSeconds(30)).Split('.')[1], JoinTokenStatus.BadSignature },
    };

    [Theory, MemberData(nameof(Damaged))]
    public void DamagedTokenIsRefused(string what, Func<string, string> damage, JoinTokenStatus expected)
    {
        string token = damage(JoinToken.Issue(Secret, Match, Now.AddSeconds(30)));
        Assert.True(expected == JoinToken.Verify(Secret, Match, token, Now, out string nonce), what);
        // A refused token must not hand out a nonce.
        Assert.Equal("", nonce);
    }

    [Fact]
    public void TokenBindsMatchSecretAndTime()
    {
        string token = JoinToken.Issue(Secret, Match, Now.AddSeconds(30));
        // The signature is sound here, so the answer is WrongMatch and not BadSignature.
        Assert.Equal(JoinTokenStatus.WrongMatch, JoinToken.Verify(Secret, Match + 1, token, Now, out _));
        Assert.Equal(JoinTokenStatus.BadSignature, JoinToken.Verify(JoinToken.NewSecret(), Match, token, Now, out _));
        // The moment of expiry already counts as expired: 30 s is refused where 29 s passes.
        Assert.Equal(JoinTokenStatus.Expired, JoinToken.Verify(Secret, Match, token, Now.AddSeconds(30), out _));
        Assert.Equal(JoinTokenStatus.Expired, JoinToken.Verify(Secret, Match, JoinToken.Issue(Secret, Match, Now.AddSeconds(-1)), Now, out _));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("not*base64url*at*all*not*base64url*at*all*xx")]
    public void OnlyWellFormedSecretsDecode(string? text)
    {
        Assert.Null(JoinToken.DecodeSecret(text));
        Assert.Equal(Secret, JoinToken.DecodeSecret(JoinToken.EncodeSecret(Secret)));
    }

    private static string Flip(string token, int index)
    {
        char[] chars = token.ToCharArray();
        // Swaps in a different letter every time, and one that base64url allows, so the token
        // stays decodable and only its content changes.
        chars[index] = chars[index] == 'A' ? 'B' : 'A';
        return new string(chars);
    }
}
