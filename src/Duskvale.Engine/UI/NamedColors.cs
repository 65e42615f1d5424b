/*
 * Turns the value of a rich-text colour tag into a colour, by hex parsing after a leading '#' and
 * by a fixed name table otherwise; RichText keeps a tag as ordinary text when this fails.
 */
namespace Duskvale.Engine.UI;

/// <summary>The colour names rich-text tags accept, with the values interface designers expect.</summary>
public static class NamedColors
{
    /// <summary>
    /// The comparer makes "Red" and "RED" match, and must support span lookups, or
    /// GetAlternateLookup in TryParse throws.
    /// </summary>
    private static readonly Dictionary<string, Color> Table = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Color.Hex(0x00FFFF), ["black"] = Color.Hex(0x000000), ["blue"] = Color.Hex(0x0000FF),
        ["brown"] = Color.Hex(0xA52A2A), ["cyan"] = Color.Hex(0x00FFFF), ["darkblue"] = Color.Hex(0x0000A0),
        ["fuchsia"] = Color.Hex(0xFF00FF), ["green"] = Color.Hex(0x008000), ["grey"] = Color.Hex(0x808080),
        ["gray"] = Color.Hex(0x808080), ["lightblue"] = Color.Hex(0xADD8E6), ["lime"] = Color.Hex(0x00FF00),
        ["magenta"] = Color.Hex(0xFF00FF), ["maroon"] = Color.Hex(0x800000), ["navy"] = Color.Hex(0x000080),
        ["olive"] = Color.Hex(0x808000), ["orange"] = Color.Hex(0xFFA500), ["purple"] = Color.Hex(0x800080),
        ["red"] = Color.Hex(0xFF0000), ["silver"] = Color.Hex(0xC0C0C0), ["teal"] = Color.Hex(0x008080),
        ["white"] = Color.Hex(0xFFFFFF), ["yellow"] = Color.Hex(0xFFFF00),
    };

    /// <summary>A colour name or "#RRGGBB" / "#RRGGBBAA"; false for anything else.</summary>
    public static bool TryParse(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value.ToString(), out color);
        // Searches by the span itself, so a name needs no string allocated.
        var lookup = Table.GetAlternateLookup<ReadOnlySpan<char>>();
        // An empty or unknown name gives false and a default colour.
        return lookup.TryGetValue(value, out color);
    }
}
