/*
 * Holds the game's items as plain data, with no logic of its own. ItemTemplates.BuildAll walks the
 * rows twice: first it builds a template, with icon, model, worn part and hand-held view, from
 * each row, then it links guns to their ammunition, which needs all templates to exist. Icons and
 * models are cached in arrays with the same indexes as the rows. The holding styles are passed
 * through UsingType to the hand-held component. Anything a row leaves out takes the default set in
 * ItemRow, for example stackable, quantity 1 and no hand-held view.
 */
namespace Duskvale.Game.Content;

/// <summary>
/// Every item of the game, one row each. The order is fixed: an item's position is its index and id
/// on every peer and in every save, so rows are only ever appended.
/// </summary>
public static class ItemTable
{
    // Holding styles: the attack animation the holder plays.
    private const int Hands = 0, OneHand = 1, TwoHands = 2, Shoulder = 3, Throwing = 4, Using = 5;

    /// <summary>
    /// New rows go after the last one, Fists, even if they belong to an earlier section: the pistol
    /// is index 5, and a sixth ammunition row placed before it would shift it and everything behind
    /// it. Ammo must equal another row's Name letter for letter; the first match wins, and without
    /// a match the gun has no ammunition item. A ClipStep of 0 makes the weapon's ClipSize the
    /// whole Clip, while the shotgun's 1 makes it 1. Shape can also decide behaviour: a thrown item
    /// with the Grenade shape becomes an exploding projectile, and other shapes fly as their model.
    /// </summary>
    public static readonly ItemRow[] Rows =
    {
        // ---- ammunition -----------------------------------------------------------------------
        new() { Name = "9mm Rounds", Description = "Pistol and submachine gun ammunition.", Shape = ItemShape.Cartridges, Main = 0xC9A13B, Accent = 0xB87333, Price = 5, Quantity = 30 },
        new() { Name = "5.56 Rounds", Description = "Assault rifle ammunition.", Shape = ItemShape.Cartridges, Main = 0xB8B04A, Accent = 0x6D7A3A, Price = 8, Quantity = 30 },
        new() { Name = "7.62 Rounds", Description = "Heavy rounds for the hunting rifle.", Shape = ItemShape.Cartridges, Main = 0xD0C08A, Accent = 0x8C2F2F, Price = 12, Quantity = 10 },
        new() { Name = "12 Gauge Shells", Description = "Buckshot for the pump shotgun.", Shape = ItemShape.Shells, Main = 0xB3302C, Accent = 0xD4AF37, Price = 6, Quantity = 8 },
        new() { Name = "Rocket", Description = "One rocket for the launcher. Keep away from walls you like.", Shape = ItemShape.Rocket, Main = 0x5E6B4E, Accent = 0xC0392B, Price = 60 },

        // ---- guns -----------------------------------------------------------------------------
        new() { Name = "Pistol", Description = "Reliable sidearm. 12 rounds.", Shape = ItemShape.Pistol, Main = 0x3A3F45, Accent = 0x5B4636, Price = 80, Stack = false,
            Equip = EquipType.SecondaryGun, AutoEquip = true, View = ItemViewKind.Gun, Ammo = "9mm Rounds", Clip = 12, Damage = 18, FireRate = 0.2f, Spread = 15, Range = 60, UsingType = OneHand },
        new() { Name = "Submachine Gun", Description = "Fast and hungry for 9mm. 30 rounds.", Shape = ItemShape.Smg, Main = 0x2E3338, Accent = 0x4A4F55, Price = 180, Stack = false,
            Equip = EquipType.SecondaryGun, AutoEquip = true, View = ItemViewKind.Gun, Ammo = "9mm Rounds", Clip = 30, Damage = 12, FireRate = 0.07f, Spread = 35, Range = 50, HoldFire = true, UsingType = TwoHands },
        new() { Name = "Assault Rifle", Description = "Automatic rifle. 30 rounds of 5.56.", Shape = ItemShape.Rifle, Main = 0x4B5320, Accent = 0x2F2F2F, Price = 300, Stack = false,
            Equip = EquipType.PrimaryGun, AutoEquip = true, View = ItemViewKind.Gun, Ammo = "5.56 Rounds", Clip = 30, Damage = 16, FireRate = 0.09f, Spread = 20, Range = 100, HoldFire = true, UsingType = TwoHands },
        new() { Name = "Hunting Rifle", Description = "Bolt action with a scope. 5 rounds of 7.62.", Shape = ItemShape.Sniper, Main = 0x6B4226, Accent = 0x9AA5B1, Price = 350, Stack = false,
            Equip = EquipType.PrimaryGun, AutoEquip = true, View = ItemViewKind.Gun, Ammo = "7.62 Rounds", Clip = 5, Damage = 70, FireRate = 1.2f, Spread = 2, Range = 250, Scope = true, UsingType = TwoHands },
        new() { Name = "Pump Shotgun", Description = "Eight pellets a shot, loaded shell by shell.", Shape = ItemShape.Shotgun, Main = 0x2B2B2B, Accent = 0x7A4B2A, Price = 260, Stack = false,
            Equip = EquipType.PrimaryGun, AutoEquip = true, View = ItemViewKind.Gun, Ammo = "12 Gauge Shells", Clip = 8, ClipStep = 1, Damage = 12, FireRate = 0.9f, Spread = 80, Bullets = 8, Range = 30, UsingType = TwoHands },
        new() { Name = "Rocket Launcher", Description = "Fires one rocket, then needs another.", Shape = ItemShape.Launcher, Main = 0x556B2F, Accent = 0x8B0000, Price = 900, Stack = false,
            Equip = EquipType.PrimaryGun, AutoEquip = true, View = ItemViewKind.Gun, Ammo = "Rocket", Clip = 1, Damage = 120, FireRate = 2f, Spread = 4, Range = 150, UsingType = Shoulder },

        // ---- melee ----------------------------------------------------------------------------
        new() { Name = "Combat Knife", Description = "Quick and quiet.", Shape = ItemShape.Knife, Main = 0xC0C6CC, Accent = 0x2F2F2F, Price = 40, Stack = false,
            Equip = EquipType.MeleeWeapon, AutoEquip = true, View = ItemViewKind.Melee, Damage = 25, FireRate = 0.5f, Range = 2.5f, UsingType = Hands },
        new() { Name = "Machete", Description = "Long blade for bush and zombies alike.", Shape = ItemShape.Machete, Main = 0xA9B0B7, Accent = 0x4E342E, Price = 70, Stack = false,
            Equip = EquipType.MeleeWeapon, AutoEquip = true, View = ItemViewKind.Melee, Damage = 35, FireRate = 0.7f, Range = 2.5f, UsingType = Hands },
        new() { Name = "Baseball Bat", Description = "Wooden bat. Swings hard.", Shape = ItemShape.Bat, Main = 0xC19A6B, Accent = 0x3E2723, Price = 30, Stack = false,
            Equip = EquipType.MeleeWeapon, AutoEquip = true, View = ItemViewKind.Melee, Damage = 30, FireRate = 0.8f, Range = 2.5f, UsingType = Hands, Crafted = true },

        // ---- throwables -----------------------------------------------------------------------
        new() { Name = "Frag Grenade", Description = "Pull, throw, take cover.", Shape = ItemShape.Grenade, Main = 0x4F5D2F, Accent = 0xC9A13B, Price = 90, SavePreviousUse = false,
            Equip = EquipType.Grenade, AutoEquip = true, View = ItemViewKind.Throw, UsingType = Throwing },
        new() { Name = "Smoke Grenade", Description = "A thick grey cloud to hide in.", Shape = ItemShape.Canister, Main = 0x7F8C8D, Accent = 0xECF0F1, Price = 50, SavePreviousUse = false,
            Equip = EquipType.Grenade, View = ItemViewKind.Throw, UsingType = Throwing },

        // ---- food and drink -------------------------------------------------------------------
        new() { Name = "Raw Meat", Description = "Cook it before you eat it.", Shape = ItemShape.Meat, Main = 0xC0392B, Accent = 0xF1948A, Price = 4, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, FoodPlus = 5, HealthPlus = 1, Ingredient = true },
        new() { Name = "Cooked Meat", Description = "Grilled steak. Fills you up.", Shape = ItemShape.Meat, Main = 0x8E5B3A, Accent = 0x5D3A1A, Price = 10, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, FoodPlus = 35, HealthPlus = 10, PillPlus = 10, Crafted = true },
        new() { Name = "Raw Fish", Description = "Fresh from the river.", Shape = ItemShape.Fish, Main = 0x7FB3D5, Accent = 0x5D6D7E, Price = 4, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, FoodPlus = 5, HealthPlus = 1, Ingredient = true },
        new() { Name = "Grilled Fish", Description = "Smoky and safe to eat.", Shape = ItemShape.Fish, Main = 0xB9770E, Accent = 0x6E2C00, Price = 9, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, FoodPlus = 30, HealthPlus = 8, PillPlus = 10, Crafted = true },
        new() { Name = "Canned Beans", Description = "Keeps forever. Tastes like it.", Shape = ItemShape.Can, Main = 0xA6ACAF, Accent = 0xD35400, Price = 8, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, FoodPlus = 25, HealthPlus = 5, PillPlus = 5 },
        new() { Name = "Apple", Description = "A little food and a little water.", Shape = ItemShape.Fruit, Main = 0xC0392B, Accent = 0x27AE60, Price = 3, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, FoodPlus = 10, WaterPlus = 5, HealthPlus = 2 },
        new() { Name = "Water Bottle", Description = "Clean drinking water.", Shape = ItemShape.Bottle, Main = 0x5DADE2, Accent = 0x1F618D, Price = 5, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, WaterPlus = 40, HealthPlus = 2 },
        new() { Name = "Soda Can", Description = "Sweet, fizzy, wet.", Shape = ItemShape.Can, Main = 0xE74C3C, Accent = 0xF4F6F7, Price = 4, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, WaterPlus = 20, FoodPlus = 5, HealthPlus = 1 },

        // ---- medical --------------------------------------------------------------------------
        new() { Name = "Bandage", Description = "Stops the bleeding, restores a little health.", Shape = ItemShape.Bandage, Main = 0xF5F5F0, Accent = 0xC0392B, Price = 15, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, HealthPlus = 20, Ingredient = true, Crafted = true },
        new() { Name = "First Aid Kit", Description = "Restores a lot of health.", Shape = ItemShape.MedKit, Main = 0xC0392B, Accent = 0xFDFEFE, Price = 60, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, HealthPlus = 60, PillPlus = 10, Crafted = true },
        new() { Name = "Painkillers", Description = "Pills that keep you going for a while.", Shape = ItemShape.Pills, Main = 0xF39C12, Accent = 0xFDFEFE, Price = 25, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, HealthPlus = 5, PillPlus = 30 },
        new() { Name = "Vitamin Pills", Description = "Slow health regeneration.", Shape = ItemShape.Pills, Main = 0x27AE60, Accent = 0xF7DC6F, Price = 20, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, PillPlus = 60 },

        // ---- wear -----------------------------------------------------------------------------
        new() { Name = "Military Helmet", Description = "Takes 35% of the damage to the head.", Shape = ItemShape.Helmet, Main = 0x4B5320, Accent = 0x2C2C2C, Price = 120, Stack = false, Unique = true,
            Equip = EquipType.Head, AutoEquip = true, Armor = 0.35f },
        new() { Name = "Baseball Cap", Description = "Keeps the sun out of your eyes.", Shape = ItemShape.Cap, Main = 0x2E86C1, Accent = 0xF4F6F7, Price = 10, Stack = false, Unique = true,
            Equip = EquipType.Head, AutoEquip = true, Armor = 0.05f },
        new() { Name = "Kevlar Vest", Description = "Takes 40% of the damage to the body.", Shape = ItemShape.Vest, Main = 0x34495E, Accent = 0x1B2631, Price = 200, Stack = false, Unique = true,
            Equip = EquipType.Armor, AutoEquip = true, Armor = 0.4f },
        new() { Name = "Leather Jacket", Description = "Takes 15% of the damage to the body.", Shape = ItemShape.Vest, Main = 0x6E2C00, Accent = 0x2E1503, Price = 70, Stack = false, Unique = true,
            Equip = EquipType.Armor, AutoEquip = true, Armor = 0.15f },
        new() { Name = "Small Backpack", Description = "A few more pockets.", Shape = ItemShape.Backpack, Main = 0x7D6608, Accent = 0x4D3F05, Price = 60, Stack = false, Unique = true,
            Equip = EquipType.BackPack, AutoEquip = true, InventoryPlus = 10, Ingredient = true, Crafted = true },
        new() { Name = "Hiking Backpack", Description = "Room for everything.", Shape = ItemShape.Backpack, Main = 0x1E8449, Accent = 0xD35400, Price = 150, Stack = false, Unique = true,
            Equip = EquipType.BackPack, AutoEquip = true, InventoryPlus = 25, Crafted = true },
        new() { Name = "Sneakers", Description = "Light on the feet.", Shape = ItemShape.Boot, Main = 0xECF0F1, Accent = 0xE74C3C, Price = 30, Stack = false, Unique = true,
            Equip = EquipType.Foot, AutoEquip = true, Armor = 0.02f },
        new() { Name = "Combat Boots", Description = "Heavy boots for rough ground.", Shape = ItemShape.Boot, Main = 0x3B2F2F, Accent = 0x111111, Price = 80, Stack = false, Unique = true,
            Equip = EquipType.Foot, AutoEquip = true, Armor = 0.08f },

        // ---- tools ----------------------------------------------------------------------------
        new() { Name = "Wood Axe", Description = "Chops trees into logs. Also a weapon.", Shape = ItemShape.Axe, Main = 0x95A5A6, Accent = 0xC0392B, Price = 50, Stack = false,
            Equip = EquipType.PrimaryUse, View = ItemViewKind.Melee, Damage = 28, FireRate = 0.9f, Range = 2.5f, UsingType = Hands, Crafted = true },
        new() { Name = "Pickaxe", Description = "Breaks stone and scrap loose.", Shape = ItemShape.Pickaxe, Main = 0x7F8C8D, Accent = 0x5D6D7E, Price = 55, Stack = false,
            Equip = EquipType.PrimaryUse, View = ItemViewKind.Melee, Damage = 26, FireRate = 1f, Range = 2.5f, UsingType = Hands, Crafted = true },
        new() { Name = "Hammer", Description = "For building and repairs.", Shape = ItemShape.Hammer, Main = 0x566573, Accent = 0xF1C40F, Price = 25, Stack = false,
            Equip = EquipType.PrimaryUse, View = ItemViewKind.Melee, Damage = 15, FireRate = 0.6f, Range = 2.5f, UsingType = Hands, Crafted = true },
        new() { Name = "Fuel Can", Description = "Ten litres of petrol for a car.", Shape = ItemShape.FuelCan, Main = 0xC0392B, Accent = 0xF4D03F, Price = 40, SavePreviousUse = false,
            View = ItemViewKind.Use, UsingType = Using, FuelPlus = 100f },
        new() { Name = "Flashlight", Description = "Lights the way at night.", Shape = ItemShape.Flashlight, Main = 0x212F3D, Accent = 0xF7DC6F, Price = 35, Stack = false,
            Equip = EquipType.Use, View = ItemViewKind.Hold, UsingType = OneHand },

        // ---- buildings ------------------------------------------------------------------------
        new() { Name = "Wooden Wall", Description = "Place it to build a wall. Stays between games.", Shape = ItemShape.Wall, Main = 0xA0522D, Accent = 0x6B3A1E, Price = 30, SavePreviousUse = false,
            View = ItemViewKind.Place, UsingType = Using, Crafted = true },
        new() { Name = "Metal Wall", Description = "A sturdier wall of sheet metal.", Shape = ItemShape.Wall, Main = 0x85929E, Accent = 0x566573, Price = 80, SavePreviousUse = false,
            View = ItemViewKind.Place, UsingType = Using, Crafted = true },
        new() { Name = "Storage Box", Description = "Place it to keep items between games.", Shape = ItemShape.Box, Main = 0x9C640C, Accent = 0x5E3C07, Price = 50, SavePreviousUse = false,
            View = ItemViewKind.Place, UsingType = Using, Crafted = true, StorageSlots = 20 },
        new() { Name = "Metal Locker", Description = "A large box for the things that matter.", Shape = ItemShape.Box, Main = 0x2874A6, Accent = 0x1B4F72, Price = 120, SavePreviousUse = false,
            View = ItemViewKind.Place, UsingType = Using, Crafted = true, StorageSlots = 40 },

        // ---- materials ------------------------------------------------------------------------
        new() { Name = "Wood Log", Description = "Crafting material: cut into planks.", Shape = ItemShape.Log, Main = 0x6E4B2A, Accent = 0xD2B48C, Price = 2, Ingredient = true },
        new() { Name = "Wooden Plank", Description = "Crafting material for walls and boxes.", Shape = ItemShape.Plank, Main = 0xC19A6B, Accent = 0xA67B5B, Price = 3, Ingredient = true, Crafted = true },
        new() { Name = "Stone", Description = "Crafting material.", Shape = ItemShape.Stone, Main = 0x909497, Accent = 0x707B7C, Price = 1, Ingredient = true },
        new() { Name = "Scrap Metal", Description = "Crafting material for metal things.", Shape = ItemShape.Scrap, Main = 0x7B7D7D, Accent = 0xA04000, Price = 4, Ingredient = true },
        new() { Name = "Cloth", Description = "Crafting material for bandages and bags.", Shape = ItemShape.Cloth, Main = 0xD5D8DC, Accent = 0x5499C7, Price = 2, Ingredient = true },
        new() { Name = "Nails", Description = "Crafting material: holds planks together.", Shape = ItemShape.Nails, Main = 0xBDC3C7, Accent = 0x797D7F, Price = 1, Quantity = 10, Ingredient = true, Crafted = true },
        new() { Name = "Rope", Description = "Crafting material.", Shape = ItemShape.Rope, Main = 0xC8A165, Accent = 0x8D6E3F, Price = 3, Ingredient = true, Crafted = true },

        // ---- the bare hands, for the first-person view slot -----------------------------------
        new() { Name = "Fists", Description = "Your own two hands.", Shape = ItemShape.Fist, Main = 0xE0AC69, Accent = 0xC68642, Stack = false,
            Equip = EquipType.FPSItemView, View = ItemViewKind.Melee, Damage = 8, FireRate = 0.5f, Range = 2.5f, UsingType = Hands },
    };
}
