using System.Text;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Core;

/// <summary>
/// The text of a chat line. The chat panel frames a typed line with the sender's name in yellow;
/// the server keeps that frame and makes the rest plain and short before every peer shows it, so a
/// line cannot recolour, embolden or flood the other players' logs.
/// </summary>
public static class ChatLine
{
    /// <summary>Characters of typed text a line keeps.</summary>
    public const int MaxTextLength = 120;

    /// <summary>Characters of the sender's name a line keeps.</summary>
    public const int MaxNameLength = 24;

    public const string NameOpen = "<color=yellow>";
    public const string NameClose = " : </color>";

    /// <summary>The line as the chat panel sends it.</summary>
    public static string Compose(string name, string text) => NameOpen + name + NameClose + text;

    /// <summary>
    /// The line as every peer is to show it: the panel's frame kept, name and text without tags or
    /// line breaks and capped; none when no text is left.
    /// </summary>
    public static string? Clean(string? line)
    {
        if (string.IsNullOrEmpty(line)) return null;
        string name = "", text = line;
        bool framed = false;
        if (line.StartsWith(NameOpen, StringComparison.Ordinal))
        {
            int close = line.IndexOf(NameClose, NameOpen.Length, StringComparison.Ordinal);
            if (close >= 0)
            {
                framed = true;
                name = line[NameOpen.Length..close];
                text = line[(close + NameClose.Length)..];
            }
        }
        text = Plain(text, MaxTextLength);
        if (text.Length == 0) return null;
        return framed ? Compose(Plain(name, MaxNameLength), text) : text;
    }

    // Tags removed first, so that the cap counts what a reader sees; a break would start a line
    // that looks like somebody else's.
    private static string Plain(string text, int max)
    {
        var stripped = RichText.RemoveTags(text);
        var plain = new StringBuilder(Math.Min(stripped.Length, max));
        for (int i = 0; i < stripped.Length && plain.Length < max; i++)
        {
            char c = stripped[i];
            if (char.IsHighSurrogate(c))
            {
                // A pair is kept whole or not at all.
                if (plain.Length + 2 > max || i + 1 >= stripped.Length || !char.IsLowSurrogate(stripped[i + 1])) break;
                plain.Append(c).Append(stripped[++i]);
                continue;
            }
            plain.Append(char.IsControl(c) || char.IsLowSurrogate(c) ? ' ' : c);
        }
        return plain.ToString().Trim();
    }
}
