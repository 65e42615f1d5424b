using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// What every hand-held view asks of the character holding it: its attack animation and the
/// inventory its consumables come from, and the placing of objects. A character implements it; a
/// view finds it on the root of its hierarchy.
/// </summary>
public interface IItemHolder
{
    /// <summary>This copy is the local player's own character.</summary>
    bool IsMine { get; }

    /// <summary>The attack type the holder plays next.</summary>
    int AttackType { get; set; }

    /// <summary>Plays the attack animation of that type on every copy.</summary>
    void AttackAnimation(int attacktype);

    /// <summary>The holder carries an inventory (an AI body may not).</summary>
    bool HasInventory { get; }

    /// <summary>Units of that item the inventory holds (its first stack); 0 without an inventory.</summary>
    int GetItemNum(ItemData? item);

    /// <summary>Removes units of that item from the inventory; false when it could not.</summary>
    bool RemoveItem(ItemData? item, int num);

    /// <summary>The first-person camera's ray pointer, where placing tools aim from; none without a camera.</summary>
    Transform? PlacingPointer { get; }

    /// <summary>Asks the server to place the object of item <paramref name="itemID"/>'s placing tool.</summary>
    void CmdRequestSpawnObject(Vector3 position, Quaternion rotation, string? itemID, string? itemData);
}
