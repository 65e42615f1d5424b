using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>On every placeable object: the id of the item that placed it, extra data and its unique id.</summary>
public class ObjectPlacing : Component
{
    public string ItemID = "";
    public string ItemData = "";
    public string ItemUID = "";

    public void SetItemID(string id) => ItemID = id ?? "";
    public void SetItemUID(string uid) => ItemUID = uid ?? "";
    public void SetItemData(string data) => ItemData = data ?? "";
}
