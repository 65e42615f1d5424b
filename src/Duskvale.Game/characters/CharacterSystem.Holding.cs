using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// What the hand-held views ask of the character holding them: its aim, its attacks and its inventory.
public partial class CharacterSystem : IWeaponHolder
{
    bool IItemHolder.IsMine => IsMine;

    Transform IWeaponHolder.HolderTransform => Transform;

    Transform? IWeaponHolder.AimPointer => inventory ? inventory!.Pointer : null;

    void IWeaponHolder.HoldWeapon(AudioClip[] damageSound, float distance)
    {
        DamageSound = damageSound;
        PrimaryWeaponDistance = distance;
    }

    int IItemHolder.AttackType { get => AttackType; set => AttackType = value; }

    bool IItemHolder.HasInventory => inventory;

    int IItemHolder.GetItemNum(ItemData? item) => inventory ? inventory!.GetItemNum(item) : 0;

    bool IItemHolder.RemoveItem(ItemData? item, int num) => inventory && inventory!.RemoveItem(item, num);

    // Placing tools aim from the first-person camera; a body without one aims from its inventory's pointer.
    Transform? IItemHolder.PlacingPointer =>
        GetComponent<FPSController>() is { } control && control.RayPointer is { } pointer ? pointer : (inventory ? inventory!.Pointer : null);

    void IWeaponHolder.EquipPreviousPrimary()
    {
        if (inventory) inventory!.EquipPreviousPrimary();
    }
}
