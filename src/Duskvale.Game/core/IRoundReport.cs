using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// Where the deaths of characters are reported on the server: the round manager counts the kill,
/// announces it and gives a dead player his rank. Outside a round there is none.
/// </summary>
public interface IRoundReport
{
    /// <summary>A human or player character died; <paramref name="body"/> is its object.</summary>
    void HumanKilled(GameObject body, int killer, int victim);

    /// <summary>An animal died: a death for its owner and a point for its killer, without an announcement.</summary>
    void AnimalKilled(int killer, int victim);
}
