/*
 * Checks what the match list returns for filters, pages and skill, and which queries it refuses.
 * The filter and page tests share one seeded set of eight matches, of which six are listed by
 * default: the five open ones and the private one. Creation times are set apart by moving the
 * host's clock, since the order of the list depends on them. The tests of query bounds need only
 * the memory store and no matches.
 */
using System.Net;
using Duskvale.Matchmaking.Protocol;

namespace Duskvale.Matchmaker.Tests;

/// <summary>Listing: filters, order and pages, the same on every store.</summary>
public sealed class MatchListTests
{
    /// <summary>Five open "Alpha" matches (created a second apart), one private, one unlisted, one in another domain.</summary>
    private static async Task<Dictionary<string, ulong>> SeedAsync(MatchmakerHost mm)
    {
        var ids = new Dictionary<string, ulong>();
        async Task Add(string name, string? password = null, int domain = 0, bool advertise = true, int skill = 0)
        {
            ids[name] = (await mm.CreateAsync(name, password: password, domain: domain, advertise: advertise, skill: skill)).Ok().Match.Id;
            // Without this second between them the matches would share one creation time, and
            // newest first would not fix their order.
            mm.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        for (int i = 1; i <= 5; i++) await Add($"Alpha {i}");
        await Add("Beta locked", password: "pw");
        await Add("Hidden", advertise: false);
        await Add("Alpha far away", domain: 7);
        return ids;
    }

    public static TheoryData<StoreKind, string, string[]> Filters()
    {
        var data = new TheoryData<StoreKind, string, string[]>();
        // The names stand in the expected order: the private match was created after Alpha 5 and
        // so comes first. The name filter ignores case, and %20 in a query is a space. With no
        // domain given, the match in domain 7 is left out.
        var cases = new (string Query, string[] Names)[]
        {
            ("", new[] { "Beta locked", "Alpha 5", "Alpha 4", "Alpha 3", "Alpha 2", "Alpha 1" }),
            ("includePrivate=false", new[] { "Alpha 5", "Alpha 4", "Alpha 3", "Alpha 2", "Alpha 1" }),
            ("name=alpha", new[] { "Alpha 5", "Alpha 4", "Alpha 3", "Alpha 2", "Alpha 1" }),
            ("name=ALPHA%203", new[] { "Alpha 3" }),
            ("name=locked&includePrivate=false", Array.Empty<string>()),
            ("name=Hidden", Array.Empty<string>()),
            ("domain=7", new[] { "Alpha far away" }),
            ("domain=3", Array.Empty<string>()),
        };
        foreach (StoreKind store in new[] { StoreKind.Memory, StoreKind.Sqlite })
            foreach (var c in cases) data.Add(store, c.Query, c.Names);
        // Redis cases are added only when a Redis server is configured, so the other stores are
        // tested without one.
        if (TestRedis.Configuration != null)
            foreach (var c in cases) data.Add(StoreKind.Redis, c.Query, c.Names);
        return data;
    }

    [Theory, MemberData(nameof(Filters))]
    public async Task FiltersChooseTheListedMatchesNewestFirst(StoreKind store, string query, string[] expected)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        await SeedAsync(mm);
        MatchListResponse list = (await mm.ListAsync(query)).Ok();
        // Compares the order as well as the names.
        Assert.Equal(expected, list.Matches.ConvertAll(m => m.Name));
        // The total counts the matches that passed the filter, not all that are stored.
        Assert.Equal(expected.Length, list.Total);
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task PagesCoverTheListOnce(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        var ids = await SeedAsync(mm);
        var seen = new List<string>();
        // Six listed matches in pages of 4 give 4, 2, 0 and 0 rows. A page past the end is an
        // empty answer with the same total, not an error.
        for (int page = 0; page < 4; page++)
        {
            MatchListResponse list = (await mm.ListAsync($"page={page}&pageSize=4")).Ok();
            Assert.Equal((page, 4, 6), (list.Page, list.PageSize, list.Total));
            Assert.Equal(page switch { 0 => 4, 1 => 2, _ => 0 }, list.Matches.Count);
            seen.AddRange(list.Matches.ConvertAll(m => m.Name));
        }
        // The pages held 4 + 2 = 6 rows, so six different names mean that none was repeated and
        // none left out.
        Assert.Equal(6, seen.Distinct().Count());
        // Unlisted is not unreachable: joining by id works.
        (await mm.JoinAsync(ids["Hidden"])).Ok();
        // The domain is part of the address of a match.
        (await mm.JoinAsync(ids["Alpha far away"], domain: 0)).Fails(HttpStatusCode.NotFound, MatchmakerErrorCodes.NotFound);
        (await mm.JoinAsync(ids["Alpha far away"], domain: 7)).Ok();
    }

    [Theory, EmbeddedStores, RedisStore]
    public async Task ClosestSkillComesFirst(StoreKind store)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(store);
        foreach (int skill in new[] { 10, 50, 40, 90 })
        {
            (await mm.CreateAsync($"skill {skill}", skill: skill)).Ok();
            mm.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var names = (await mm.ListAsync("skill=45")).Ok().Matches.ConvertAll(m => m.Name);
        // The distances from 45 are 5 for both 40 and 50, then 35 for 10 and 45 for 90. The tie
        // goes to the newer match, and 40 was created after 50.
        Assert.Equal(new[] { "skill 40", "skill 50", "skill 10", "skill 90" }, names);
    }

    /// <summary>
    /// The product of page and page size is limited too: 201 * 50 = 10050 is refused, while 200 *
    /// 50 = 10000 is answered in the test below.
    /// </summary>
    [Theory]
    [InlineData("pageSize=0", "pageSize")]
    [InlineData("pageSize=51", "pageSize")]
    [InlineData("page=-1", "page")]
    [InlineData("page=201&pageSize=50", "page * pageSize")]
    [InlineData("domain=-1", "domain")]
    [InlineData("page=abc", "page")]
    [InlineData("includePrivate=maybe", "includePrivate")]
    public async Task OutOfBoundsListIsRefused(string query, string field)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(StoreKind.Memory);
        var answer = await mm.ListAsync(query);
        answer.Fails(HttpStatusCode.BadRequest, MatchmakerErrorCodes.InvalidRequest);
        // The message has to name the field at fault, so that a caller can tell which value to
        // change.
        Assert.Contains(field, answer.Error!.Message);
    }

    [Theory]
    [InlineData("page=0&pageSize=1")]
    [InlineData("page=0&pageSize=50")]
    [InlineData("page=200&pageSize=50")]
    [InlineData("name=%20%20")]
    public async Task InBoundsListIsAnswered(string query)
    {
        using MatchmakerHost mm = MatchmakerHost.Start(StoreKind.Memory);
        // The store holds no matches, so an empty list is right for each query; what counts is
        // that the values at the bounds, and a name of blanks, are accepted.
        Assert.Empty((await mm.ListAsync(query)).Ok().Matches);
    }
}
