using Duskvale.Engine.Net;
using Duskvale.Matchmaker.Tests;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Engine.Tests.Net.Matchmaking;

/// <summary>The host lets each join token in once, for as long as the token lives.</summary>
public sealed class JoinTokenGuardTests
{
    private const ulong MatchId = 0x1234_5678_9ABC_DEF0;
    private static readonly byte[] Secret = JoinToken.NewSecret();

    public static TheoryData<string, TimeSpan, TimeSpan> Reuses() => new()
    {
        { "a token of 30 minutes, again after 11", TimeSpan.FromMinutes(30), TimeSpan.FromMinutes(11) },
        { "a token of 2 hours, again after 119 minutes", TimeSpan.FromHours(2), TimeSpan.FromMinutes(119) },
        { "a token of 30 seconds, again after 29", TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(29) },
    };

    // Many other joins in between make the guard sweep its memory, which is where it forgot early.
    [Theory, MemberData(nameof(Reuses))]
    public void AUsedTokenIsRefusedUntilItExpiresEvenAfterManyOtherJoins(string what, TimeSpan lifetime, TimeSpan later)
    {
        var clock = new ManualClock();
        var guard = new JoinTokenGuard(MatchId, Secret, clock);
        string token = JoinToken.Issue(Secret, MatchId, clock.GetUtcNow() + lifetime);
        Assert.Equal(JoinTokenStatus.Valid, guard.Check(token));

        clock.Advance(later);
        for (int i = 0; i < 100; i++)
            Assert.Equal(JoinTokenStatus.Valid, guard.Check(JoinToken.Issue(Secret, MatchId, clock.GetUtcNow() + TimeSpan.FromSeconds(30))));
        Assert.True(guard.Check(token) == JoinTokenStatus.Reused, what);

        clock.Advance(lifetime - later);
        Assert.Equal(JoinTokenStatus.Expired, guard.Check(token));
    }
}
