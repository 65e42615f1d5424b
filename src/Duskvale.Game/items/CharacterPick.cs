using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>Marks a trigger collider (a hand, tagged "Mao") as belonging to a character, so an item it touches goes to that character.</summary>
public class CharacterPick : Component
{
    /// <summary>The character the hand belongs to.</summary>
    public Component? Player;
}
