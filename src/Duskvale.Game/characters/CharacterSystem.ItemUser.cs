namespace Duskvale.Game.Characters;

// What world objects ask of the character that uses them (Items.IItemUser).
public partial class CharacterSystem : IItemUser
{
    bool IItemUser.IsMine => IsMine;

    public void EndTrade()
    {
        if (inventory) inventory!.PeerTrade = null;
    }
}
