/*
 * Pins down how ChatLine.Clean rebuilds a chat line: the coloured name frame stays, while other
 * markup, line breaks and excess length go. A table pairs sent lines with the expected result,
 * where null means there is nothing to show. A separate test sends a line made by Compose through
 * Clean to check the cut at the length limit.
 */
namespace Duskvale.Game.Tests;

/// <summary>What the server makes of a chat line before every peer shows it.</summary>
public sealed class ChatLineTests
{
    /// <summary>
    /// Exactly at the limit, so the row that appends "yz" must lose just those two characters.
    /// </summary>
    private static readonly string Long = new('x', ChatLine.MaxTextLength);

    public static TheoryData<string?, string?> Lines => new()
    {
        { "<color=yellow>Ann : </color>hello", "<color=yellow>Ann : </color>hello" },
        { "<color=yellow>Ann : </color><color=red><b>LOOK</b></color>", "<color=yellow>Ann : </color>LOOK" },
        { "<color=yellow><i>Ann</i> : </color>hi", "<color=yellow>Ann : </color>hi" },
        { "<color=yellow>Ann : </color>" + Long + "yz", "<color=yellow>Ann : </color>" + Long },
        { "<color=yellow>" + new string('n', 40) + " : </color>hi", "<color=yellow>" + new string('n', ChatLine.MaxNameLength) + " : </color>hi" },
        // a break would start a line that looks like somebody else's
        { "<color=yellow>Ann : </color>hi\n<color=yellow>Bob : </color>bye", "<color=yellow>Ann : </color>hi Bob : bye" },
        { "no frame <b>at all", "no frame at all" },
        { "<color=yellow>Ann : </color>   <b></b>  ", null },
        { "", null },
        { null, null },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_keeps_the_panels_frame_and_loses_markup_breaks_and_length(string? sent, string? shown) =>
        Assert.Equal(shown, ChatLine.Clean(sent));

    [Fact]
    public void The_cap_never_splits_a_character_made_of_two_halves()
    {
        // The emoji takes two chars, which makes the text one char too long. A plain cut at the
        // limit would keep its first half alone.
        var text = new string('x', ChatLine.MaxTextLength - 1) + "\U0001F600";
        var shown = ChatLine.Clean(ChatLine.Compose("Ann", text))!;
        // The expected text is one char below the limit, because the emoji has to go as a whole.
        Assert.EndsWith(" : </color>" + new string('x', ChatLine.MaxTextLength - 1), shown);
    }
}
