using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The character holding a hand-held view, as the view sees it: where it aims, the attacks it asks
/// the server for and the inventory its ammunition and consumables come from. A character
/// implements it; a view finds it on the root of its hierarchy.
/// </summary>
public interface IWeaponHolder : IItemHolder
{
    /// <summary>The holder's own object: a used item's effect is spawned under it.</summary>
    Transform HolderTransform { get; }

    /// <summary>Origin and direction of shots: the aiming pointer of the holder's inventory; none without one.</summary>
    Transform? AimPointer { get; }

    /// <summary>Takes the weapon's hit sounds and reach; the AI reads the reach.</summary>
    void HoldWeapon(AudioClip[] damageSound, float distance);

    /// <summary>Asks the server to fire the weapon of item <paramref name="itemid"/> from every copy.</summary>
    void DoDamageByItemIndex(Vector3 origin, Vector3 direction, int itemid, byte seed);

    /// <summary>Asks the server to fire the holder's own attack (its damage, reach and penetration) along this ray from every copy.</summary>
    void DoBodyDamage(Vector3 origin, Vector3 direction);

    /// <summary>Asks the server to throw the object of item <paramref name="itemID"/>'s throwing view.</summary>
    void CmdRequestThrowObject(Vector3 position, Quaternion rotation, string? itemID, Vector3 force);

    /// <summary>Takes the item that was in the hands before a usable item back into them.</summary>
    void EquipPreviousPrimary();
}
