namespace Duskvale.Engine.UI;

/// <summary>Rich text split into the characters to draw and the styled runs that cover them.</summary>
public sealed class ParsedText
{
    public ParsedText(string plain, List<TextRun> runs)
    {
        Plain = plain;
        Runs = runs;
    }

    public string Plain { get; }

    /// <summary>Consecutive runs covering <see cref="Plain"/> from start to end.</summary>
    public List<TextRun> Runs { get; }
}
