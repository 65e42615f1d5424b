using Duskvale.Engine;

namespace Duskvale.Game.Economy;

/// <summary>
/// The economy's answer to the round's call for upgrades: it sits on the core object and adds
/// <see cref="SetUpgradesOnCharater"/> to the character the round names.
/// </summary>
public sealed class CharacterUpgrades : Component, ICharacterUpgrades
{
    protected override void Awake() => KorvoRegistry.Of(World!).Set<ICharacterUpgrades>(this);

    public void AddTo(GameObject character)
    {
        // A second call must not stack a second applier: its health would be raised twice.
        if (!character || character.GetComponent<SetUpgradesOnCharater>()) return;
        character.AddComponent<SetUpgradesOnCharater>();
    }
}
