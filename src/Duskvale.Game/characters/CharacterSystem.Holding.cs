using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// What the hand-held views ask of the character holding them: its aim, its attacks and its inventory.
public partial class CharacterSystem : IWeaponHolder
{
    bool IWeaponHolder.IsMine => IsMine;

    Transform IWeaponHolder.HolderTransform => Transform;

    Transform? IWeaponHolder.AimPointer => inventory ? inventory!.Pointer : null;

    void IWeaponHolder.HoldWeapon(AudioClip[] damageSound, float distance)
    {
        DamageSound = damageSound;
        PrimaryWeaponDistance = distance;
    }

    int IWeaponHolder.AttackType { get => AttackType; set => AttackType = value; }

    bool IWeaponHolder.HasInventory => inventory;

    int IWeaponHolder.GetItemNum(ItemData? item) => inventory ? inventory!.GetItemNum(item) : 0;

    bool IWeaponHolder.RemoveItem(ItemData? item, int num) => inventory && inventory!.RemoveItem(item, num);

    void IWeaponHolder.EquipPreviousPrimary()
    {
        if (inventory) inventory!.EquipPreviousPrimary();
    }
}
