using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Content;

/// <summary>Heat sources: world objects with an inventory of their own that cook what is put in them.</summary>
public static class CookerTemplates
{
    public const string CampFireName = "Camp Fire";

    /// <summary>
    /// A replicated camp fire cooking the heat recipes of the recipe table over <paramref name="items"/>,
    /// the templates of the item database of the world it is for.
    /// </summary>
    public static GameObject CampFire(IReadOnlyList<ItemData> items, Logger log) => CampFire(RecipeBook.Cooking(items, log));

    /// <summary>A replicated camp fire cooking <paramref name="mixes"/>.</summary>
    public static GameObject CampFire(ItemCrafter[] mixes)
    {
        var root = GameObject.CreateTemplate(CampFireName);
        root.AddComponent<NetworkIdentity>();
        root.AddComponent<CharacterInventory>();
        root.AddComponent<ItemCooker>().ItemMixes = mixes;
        return root;
    }
}
