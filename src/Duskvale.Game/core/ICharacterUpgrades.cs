using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// Puts this device's bought upgrades on a character: the round asks for it a few seconds into
/// the game, the shop that sells them answers. A world without a shop has none.
/// </summary>
public interface ICharacterUpgrades
{
    /// <summary>Adds the upgrades to <paramref name="character"/>, once however often it is asked.</summary>
    void AddTo(GameObject character);
}
