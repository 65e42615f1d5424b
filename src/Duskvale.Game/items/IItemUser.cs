namespace Duskvale.Game.Items;

/// <summary>
/// What world objects need from the character that uses them (it opens a box, swings a door):
/// whether it is the local player's own, and ending its trade with a box it walks away from.
/// The character core implements it.
/// </summary>
public interface IItemUser
{
    /// <summary>The local player's own character on this device.</summary>
    bool IsMine { get; }

    /// <summary>Forgets the box its inventory trades with.</summary>
    void EndTrade();
}
