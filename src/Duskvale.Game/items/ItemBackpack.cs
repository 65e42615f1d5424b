using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>The bag a dead character leaves: a world item holding a whole inventory text.</summary>
public class ItemBackpack : ItemData
{
    /// <summary>The named message a picked-up backpack answers its character with.</summary>
    public const string BackpackCallback = "PickupItemBackpackCallback";

    /// <summary>The inventory text of the whole content; kept on the server's copy only.</summary>
    public string? SyncItemdata;

    public void SetDropItem(string? itemdata) => SyncItemdata = itemdata;

    /// <summary>Hands the whole content to the acting character once, then leaves the world.</summary>
    public override void Pickup(Component character)
    {
        if (!TakeOnce(character)) return;
        character.SendMessage(BackpackCallback, this, MessageOptions.RequireReceiver);
        Destroy(GameObject);
    }
}
