using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>
/// Turns the item table into item templates. Icons and meshes are shared assets made once per
/// process; the templates themselves are made per call, since the database writes ids into them
/// and every world gets its own.
/// </summary>
public static class ItemTemplates
{
    public const string ItemTag = "Item";

    /// <summary>Vertex-coloured and lit: every content model is coloured by its mesh.</summary>
    public static readonly Material ModelMaterial = new(Color.White, "item");

    private static readonly Lazy<Picture[]> Icons = new(() => MakeAll(r => ItemIcons.Draw(r.Shape, r.MainColor, r.AccentColor, r.Name)));
    private static readonly Lazy<Mesh[]> Models = new(() => MakeAll(r => ItemModels.Build(r.Shape, r.MainColor, r.AccentColor, r.Name)));

    public static Picture IconOf(int row) => Icons.Value[row];
    public static Mesh ModelOf(int row) => Models.Value[row];

    /// <summary>One template per row of <see cref="ItemTable.Rows"/>, in table order.</summary>
    public static ItemData[] BuildAll()
    {
        var rows = ItemTable.Rows;
        var items = new ItemData[rows.Length];
        for (int i = 0; i < rows.Length; i++) items[i] = Build(rows[i], i);
        for (int i = 0; i < rows.Length; i++) LinkAmmunition(rows[i], items[i], items);
        return items;
    }

    private static ItemData Build(ItemRow row, int index)
    {
        var go = ModelObject(row.Name, index);
        go.Tag = ItemTag;
        go.AddComponent<NetworkIdentity>();
        PickupVolume(go, ModelOf(index));
        var item = go.AddComponent<ItemData>();
        // Lying on the ground without the sun's shadows, an item still sits on something.
        go.AddComponent<BlobShadow>().Radius = 0.3f;
        item.ImageSprite = IconOf(index);
        item.ItemName = row.Name;
        item.Description = row.Description;
        item.Price = row.Price;
        item.Stack = row.Stack;
        item.UniqueItem = row.Unique;
        item.HideOnUse = row.HideOnUse;
        item.Quantity = row.Quantity;
        item.NumTag = row.NumTag;
        item.SavePreviousUse = row.SavePreviousUse;
        if (row.Equip != EquipType.None) item.ItemEquip = WornModel(row, index);
        item.ItemFPS = HandHeldView(row, index);
        return item;
    }

    /// <summary>Thinnest side of the volume the interaction ray finds a lying item by.</summary>
    public const float LeastPickupSide = 0.12f;

    // A box around the model on the pickup layer: the interaction ray and hands find the item, walkers pass through it.
    public static void PickupVolume(GameObject go, Mesh model) => PickupVolume(go, model.Bounds);

    public static void PickupVolume(GameObject go, Bounds bounds)
    {
        go.Layer = Layers.Pickups;
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = Vector3.Max(bounds.Size, new Vector3(LeastPickupSide));
        collider.Center = new Vector3(bounds.Center.X, MathF.Max(bounds.Center.Y, LeastPickupSide / 2), bounds.Center.Z);
    }

    private static GameObject ModelObject(string name, int index)
    {
        var go = GameObject.CreateTemplate(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = ModelOf(index);
        renderer.Material = ModelMaterial;
        return go;
    }

    private static ItemEquipment WornModel(ItemRow row, int index)
    {
        var worn = ModelObject(row.Name + " (worn)", index).AddComponent<ItemEquipment>();
        worn.itemType = row.Equip;
        worn.AutoEquip = row.AutoEquip;
        worn.AutoToggle = row.AutoToggle;
        worn.Armor = row.Armor;
        worn.InventoryPlus = row.InventoryPlus;
        return worn;
    }

    private static GameObject? HandHeldView(ItemRow row, int index)
    {
        if (row.View == ItemViewKind.None) return null;
        var view = HandHeldViews.Root(row, ModelOf(index), ModelMaterial);
        switch (row.View)
        {
            case ItemViewKind.Gun:
            case ItemViewKind.Melee:
                Weapon(view.AddComponent<FPSWeaponEquipment>(), row);
                break;
            case ItemViewKind.Throw:
                var thrower = view.AddComponent<FPSItemThrow>();
                thrower.UsingType = row.UsingType;
                // A grenade flies as a projectile that explodes; anything else thrown is just its model.
                if (row.Shape == ItemShape.Grenade) thrower.Item = ProjectileTemplates.Grenade(name: row.Name + " (thrown)");
                else
                {
                    thrower.Item = ModelObject(row.Name + " (thrown)", index);
                    thrower.Item.AddComponent<NetworkIdentity>();
                }
                break;
            case ItemViewKind.Use:
                var user = view.AddComponent<FPSItemUsing>();
                user.UsingType = row.UsingType;
                user.Item = UseEffect(row);
                break;
            case ItemViewKind.Place:
                PlacedTemplates.Furnish(view.AddComponent<FPSItemPlacing>(), row, ModelOf(index), ModelMaterial);
                break;
            default:
                view.AddComponent<FPSItemEquipment>();
                break;
        }
        HandHeldViews.Dress(view, row, ModelOf(index));
        return view;
    }

    // What a used item leaves on its holder for one frame: healing and pills, food and water, fuel for a car.
    private static GameObject? UseEffect(ItemRow row)
    {
        bool heals = row.HealthPlus > 0 || row.PillPlus > 0, feeds = row.FoodPlus > 0 || row.WaterPlus > 0, fuels = row.FuelPlus > 0f;
        if (!heals && !feeds && !fuels) return null;
        var effect = GameObject.CreateTemplate(row.Name + " (effect)");
        if (heals)
        {
            var food = effect.AddComponent<ApplyFood>();
            food.HealthPlus = row.HealthPlus;
            food.DrinkPlus = row.PillPlus;
        }
        if (feeds)
        {
            var needs = effect.AddComponent<ApplyNeeds>();
            needs.FoodPlus = row.FoodPlus;
            needs.WaterPlus = row.WaterPlus;
        }
        if (fuels) effect.AddComponent<FuelApplying>().FuelPlus = row.FuelPlus;
        return effect;
    }

    private static void Weapon(FPSWeaponEquipment weapon, ItemRow row)
    {
        bool melee = row.View == ItemViewKind.Melee;
        weapon.CurtaDistancia = melee;
        weapon.InfinityAmmo = melee;
        weapon.AmmoMax = weapon.Ammo = row.Clip;
        weapon.ClipSize = row.ClipStep > 0 ? row.ClipStep : row.Clip;
        weapon.Damage = row.Damage;
        weapon.FireRate = row.FireRate;
        weapon.Spread = row.Spread;
        weapon.BulletNum = row.Bullets;
        weapon.Distance = row.Range;
        weapon.HoldFire = row.HoldFire;
        weapon.HideWhenZoom = row.Scope;
        weapon.UsingType = row.UsingType;
    }

    // Guns load the ammunition row they name; what is thrown, used or placed uses up the item itself.
    private static void LinkAmmunition(ItemRow row, ItemData item, ItemData[] items)
    {
        var view = item.ItemFPS;
        if (view == null) return;
        if (view.GetComponent<FPSWeaponEquipment>() is { } weapon && row.Ammo.Length > 0)
            weapon.ItemUsed = Array.Find(items, i => i.ItemName == row.Ammo);
        if (view.GetComponent<FPSItemThrow>() is { } thrower) thrower.ItemUsed = item;
        if (view.GetComponent<FPSItemUsing>() is { } user) user.ItemUsed = item;
        if (view.GetComponent<FPSItemPlacing>() is { } placer) placer.ItemUsed = item;
    }

    private static T[] MakeAll<T>(Func<ItemRow, T> make)
    {
        var rows = ItemTable.Rows;
        var made = new T[rows.Length];
        for (int i = 0; i < rows.Length; i++) made[i] = make(rows[i]);
        return made;
    }
}
