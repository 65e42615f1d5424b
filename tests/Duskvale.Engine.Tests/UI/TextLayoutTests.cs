using System.Numerics;
using Duskvale.Engine.UI;

namespace Duskvale.Engine.Tests.UI;

/// <summary>With the headless metrics a character is half the font size wide and a line is the font size high.</summary>
public class TextLayoutTests
{
    private static readonly ITextMeasurer M = MonospaceTextMeasurer.Instance;

    // text, box width, wrap -> lines joined by "/"
    [Theory]
    [InlineData("hello world foo", 60, true, "hello world/foo")]      // 11 characters = 55 fit in 60
    [InlineData("hello world foo", 40, true, "hello/world/foo")]
    [InlineData("abcdefghijkl", 25, true, "abcde/fghij/kl")]           // a word wider than the box breaks
    [InlineData("one\ntwo three", 200, true, "one/two three")]
    [InlineData("a\n\nb", 200, true, "a//b")]
    [InlineData("hello world foo", 30, false, "hello world foo")]     // no wrapping: one line runs past
    [InlineData("wide  gap", 20, true, "wide/gap")]                    // spaces at a break are dropped
    public void WordsWrapAtTheBoxWidth(string text, float width, bool wrap, string expected)
    {
        // The box is 1000 high, so only its width affects where the lines break.
        var layout = TextLayout.Build(text, new TextStyle(10, Wrap: wrap), new Vector2(width, 1000), Color.White, M);
        Assert.Equal(expected, Lines(layout));
    }

    // alignment -> x and y of a 4-character line (20 wide, 10 high) in a 100 x 50 box
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 40, 20)]
    [InlineData(TextAnchor.LowerRight, 80, 40)]
    [InlineData(TextAnchor.UpperRight, 80, 0)]
    public void AlignmentPlacesLinesInTheBox(TextAnchor anchor, float x, float y)
    {
        // The free space is 100 - 20 = 80 across and 50 - 10 = 40 down. Centring takes half of
        // each, and the lower right corner takes it all.
        var layout = TextLayout.Build("abcd", new TextStyle(10, anchor), new Vector2(100, 50), Color.White, M);
        var seg = Assert.Single(layout.Segments);
        Assert.Equal(x, seg.X, 3);
        Assert.Equal(y, seg.Y, 3);
    }

    [Fact]
    public void TruncationDropsLinesBelowTheBoxButKeepsTheFirst()
    {
        var style = new TextStyle(10, Truncate: true);
        // A width of 10 holds two characters, so each word gets a line. Two lines end at 20,
        // within 25, but the third would end at 30 and is dropped.
        Assert.Equal("aa/bb", Lines(TextLayout.Build("aa bb cc", style, new Vector2(10, 25), Color.White, M)));
        // Not even one line fits in a height of 4, yet the first is kept so that some text shows.
        Assert.Equal("aa", Lines(TextLayout.Build("aa bb cc", style, new Vector2(10, 4), Color.White, M)));
        Assert.Equal("aa/bb/cc", Lines(TextLayout.Build("aa bb cc", style with { Truncate = false }, new Vector2(10, 4), Color.White, M)));
    }

    [Fact]
    public void ColouredRunsSplitAcrossWrappedLinesAtTheRightPlaces()
    {
        // The break falls on the space after the closing tag. That space is dropped, so the second
        // line starts with "foo" at x = 0 and in the base colour.
        var layout = TextLayout.Build("<color=red>hello world</color> foo", new TextStyle(10), new Vector2(60, 100), Color.White, M);
        var segs = layout.Segments.Select(s => $"{s.Line}:{s.Text}@{s.X}:{(s.Color == NamedRed ? "red" : "white")}");
        Assert.Equal(new[] { "0:hello world@0:red", "1:foo@0:white" }, segs);

        var oneLine = TextLayout.Build("<color=red>ab</color>cd", new TextStyle(10), new Vector2(100, 100), Color.White, M);
        Assert.Equal(new[] { 0f, 10f }, oneLine.Segments.Select(s => s.X));   // the second run starts after "ab"
    }

    [Fact]
    public void TextWidgetRebuildsItsLayoutOnlyWhenSomethingChanged()
    {
        using var f = new UiFixture();
        var text = f.Box("t", 0, 0, 100, 40).GameObject.AddComponent<Text>();
        text.Content = "hello";
        var first = text.GetLayout();
        // The same instance must come back while nothing has changed.
        Assert.Same(first, text.GetLayout());
        text.Content = "hello there friend";
        var second = text.GetLayout();
        Assert.NotSame(first, second);
        Assert.Equal(2, second.LineCount);
        // A new width alone, with the content untouched, must also make the old layout invalid:
        // the text that took two lines at 100 wide now fits on one.
        text.RectTransform.SetWidth(400);
        Assert.Equal(1, text.GetLayout().LineCount);
    }

    private static readonly Color NamedRed = Color.Hex(0xFF0000);

    /// <summary>
    /// Joins the segments of each line in their given order and puts a slash between lines. The
    /// array is sized by LineCount, so a blank line still shows, as in "a//b".
    /// </summary>
    private static string Lines(TextLayout layout)
    {
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = "";
        foreach (var s in layout.Segments) lines[s.Line] += s.Text;
        return string.Join("/", lines);
    }
}
