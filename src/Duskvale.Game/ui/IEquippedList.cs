namespace Duskvale.Game.UI;

/// <summary>A shortcut bar of the in-game screen: the items a character holds ready.</summary>
public interface IEquippedList
{
    /// <summary>Shows the shortcuts of this character's inventory (the screen calls it every frame).</summary>
    void RefreshShortcuts(CharacterInventory inventory);

    /// <summary>Empties every shortcut slot.</summary>
    void ResetShortcuts();
}
