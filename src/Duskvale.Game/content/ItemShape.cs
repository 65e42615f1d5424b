namespace Duskvale.Game.Content;

/// <summary>The drawing an item's icon and world model are made from; colours come from its row.</summary>
public enum ItemShape
{
    Cartridges, Shells, Rocket,
    Pistol, Smg, Rifle, Sniper, Shotgun, Launcher,
    Knife, Machete, Bat, Fist,
    Grenade, Canister,
    Meat, Fish, Can, Fruit, Bottle,
    Bandage, MedKit, Pills,
    Helmet, Cap, Vest, Backpack, Boot,
    Axe, Pickaxe, Hammer, FuelCan, Flashlight,
    Wall, Box,
    Log, Plank, Stone, Scrap, Cloth, Nails, Rope,
}
