using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>One row of the item table: everything the designer sets for one item.</summary>
public sealed class ItemRow
{
    public required string Name { get; init; }
    public required string Description { get; init; }
    public required ItemShape Shape { get; init; }

    /// <summary>Main and accent colours of the icon and the model, 0xRRGGBB.</summary>
    public required uint Main { get; init; }
    public required uint Accent { get; init; }

    public int Price { get; init; }
    public bool Stack { get; init; } = true;
    public bool Unique { get; init; }
    public bool HideOnUse { get; init; } = true;
    public int Quantity { get; init; } = 1;
    public int NumTag { get; init; } = -1;
    public bool SavePreviousUse { get; init; } = true;

    // Worn model; none when Equip is None.
    public EquipType Equip { get; init; }
    public bool AutoEquip { get; init; }
    public bool AutoToggle { get; init; }
    public float Armor { get; init; }
    public int InventoryPlus { get; init; }

    // Hand-held view and, for weapons, its figures.
    public ItemViewKind View { get; init; }

    /// <summary>Name of the ammunition row a gun loads.</summary>
    public string Ammo { get; init; } = "";

    public int Clip { get; init; } = 30;
    public int ClipStep { get; init; }
    public byte Damage { get; init; } = 10;
    public float FireRate { get; init; } = 0.09f;
    public byte Spread { get; init; } = 20;
    public byte Bullets { get; init; } = 1;
    public float Range { get; init; } = 100f;
    public bool HoldFire { get; init; }
    public bool Scope { get; init; }
    public int UsingType { get; init; }

    // What using the item does to its holder (food and medicine) or to the nearest car (fuel).
    public byte HealthPlus { get; init; }

    /// <summary>Seconds of pill regeneration given.</summary>
    public byte PillPlus { get; init; }

    public byte FoodPlus { get; init; }
    public byte WaterPlus { get; init; }
    public float FuelPlus { get; init; }

    // The item's place in the recipes: every ingredient is used by a recipe, every crafted item made by one.
    /// <summary>Slots of the stock a placed object keeps (a storage box); 0 for anything else placed.</summary>
    public int StorageSlots { get; init; }

    public bool Ingredient { get; init; }
    public bool Crafted { get; init; }

    public Color MainColor => Color.Hex(Main);
    public Color AccentColor => Color.Hex(Accent);
}
