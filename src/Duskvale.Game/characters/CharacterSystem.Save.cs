using System.Numerics;

namespace Duskvale.Game.Characters;

// What the save store reads from a body to make its record, and sets when it applies one. The
// identity (player id, name, character key) and the health are the synchronised fields the server
// gave this body; the needs belong to the sibling component that keeps them, when there is one.
public partial class CharacterSystem : ISavedCharacter
{
    /// <summary>The stacks and slots of the sibling inventory; none for a body without one (a zombie, an animal).</summary>
    public ISavedInventory? SavedInventory => inventory ? inventory : null;

    /// <summary>The survival needs of the sibling component that keeps them; none when the body has none.</summary>
    public ISavedNeeds? SavedNeeds => GetComponent<ISavedNeeds>();

    public Vector3 WorldPosition => Transform.Position;

    byte ISavedCharacter.HPmax => HPmax;

    // Not the walk of the same name: a loaded record puts the body where it was saved. The smoothed
    // velocity starts from there, so the move is no sprint for the animation and the step sounds.
    void ISavedCharacter.MoveTo(Vector3 position)
    {
        Transform.Position = position;
        previousPosition = position;
    }
}
