using System.Globalization;
using System.Text;

namespace Duskvale.Game.UI;

/// <summary>
/// The numbers a player weighs an item by, read from what the item does: a gun's damage per hit,
/// worn armour, and what a food or medicine gives back.
/// </summary>
public static class ItemNumbers
{
    /// <summary>One line per number the item has ("Damage 10", "Armour 5", "Health +10  Water +10"); empty for none.</summary>
    public static string Of(ItemData item)
    {
        var text = new StringBuilder();
        var held = item.ItemFPS;
        if (held && held!.GetComponent<FPSWeaponEquipment>() is { } gun) Line(text).Append("Damage ").Append(Number(gun.Damage));
        if (item.ItemEquip && item.ItemEquip!.Armor > 0) Line(text).Append("Armour ").Append(Number(item.ItemEquip.Armor));
        if (held && held!.GetComponent<FPSItemUsing>() is { Item: { } effect } && effect && effect.GetComponent<ApplyFood>() is { } food)
        {
            Line(text);
            if (food.HealthPlus > 0) text.Append("Health +").Append(Number(food.HealthPlus));
            if (food.DrinkPlus > 0) text.Append(food.HealthPlus > 0 ? "  " : "").Append("Water +").Append(Number(food.DrinkPlus));
        }
        return text.ToString();
    }

    private static StringBuilder Line(StringBuilder text) => text.Length > 0 ? text.Append('\n') : text;

    private static string Number(float value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
