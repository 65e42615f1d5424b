/*
 * Checks that markup is parsed into plain text plus styled runs, and that tags can be stripped
 * from text. Tables of cases pin down nesting, unclosed tags and malformed tags, with Describe
 * turning each result into a comparable string. Two loops with fixed seeds then feed in generated
 * text and check rules that must hold for whatever input comes up, so a failure repeats on the
 * next run.
 */
using System.Text;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

public class RichTextTests
{
    // source -> runs written as text[colour] with +b / +i for styles, joined by " | "; base colour is white.
    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain[FFFFFFFF]")]
    [InlineData("<color=yellow>Ann : </color>hello", "Ann : [FFFF00FF] | hello[FFFFFFFF]")]
    [InlineData("<color=#FF000080>half</color>", "half[FF000080]")]
    [InlineData("<color=\"red\">q</color>", "q[FF0000FF]")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>", "a[FF0000FF] | b[00FF00FF] | c[FF0000FF]")]
    [InlineData("<b>bold <i>both</i></b> none", "bold [FFFFFFFF]+b | both[FFFFFFFF]+b+i |  none[FFFFFFFF]")]
    [InlineData("<COLOR=Red>x</COLOR>", "x[FF0000FF]")]
    // unclosed: the tag is text, what follows keeps the outer colour
    [InlineData("<color=red>abc", "<color=red>abc[FFFFFFFF]")]
    [InlineData("<color=red>a<b>b</b>", "<color=red>a[FFFFFFFF] | b[FFFFFFFF]+b")]
    // a closing tag with nothing open, or not the innermost one
    [InlineData("abc</color>", "abc</color>[FFFFFFFF]")]
    [InlineData("<b><color=red>x</b></color>", "<b>[FFFFFFFF] | x</b>[FF0000FF]")]
    // malformed: unknown name, bad or empty colour, no closing bracket, stray brackets
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>[FFFFFFFF]")]
    [InlineData("<color=>x</color>", "<color=>x</color>[FFFFFFFF]")]
    [InlineData("<color=#12345>x</color>", "<color=#12345>x</color>[FFFFFFFF]")]
    [InlineData("<colour=red>x</colour>", "<colour=red>x</colour>[FFFFFFFF]")]
    [InlineData("<color=red", "<color=red[FFFFFFFF]")]
    [InlineData("a < b > c", "a < b > c[FFFFFFFF]")]
    [InlineData("<<color=red>x</color>>", "<[FFFFFFFF] | x[FF0000FF] | >[FFFFFFFF]")]
    [InlineData("<>", "<>[FFFFFFFF]")]
    [InlineData("</>", "</>[FFFFFFFF]")]
    public void ColourTagsParseIntoRuns(string source, string expected)
    {
        var parsed = RichText.Parse(source, Color.White);
        Assert.Equal(expected, Describe(parsed));
        // The runs cover the plain text exactly, in order.
        int at = 0;
        // Each run has to start where the one before ended, so gaps and overlaps fail. For "Ann :
        // " and "hello" the runs are 0 to 6 and 6 to 11, and the plain length is 11. An empty
        // source has no runs and ends at 0.
        foreach (var run in parsed.Runs) { Assert.Equal(at, run.Start); at = run.End; }
        Assert.Equal(parsed.Plain.Length, at);
    }

    [Fact]
    public void ArbitraryTextNeverBreaksTheParser()
    {
        var rng = new Random(7);
        // These characters can spell the colour, bold and italic tags, hex values and quotes, so
        // random strings come close to real tags as well as nonsense.
        const string alphabet = "<>/=#colrb i\"'abcdef0123456789";
        for (int n = 0; n < 2000; n++)
        {
            var sb = new StringBuilder();
            int len = rng.Next(0, 40);
            for (int i = 0; i < len; i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            var parsed = RichText.Parse(sb.ToString(), Color.White);
            // Parsing may only take characters away, and the run lengths must add up to what is
            // left.
            Assert.True(parsed.Plain.Length <= sb.Length);
            int total = 0;
            foreach (var run in parsed.Runs) total += run.Length;
            Assert.Equal(parsed.Plain.Length, total);
        }
    }

    /// <summary>
    /// Source and expected text after removal. Removal is looser than parsing: unclosed tags, lone
    /// closing tags and unknown colours go too, while a tag of another kind such as size stays.
    /// Taking out an inner tag can join the pieces around it into a new one, which must go as well:
    /// "&lt;&lt;b&gt;b&gt;" becomes "&lt;b&gt;" and then nothing.
    /// </summary>
    public static TheoryData<string, string> Removals => new()
    {
        { "<color=red>red</color> <b>bold</b> <i>it</i>", "red bold it" },
        { "<COLOR=#FF0000FF>x</COLOR>", "x" },
        { "<b>never closed", "never closed" },
        { "closed only</i></color>", "closed only" },
        { "<color=nosuchcolour>odd", "odd" },
        { "<<b>b>rebuilt</b>", "rebuilt" },
        { "<col<i></i>or=red>pieces", "pieces" },
        { "a < b > c <size=40>big</size>", "a < b > c <size=40>big</size>" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void RemoveTags_leaves_no_tag_of_a_kind_the_parser_knows(string source, string expected) =>
        Assert.Equal(expected, RichText.RemoveTags(source));

    [Fact]
    public void RemoveTags_output_parses_as_plain_text_whatever_follows_it()
    {
        var rng = new Random(21);
        // Whole tags are mixed with fragments of tags, so that removing one often brings the
        // pieces of another together.
        string[] pieces = { "<", ">", "/", "b", "i", "color", "=", "red", "x", "<b>", "</b>", "<color=red>", "</color>", "<i>" };
        for (int n = 0; n < 2000; n++)
        {
            var sb = new StringBuilder();
            int len = rng.Next(1, 24);
            for (int i = 0; i < len; i++) sb.Append(pieces[rng.Next(pieces.Length)]);
            var plain = RichText.RemoveTags(sb.ToString());
            // a later well-formed closing tag finds nothing of this text open
            var parsed = RichText.Parse(plain + "</b></color>", Color.White);
            // Had an opening tag survived the removal, one of the added closing tags could pair
            // with it and vanish from the plain text. Both must stay as literal text, and the runs
            // must keep the plain white style.
            Assert.Equal(plain + "</b></color>", parsed.Plain);
            Assert.All(parsed.Runs, r => Assert.True(r.Color == Color.White && !r.Bold && !r.Italic, sb.ToString()));
        }
    }

    /// <summary>
    /// Writes each run as its text, its colour as eight hex digits in red, green, blue, alpha
    /// order, and then +b before +i. With no runs the result is an empty string.
    /// </summary>
    private static string Describe(ParsedText parsed)
    {
        var parts = new List<string>();
        foreach (var r in parsed.Runs)
        {
            var c = r.Color;
            parts.Add($"{parsed.Plain.Substring(r.Start, r.Length)}[{c.R8:X2}{c.G8:X2}{c.B8:X2}{c.A8:X2}]{(r.Bold ? "+b" : "")}{(r.Italic ? "+i" : "")}");
        }
        return string.Join(" | ", parts);
    }
}
