using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>The model attached to a character's body while an item is equipped.</summary>
public class ItemEquipment : Component
{
    public EquipType itemType = EquipType.None;
    public bool AutoToggle;
    public bool AutoEquip;

    /// <summary>Holding style; the item database copies it from the item's weapon view at start-up.</summary>
    public int UsingType;

    /// <summary>Fraction of the damage this model absorbs on the body part it covers.</summary>
    public float Armor;

    public int InventoryPlus;

    /// <summary>The item this is the worn model of; the item database sets it at start-up.</summary>
    public ItemData? Item { get; internal set; }

    /// <summary>The item index of <see cref="Item"/>; -1 for a model no database has named.</summary>
    public int ItemIndex => Item ? Item!.ItemIndex : -1;

    /// <summary>Plays the model's attack effects when its wearer attacks; plain models have none.</summary>
    public virtual void Action(Vector3 direction, byte num, byte spread, byte seed) { }
}
