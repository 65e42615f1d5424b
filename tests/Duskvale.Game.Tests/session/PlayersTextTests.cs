namespace Duskvale.Game.Tests.Session;

/// <summary>The registry text as the server writes it and as every peer reads it back, distrusting it.</summary>
public sealed class PlayersTextTests
{
    private static readonly List<PlayerData> TwoPlayers = new()
    {
        new PlayerData(5, 3, "a", 1, "p"),
        new PlayerData(7, 0, "a", 2, "q"),
    };

    [Fact]
    public void Two_players_of_one_team_make_the_documented_text_and_read_back_with_the_empty_team()
    {
        string text = PlayersText.Write(TwoPlayers, new List<string> { "a" });
        Assert.Equal("5,7,|a,a,|3,0,|1,2,|p,q,|a,", text);

        var players = new List<PlayerData>();
        var teams = new List<string>();
        Assert.True(PlayersText.Read(text, players, teams));
        Assert.Equal(TwoPlayers, players);
        // every piece of the team list counts, the empty one after the last comma too
        Assert.Equal(new[] { "a", "" }, teams);
    }

    [Fact]
    public void A_record_with_id_minus_one_is_left_out_of_every_section()
    {
        var players = new List<PlayerData> { new(-1, 9, "x", 9, "ghost"), TwoPlayers[1] };
        Assert.Equal("7,|a,|0,|2,|q,|", PlayersText.Write(players, new List<string>()));
    }

    public static TheoryData<string, int[], string[], bool> Texts => new()
    {
        // fewer than six sections: nothing at all
        { "5,7,|a,a,|3,0,|1,2,|p,q,", new int[0], new string[0], false },
        { "", new int[0], new string[0], false },
        // a section shorter than the ids: the missing pieces read as empty and 0
        { "5,7,9,|a,|3,|1,2,|p,|a,", new[] { 5, 7, 9 }, new[] { "p", "", "" }, true },
        // numbers that do not parse read as 0; an empty id piece is no record
        { "x,,8,|a,b,c,|1e9,,7,|-,2,,|m,n,o,|", new[] { 0, 8 }, new[] { "m", "o" }, true },
        // sections beyond the sixth are ignored
        { "4,|t,|1,|0,|r,|t,|junk|more", new[] { 4 }, new[] { "r" }, true },
    };

    [Theory, MemberData(nameof(Texts))]
    public void Uneven_or_damaged_texts_are_read_as_far_as_they_go(string text, int[] ids, string[] names, bool whole)
    {
        var players = new List<PlayerData>();
        var teams = new List<string>();
        Assert.Equal(whole, PlayersText.Read(text, players, teams));
        Assert.Equal(ids, players.Select(p => p.ID));
        Assert.Equal(names, players.Select(p => p.Name));
    }

    [Fact]
    public void A_text_listing_more_players_or_teams_than_a_session_holds_is_cut_at_the_limits()
    {
        var ids = string.Concat(Enumerable.Range(1, 100_000).Select(i => i + ","));
        var teamList = string.Concat(Enumerable.Range(1, 1000).Select(i => "t" + i + ","));
        var players = new List<PlayerData>();
        var teams = new List<string>();
        Assert.False(PlayersText.Read(ids + "||||" + "|" + teamList, players, teams));
        Assert.Equal(PlayersText.MaxPlayers, players.Count);
        Assert.Equal(PlayersText.MaxTeams, teams.Count);
    }

    public static TheoryData<string?, string> Names => new()
    {
        { "  Ann  ", "Ann" },
        { "a|b,c", "abc" },
        { null, "" },
        { new string('z', 40), new string('z', PlayersText.MaxNameLength) },
    };

    [Theory, MemberData(nameof(Names))]
    public void Names_and_teams_are_trimmed_limited_and_lose_the_separators(string? name, string kept) =>
        Assert.Equal(kept, PlayersText.Clean(name));
}
