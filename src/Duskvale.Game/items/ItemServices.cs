// Korvo.itemManager is the convenience over the current world for scene-building code.
#pragma warning disable RS0030
using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>The item database and the live world items in a world's registry; the registry itself knows no item type.</summary>
public static class ItemServices
{
    extension(KorvoRegistry registry)
    {
        /// <summary>The item database.</summary>
        public ItemManager? ItemManager { get => registry.Get<ItemManager>(); set => registry.Set(value); }

        /// <summary>The crafting recipes and the batch crafted on this device.</summary>
        public ItemCrafterManager? ItemCraftManager { get => registry.Get<ItemCrafterManager>(); set => registry.Set(value); }

        /// <summary>Items lying in the world (enabled world copies, not templates).</summary>
        public LiveSet<ItemData> LiveItems => registry.Members<ItemData>();
    }

    extension(World world)
    {
        /// <summary>The world's item database; null when it has none.</summary>
        public ItemManager? Items => world.Registry.ItemManager;
    }

    extension(Korvo)
    {
        /// <summary>The item database of the current world.</summary>
        public static ItemManager? itemManager
        {
            get => Korvo.Current.ItemManager;
            set => Korvo.Writable.ItemManager = value;
        }

        /// <summary>The crafting recipes of the current world.</summary>
        public static ItemCrafterManager? itemCraftManager
        {
            get => Korvo.Current.ItemCraftManager;
            set => Korvo.Writable.ItemCraftManager = value;
        }
    }
}
