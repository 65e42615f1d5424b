using System.Globalization;
using System.Text;

namespace Duskvale.Game.Session;

/// <summary>
/// The registry text: six sections joined by "|" (ids, teams, scores, deaths, names, then the team
/// list), each piece followed by ",". The text comes from the server and is read without trusting
/// it: the sections may list different numbers of pieces, and no more than
/// <see cref="MaxPlayers"/> records and <see cref="MaxTeams"/> teams are taken from it.
/// </summary>
public static class PlayersText
{
    public const char SectionSeparator = '|';
    public const char PieceSeparator = ',';

    /// <summary>More players than a session can hold, by far; a text that lists more is not believed.</summary>
    public const int MaxPlayers = 64;

    public const int MaxTeams = 64;

    /// <summary>Longest name or team the registry keeps.</summary>
    public const int MaxNameLength = 24;

    private const int Sections = 6;

    public static string Write(List<PlayerData> players, List<string> teams)
    {
        // One builder for the thread: the text is rewritten on every kill.
        var text = s_text ?? new StringBuilder(256);
        s_text = null;
        text.Clear();
        for (int section = 0; section < Sections - 1; section++)
        {
            foreach (var p in players)
            {
                if (p.ID == -1) continue;
                switch (section)
                {
                    case 0: text.Append(p.ID.ToString(CultureInfo.InvariantCulture)); break;
                    case 1: text.Append(p.Team); break;
                    case 2: text.Append(p.Score.ToString(CultureInfo.InvariantCulture)); break;
                    case 3: text.Append(p.Dead.ToString(CultureInfo.InvariantCulture)); break;
                    default: text.Append(p.Name); break;
                }
                text.Append(PieceSeparator);
            }
            text.Append(SectionSeparator);
        }
        foreach (var team in teams) text.Append(team).Append(PieceSeparator);
        string written = text.ToString();
        s_text = text;
        return written;
    }

    [ThreadStatic] private static StringBuilder? s_text;

    /// <summary>
    /// Fills both lists from <paramref name="text"/> (they are emptied first). A text with fewer than
    /// six sections leaves them empty; a missing piece reads as empty or 0, a number that does not
    /// parse as 0. Returns false when the text was not read whole: too few sections, or more players
    /// or teams than the limits.
    /// </summary>
    public static bool Read(string? text, List<PlayerData> players, List<string> teams)
    {
        players.Clear();
        teams.Clear();
        var s = (text ?? "").AsSpan();
        Span<Range> sections = stackalloc Range[Sections + 1];
        if (s.Split(sections, SectionSeparator) < Sections) return false;

        var ids = s[sections[0]];
        var teamPieces = s[sections[1]];
        var scores = s[sections[2]];
        var deaths = s[sections[3]];
        var names = s[sections[4]];
        bool whole = true;
        int i = 0;
        foreach (var idRange in ids.Split(PieceSeparator))
        {
            var id = ids[idRange];
            if (!id.IsEmpty)
            {
                if (players.Count == MaxPlayers) { whole = false; break; }
                players.Add(new PlayerData(Number(id), Number(Piece(scores, i)), Piece(teamPieces, i).ToString(),
                    Number(Piece(deaths, i)), Piece(names, i).ToString()));
            }
            i++;
        }

        // Every piece counts, the empty one after the last comma too.
        var list = s[sections[5]];
        foreach (var teamRange in list.Split(PieceSeparator))
        {
            var team = list[teamRange].ToString();
            if (teams.Contains(team)) continue;
            if (teams.Count == MaxTeams) { whole = false; break; }
            teams.Add(team);
        }
        return whole;
    }

    /// <summary>
    /// A name or team as the registry keeps it: trimmed, without the text's separators (which would
    /// shift every later piece) and no longer than <see cref="MaxNameLength"/>.
    /// </summary>
    public static string Clean(string? value)
    {
        var s = (value ?? "").Replace(SectionSeparator.ToString(), "", StringComparison.Ordinal)
            .Replace(PieceSeparator.ToString(), "", StringComparison.Ordinal).Trim();
        return s.Length <= MaxNameLength ? s : s[..MaxNameLength].TrimEnd();
    }

    // Piece i of a section; empty when the section has fewer pieces.
    private static ReadOnlySpan<char> Piece(ReadOnlySpan<char> section, int index)
    {
        int n = 0;
        foreach (var range in section.Split(PieceSeparator))
            if (n++ == index) return section[range];
        return ReadOnlySpan<char>.Empty;
    }

    private static int Number(ReadOnlySpan<char> piece) =>
        int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n : 0;
}
