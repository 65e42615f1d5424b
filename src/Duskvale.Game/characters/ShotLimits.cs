namespace Duskvale.Game.Characters;

/// <summary>
/// What the server lets a client's attack carry. A shot's figures come from what the character
/// holds: the weapon of the item in its hands, or its body's own attack; anything beyond both is
/// refused. A shot by item index must name the item in the hands.
/// </summary>
public static class ShotLimits
{
    /// <summary>Index of the item in the character's hands; -1 when they are empty.</summary>
    public static int HeldItemIndex(CharacterSystem character)
    {
        var inventory = character.inventory;
        if (!inventory) return -1;
        var slots = inventory!.itemStickers;
        for (int i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot && slot.equipType == EquipType.PrimaryUse && !slot.IsEmpty() && slot.ItemIndex >= 0) return slot.ItemIndex;
        }
        // The owner's own copy knows its hand-held view even where the hand slot shows no model.
        var view = inventory.FPSEquipment;
        return view && view!.CollectorSlot != null ? view.ItemIndex : -1;
    }

    /// <summary>The weapon of the item in the character's hands, from the item database; none for other items.</summary>
    public static FPSWeaponEquipment? HeldWeapon(CharacterSystem character)
    {
        int index = HeldItemIndex(character);
        return index < 0 ? null : character.World?.Items?.GetFPSitem(index) as FPSWeaponEquipment;
    }

    /// <summary>Why a shot with these figures is refused; null when the held weapon or the body's own attack allows it.</summary>
    public static string? RefuseShot(CharacterSystem character, byte num, byte spread, byte damage, float distance, byte penetrate)
    {
        if (!(distance >= 0f)) return $"its reach {distance} is not a distance";
        if (num <= 1 && damage <= character.Damage && distance <= character.DamageLength && penetrate <= character.Penetrate) return null;
        var weapon = HeldWeapon(character);
        if (weapon == null) return $"{num} rays of {damage} damage to {distance} through {penetrate} go beyond its own attack and it holds no weapon";
        if (num > weapon.BulletNum) return $"{num} rays, its weapon fires {weapon.BulletNum}";
        if (damage > weapon.Damage) return $"{damage} damage, its weapon does {weapon.Damage}";
        if (distance > weapon.Distance) return $"a reach of {distance}, its weapon reaches {weapon.Distance}";
        if (penetrate > weapon.MaxPenetrate) return $"{penetrate} targets per ray, its weapon passes {weapon.MaxPenetrate}";
        // Pellets spread as the weapon spreads them: tighter or wider would both be a better shot.
        int widest = weapon.Spread;
        int tightest = (int)(weapon.Spread * MathF.Min(1f, weapon.SpreadZoomMult));
        if (num > 1 && (spread > widest || spread < tightest)) return $"a spread of {spread}, its weapon spreads {tightest} to {widest}";
        return null;
    }

    /// <summary>Why a blow with this damage and reach is refused; null when the held weapon or the body's own attack allows it.</summary>
    public static string? RefuseOverlap(CharacterSystem character, byte damage, float distance)
    {
        if (!(distance >= 0f)) return $"its reach {distance} is not a distance";
        if (damage <= character.Damage && distance <= character.DamageLength) return null;
        var weapon = HeldWeapon(character);
        if (weapon != null && damage <= weapon.Damage && distance <= weapon.Distance) return null;
        return $"{damage} damage to {distance} go beyond its own attack and its weapon";
    }

    /// <summary>Why a shot by item index is refused; null when that item is the weapon in the character's hands.</summary>
    public static string? RefuseItemShot(CharacterSystem character, int itemid)
    {
        int held = HeldItemIndex(character);
        if (itemid != held) return $"it names item {itemid}, the character holds {held}";
        return HeldWeapon(character) == null ? $"item {itemid} is no weapon" : null;
    }
}
