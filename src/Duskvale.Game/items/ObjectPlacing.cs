using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// On every placeable object: the id of the item that placed it, extra data and its unique id. The
/// server sets them; a stock box keys its stock by the unique id, which save and restore keep.
/// </summary>
public class ObjectPlacing : NetBehaviour
{
    /// <summary>Sent to the object's own components once its data has arrived; nothing needs to handle it.</summary>
    public const string ReadyMessage = "OnPlacingReady";

    private string _itemID = "", _itemData = "", _itemUID = "";

    [Sync]
    public string ItemID
    {
        get => _itemID;
        set => SetSync(ref _itemID, value ?? "");
    }

    [Sync]
    public string ItemData
    {
        get => _itemData;
        set => SetSync(ref _itemData, value ?? "");
    }

    [Sync]
    public string ItemUID
    {
        get => _itemUID;
        set => SetSync(ref _itemUID, value ?? "");
    }

    public void SetItemID(string id) => ItemID = id;
    public void SetItemUID(string uid) => ItemUID = uid;
    public void SetItemData(string data) => ItemData = data;

    /// <summary>A new unique id, in the form of the save store's ids.</summary>
    public string GetUniqueID() => UniqueId.Make(DateTime.UtcNow, World?.Clock.TimeSinceStart ?? 0f, World?.Rng.Range(0, UniqueId.RandomBound) ?? 0);

    // The placed objects of this world, in the order they came, for the scene save.
    protected override void OnEnable() => PlacedObjects.Of(World)?.Add(this);

    protected override void OnDisable() => PlacedObjects.Of(World)?.Remove(this);

    protected override void OnStartClient()
    {
        if (IsServer) RpcTellAllItemData(ItemID, ItemData, ItemUID);
    }

    public void RpcTellAllItemData(string? itemID, string? itemData, string? itemUID)
    {
        if (SendRpc(nameof(RpcTellAllItemData), itemID, itemData, itemUID)) return;
        _itemID = itemID ?? "";
        _itemData = itemData ?? "";
        _itemUID = itemUID ?? "";
        SendMessage(ReadyMessage);
    }
}
