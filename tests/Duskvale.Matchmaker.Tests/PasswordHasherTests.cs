/*
 * Checks that password hashes are salted and that Verify accepts only the right password and an
 * intact stored hash.
 */
using Duskvale.Matchmaker.Matches;

namespace Duskvale.Matchmaker.Tests;

public sealed class PasswordHasherTests
{
    [Fact]
    public void HashesAreSaltedAndVerifyOnlyTheirPassword()
    {
        string a = PasswordHasher.Hash("hunter2", 1000);
        // Password and count equal the first call's, so only a differing salt can make the results
        // differ.
        string b = PasswordHasher.Hash("hunter2", 1000);
        Assert.NotEqual(a, b);
        Assert.DoesNotContain("hunter2", a);
        Assert.True(PasswordHasher.Verify("hunter2", a));
        Assert.True(PasswordHasher.Verify("hunter2", b));
        Assert.False(PasswordHasher.Verify("hunter3", a));
        Assert.False(PasswordHasher.Verify("", a));
    }

    /// <summary>
    /// Covers empty text, a bare password, a missing field, counts of zero and 999999999, a salt
    /// that is not Base64, and another scheme name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("hunter2")]
    [InlineData("pbkdf2-sha256$1000$c2FsdA==")]
    [InlineData("pbkdf2-sha256$0$c2FsdA==$AAAA")]
    [InlineData("pbkdf2-sha256$999999999$c2FsdA==$AAAA")]
    [InlineData("pbkdf2-sha256$1000$***$AAAA")]
    [InlineData("md5$1000$c2FsdA==$AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA=")]
    public void DamagedStoredHashNeverMatches(string stored)
    {
        // Verify has to return false; an exception would fail the test as well.
        Assert.False(PasswordHasher.Verify("hunter2", stored));
    }
}
