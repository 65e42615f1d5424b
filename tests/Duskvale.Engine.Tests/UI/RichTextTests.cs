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
        foreach (var run in parsed.Runs) { Assert.Equal(at, run.Start); at = run.End; }
        Assert.Equal(parsed.Plain.Length, at);
    }

    [Fact]
    public void ArbitraryTextNeverBreaksTheParser()
    {
        var rng = new Random(7);
        const string alphabet = "<>/=#colrb i\"'abcdef0123456789";
        for (int n = 0; n < 2000; n++)
        {
            var sb = new StringBuilder();
            int len = rng.Next(0, 40);
            for (int i = 0; i < len; i++) sb.Append(alphabet[rng.Next(alphabet.Length)]);
            var parsed = RichText.Parse(sb.ToString(), Color.White);
            Assert.True(parsed.Plain.Length <= sb.Length);
            int total = 0;
            foreach (var run in parsed.Runs) total += run.Length;
            Assert.Equal(parsed.Plain.Length, total);
        }
    }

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
