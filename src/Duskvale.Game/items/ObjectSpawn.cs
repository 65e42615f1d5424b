using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>A spawn marker: names the object it stands for and the item id that object gets.</summary>
public class ObjectSpawn : Component
{
    public string ItemID = "";
    public string ItemUID = "";

    /// <summary>The object this marker stands for.</summary>
    public GameObject? Item;

    public int Group = 2;

    public void SetItemID(string id) => ItemID = id ?? "";
    public void SetItemUID(string uid) => ItemUID = uid ?? "";
}
