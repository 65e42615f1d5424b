using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>
/// A world with a small item database, a stand-in spawner and one survivor. The items, by index:
/// 0 Ammo (stacks), 1 Bandage (stacks, usable), 2 Rifle (back gun, auto-equip), 3 Helmet and
/// 4 Cap (unique head wear), 5 Grenade (auto-equip, not remembered as primary), 6 Pistol (hip gun).
/// </summary>
internal sealed class InventoryWorld
{
    public const int Ammo = 0, Bandage = 1, Rifle = 2, Helmet = 3, Cap = 4, Grenade = 5, Pistol = 6;
    public const int RifleUsing = 2, PistolUsing = 1;

    public readonly World World;
    public readonly ItemManager Database;
    public readonly FakeSpawner Spawner;
    public readonly CharacterInventory Inventory;
    public readonly CapturingLogSink Log = new();

    public InventoryWorld(Action<GameObject>? setupTemplate = null, IPrefsStore? prefs = null, Action<Scene>? extra = null, string sceneName = "items test")
    {
        World = TestWorlds.Create("inventory", prefs, Log);
        FakeSpawner? spawner = null;
        Database = TestItems.Database(World, InventoryWorld.Items(), extra: s =>
        {
            spawner = s.CreateObject("spawner").AddComponent<FakeSpawner>();
            extra?.Invoke(s);
        }, sceneName: sceneName);
        Spawner = spawner!;
        var template = CharacterTemplates.Survivor();
        setupTemplate?.Invoke(template);
        Inventory = EngineObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<CharacterInventory>()!;
        Step();
    }

    public ItemData this[int index] => Database.GetItem(index)!;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(TestWorlds.Frame);
        World.MakeCurrent();
    }

    public ItemSticker Slot(string tag) => Inventory.itemStickers.First(s => s.Tag == tag);

    /// <summary>The item index of the model a slot's first child is, or -1 when it holds none.</summary>
    public static int ModelIn(ItemSticker slot) =>
        slot.IsEmpty() ? -1 : slot.Transform.GetChild(0).GameObject.GetComponent<WornMark>()?.ItemIndex ?? -2;

    public static ItemData[] Items() => new[]
    {
        TestItems.Template("Ammo"),
        TestItems.Template("Bandage", view: View<FPSItemUsing>("Bandage")),
        Equipped("Rifle", EquipType.PrimaryGun, Rifle, RifleUsing, stack: false, auto: true, view: View<FPSWeaponEquipment>("Rifle")),
        Equipped("Helmet", EquipType.Head, Helmet, 0, stack: false, auto: true, unique: true),
        Equipped("Cap", EquipType.Head, Cap, 0, stack: false, auto: true, unique: true),
        Equipped("Grenade", EquipType.Grenade, Grenade, 4, stack: true, auto: true, view: View<FPSItemThrow>("Grenade"), savePrevious: false),
        Equipped("Pistol", EquipType.SecondaryGun, Pistol, PistolUsing, stack: false, auto: true, view: View<FPSWeaponEquipment>("Pistol")),
    };

    private static GameObject View<T>(string name) where T : FPSItemEquipment, new()
    {
        var view = GameObject.CreateTemplate(name + " (hands)");
        view.AddComponent<T>();
        return view;
    }

    private static ItemData Equipped(string name, EquipType kind, int index, int usingType, bool stack, bool auto,
        GameObject? view = null, bool unique = false, bool savePrevious = true)
    {
        var model = GameObject.CreateTemplate(name + " (worn)");
        model.AddComponent<MeshRenderer>();
        model.AddComponent<WornMark>().ItemIndex = index;
        var worn = model.AddComponent<ItemEquipment>();
        worn.itemType = kind;
        worn.AutoEquip = auto;
        worn.UsingType = usingType;
        // The database takes a weapon's holding style from its hand-held view.
        if (view?.GetComponent<FPSWeaponEquipment>() is { } weapon) weapon.UsingType = usingType;
        var item = TestItems.Template(name, stack, view, worn);
        item.UniqueItem = unique;
        item.SavePreviousUse = savePrevious;
        return item;
    }
}

/// <summary>Tells which item a worn model instance was made from.</summary>
internal sealed class WornMark : Component
{
    public int ItemIndex;
}

/// <summary>Records the named messages an object receives.</summary>
internal sealed class MessageRecorder : Component
{
    public readonly List<GameObject> Attached = new();
    public readonly List<int> EquipChanged = new();

    public void OnAttached(GameObject model) => Attached.Add(model);
    public void OnEquipChanged(int usingType) => EquipChanged.Add(usingType);
}
