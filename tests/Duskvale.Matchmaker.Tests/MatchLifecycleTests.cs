/*
 * Drives the matchmaker through its requests from creating a match to its end, and repeats each
 * test for the stores its attributes supply. A test starts its own host, creates matches, and
 * keeps the creator token and host secret from the answer, which later calls need. Time moves only
 * when a test advances the host's clock, so expiry is exact. Two tests also reach past the
 * requests into the store, to see what is kept and what is cleaned up.
 */
using System.Net;
using System.Text.Json;
using Duskvale.Matchmaker.Matches;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Tests;

/// <summary>The whole match life on every store: the same behaviour whether the list is in memory, in SQLite or in Redis.</summary>
public sealed class MatchLifecycleTests
{
    [Theory, EmbeddedStores, RedisStore]
    public async Task CreateListJoinDestroy(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        var created = (await mm.CreateAsync(new CreateMatchRequest
        {
            Name = "Evening raid", Size = 4, PublicAddress = "127.0.0.1", PrivateAddress = "10.0.0.5", Port = 7790, Skill = 3, Domain = 0,
        })).Ok();
        Assert.NotEqual(0UL, created.Match.Id);
        // The creator counts as a player, so a new match starts at 1 and not at 0.
        Assert.Equal(1, created.Match.CurrentSize);
        Assert.False(created.Match.IsPrivate);
        Assert.NotEmpty(created.CreatorToken);
        Assert.NotNull(JoinToken.DecodeSecret(created.HostSecret));

        var listed = await mm.ListAsync();
        MatchDescription row = Assert.Single(listed.Ok().Matches);
        // The list must agree with what was created, including the size limit of 4 and the public
        // flag.
        Assert.Equal((created.Match.Id, "Evening raid", 1, 4, false), (row.Id, row.Name, row.CurrentSize, row.MaxSize, row.IsPrivate));
        // Ids use all 64 bits, so they travel as JSON strings and survive readers without 64-bit integers.
        JsonElement id = JsonDocument.Parse(listed.Raw).RootElement.GetProperty("matches")[0].GetProperty("id");
        Assert.Equal(JsonValueKind.String, id.ValueKind);
        Assert.Equal(created.Match.Id, ulong.Parse(id.GetString()!));

        var joined = (await mm.JoinAsync(created.Match.Id)).Ok();
        // The join answer carries both addresses and the port exactly as the creator sent them.
        Assert.Equal(("127.0.0.1", "10.0.0.5", 7790), (joined.Address, joined.PrivateAddress, joined.Port));
        Assert.NotEmpty(joined.JoinToken);

        (await mm.DestroyAsync(created.Match.Id, created.CreatorToken)).Ok();
        // Destroying takes effect at once: the list is empty, and both a join and a second destroy
        // answer NotFound.
        Assert.Empty((await mm.ListAsync()).Ok().Matches);
        (await mm.JoinAsync(created.Match.Id)).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
        (await mm.DestroyAsync(created.Match.Id, created.CreatorToken)).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task OnlyTheCreatorMayDestroyOrKeepAlive(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        var mine = (await mm.CreateAsync("mine")).Ok();
        var theirs = (await mm.CreateAsync("theirs")).Ok();

        // Tries no token, an empty one, a real token of another match, and the right token with
        // one letter added. The last shows that a matching beginning is not enough.
        foreach (string? token in new[] { null, "", theirs.CreatorToken, mine.CreatorToken + "x" })
        {
            (await mm.DestroyAsync(mine.Match.Id, token)).Fails(HttpStatusCode.Forbidden, MatchmakerErrorCodes.NotCreator);
            (await mm.KeepAliveAsync(mine.Match.Id, token, 2)).Fails(HttpStatusCode.Forbidden, MatchmakerErrorCodes.NotCreator);
        }
        // Both matches must have survived the refused destroys, and the size must still be 1,
        // since the refused keep-alives asked for 2.
        Assert.Equal(2, (await mm.ListAsync()).Ok().Total);
        Assert.Equal(1, (await mm.ListAsync("name=mine")).Ok().Matches[0].CurrentSize);

        (await mm.DestroyAsync(mine.Match.Id, mine.CreatorToken)).Ok();
        Assert.Equal("theirs", Assert.Single((await mm.ListAsync()).Ok().Matches).Name);
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task PrivateMatchNeedsTheRightPassword(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        var created = (await mm.CreateAsync("locked", password: "Zebra-Orchid-7741")).Ok();
        Assert.True(created.Match.IsPrivate);

        // Besides the missing and empty ones, these differ from the password only by case, by one
        // character less and by one more, so the comparison has to be exact.
        foreach (string? wrong in new[] { null, "", "zebra-orchid-7741", "Zebra-Orchid-774", "Zebra-Orchid-77411" })
            (await mm.JoinAsync(created.Match.Id, wrong)).Fails(HttpStatusCode.Forbidden, MatchmakerErrorCodes.WrongPassword);

        var joined = (await mm.JoinAsync(created.Match.Id, "Zebra-Orchid-7741")).Ok();
        Assert.Equal(created.Match.Id, joined.Match.Id);

        // A public match ignores whatever password a client sends.
        var open = (await mm.CreateAsync("open")).Ok();
        (await mm.JoinAsync(open.Match.Id, "anything")).Ok();
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task StoredRecordHoldsNoPasswordText(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        const string Password = "Quartz-Lantern-5519";
        var created = (await mm.CreateAsync("secretive", password: Password)).Ok();

        string raw = await mm.RawStoredTextAsync(created.Match.Id);
        // Without this check the two below would also pass on an empty or unrelated text.
        Assert.Contains("secretive", raw); // the read reached the record
        Assert.DoesNotContain(Password, raw);
        Assert.DoesNotContain(created.CreatorToken, raw);

        // The record is read directly from the store, because its hash is not something to look
        // for in a request's answer. The host's clock is passed in, so the match has not expired.
        MatchRecord record = (await mm.MatchStore.GetAsync(created.Match.Id, mm.Clock.GetUtcNow(), CancellationToken.None))!;
        Assert.StartsWith("pbkdf2-sha256$", record.PasswordHash);
        // The stored hash must still accept the password; a hash of something else would pass the
        // prefix check too.
        Assert.True(PasswordHasher.Verify(Password, record.PasswordHash));
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task MatchWithoutKeepAliveExpires(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store, s => s.KeepAliveTimeoutSeconds = 30);
        var kept = (await mm.CreateAsync("kept")).Ok();
        var dropped = (await mm.CreateAsync("dropped")).Ok();

        mm.Clock.Advance(TimeSpan.FromSeconds(20));
        // A keep-alive does two things: it sets the current size, here to 3, and starts the 30 s
        // again.
        Assert.Equal(3, (await mm.KeepAliveAsync(kept.Match.Id, kept.CreatorToken, 3)).Ok().CurrentSize);
        mm.Clock.Advance(TimeSpan.FromSeconds(20)); // 40 s after creation, 20 s after the keep-alive

        // After 40 s without a keep-alive one match is past its 30 s, while the other is only 20 s
        // past its last one and keeps the size it reported.
        MatchDescription row = Assert.Single((await mm.ListAsync()).Ok().Matches);
        Assert.Equal(("kept", 3), (row.Name, row.CurrentSize));
        (await mm.JoinAsync(dropped.Match.Id)).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
        (await mm.KeepAliveAsync(dropped.Match.Id, dropped.CreatorToken)).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
        (await mm.JoinAsync(kept.Match.Id)).Ok();

        mm.Clock.Advance(TimeSpan.FromSeconds(11)); // 31 s after the last keep-alive
        // An expired match is gone for lists and keep-alives before any clean-up has run, and even
        // the right token cannot bring it back.
        Assert.Empty((await mm.ListAsync()).Ok().Matches);
        (await mm.KeepAliveAsync(kept.Match.Id, kept.CreatorToken)).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);

        // Both expired records were still in the store, only hidden, and the clean-up returns how
        // many it removed. The second call finds none left.
        Assert.Equal(2, await mm.MatchStore.RemoveExpiredAsync(mm.Clock.GetUtcNow(), CancellationToken.None));
        Assert.Equal(0, await mm.MatchStore.RemoveExpiredAsync(mm.Clock.GetUtcNow(), CancellationToken.None));
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task FullMatchRefusesJoins(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        // The size the host reports decides. At 1 of 2 a join passes, and at 2 of 2 it answers
        // Conflict. A report of 3 is over the limit and refused as a bad request. Reporting 1
        // again reopens the match.
        var created = (await mm.CreateAsync("pair", size: 2)).Ok();
        (await mm.JoinAsync(created.Match.Id)).Ok();
        (await mm.KeepAliveAsync(created.Match.Id, created.CreatorToken, 2)).Ok();
        (await mm.JoinAsync(created.Match.Id)).Fails(HttpStatusCode.Conflict, MatchmakerErrorCodes.MatchFull);
        (await mm.KeepAliveAsync(created.Match.Id, created.CreatorToken, 3)).Fails(HttpStatusCode.BadRequest, MatchmakerErrorCodes.InvalidRequest);
        (await mm.KeepAliveAsync(created.Match.Id, created.CreatorToken, 1)).Ok();
        (await mm.JoinAsync(created.Match.Id)).Ok();
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task JoinTokenIsCheckedWithTheHostSecret(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store, s => s.JoinTokenLifetimeSeconds = 30);
        var created = (await mm.CreateAsync("guarded", password: "pw")).Ok();
        var other = (await mm.CreateAsync("other")).Ok();
        var joined = (await mm.JoinAsync(created.Match.Id, "pw")).Ok();
        byte[] secret = JoinToken.DecodeSecret(created.HostSecret)!;
        // The host's clock stands still unless advanced, so this is also the time at which the
        // join token was issued.
        DateTimeOffset now = mm.Clock.GetUtcNow();

        Assert.Equal(JoinTokenStatus.Valid, JoinToken.Verify(secret, created.Match.Id, joined.JoinToken, now, out string nonce));
        Assert.NotEmpty(nonce);
        // Each match has its own secret: the one from the other match cannot confirm this token.
        Assert.Equal(JoinTokenStatus.BadSignature, JoinToken.Verify(JoinToken.DecodeSecret(other.HostSecret)!, created.Match.Id, joined.JoinToken, now, out _));
        Assert.Equal(JoinTokenStatus.Expired, JoinToken.Verify(secret, created.Match.Id, joined.JoinToken, now.AddSeconds(31), out _));
        // The expiry told to the client may not lie beyond the configured 30 s.
        Assert.True(joined.TokenExpiresAt <= now.AddSeconds(30));

        // A token for the open match is no key to the guarded one.
        var openToken = (await mm.JoinAsync(other.Match.Id)).Ok().JoinToken;
        // Two things are wrong with this token, the match and the secret, so the test asks only
        // that it is not Valid and leaves the reason open.
        Assert.NotEqual(JoinTokenStatus.Valid, JoinToken.Verify(secret, created.Match.Id, openToken, now, out _));
    }
}
