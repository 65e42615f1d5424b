namespace Duskvale.Game.Content;

/// <summary>The advice the loading screen of the map shows, one line at a time.</summary>
public static class MapHints
{
    public static readonly string[] Lines =
    {
        "Houses with lit windows at dusk are worth a look: someone left the lights on.",
        "Water and food run out faster than ammunition. Drink at the lake, cook what you hunt.",
        "Press M to open the map; hold Tab to see the scoreboard.",
        "The street lamps of the towns come on at dusk.",
        "Walls and boxes you build stay from one game to the next.",
        "The lighthouse on the coast turns all night: sail or walk towards it to find the sea.",
    };
}
