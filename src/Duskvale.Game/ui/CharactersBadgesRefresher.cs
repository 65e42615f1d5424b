using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>Reloads its creator's characters each time its page shows, so the list is never stale.</summary>
public sealed class CharactersBadgesRefresher : Component
{
    public CharacterCreatorCanvas? characterCreator;

    protected override void OnEnable()
    {
        if (characterCreator && characterCreator!.World != null) characterCreator.StartRoutine(characterCreator.LoadCharacters());
    }
}
