namespace Duskvale.Game.Items;

/// <summary>The bag a dead character leaves: a world item holding a whole inventory text.</summary>
public class ItemBackpack : ItemData
{
    /// <summary>The inventory text of the whole content; kept on the server's copy only.</summary>
    public string? SyncItemdata;

    public void SetDropItem(string? itemdata) => SyncItemdata = itemdata;
}
