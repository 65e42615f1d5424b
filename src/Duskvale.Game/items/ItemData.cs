using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Items;

/// <summary>
/// An item template: the item's definition and, spawned, the object that lies in the world. The
/// item database gives every template its index and id at start-up. A world copy's count and tag
/// are synchronised, so every peer sees what a pickup gives from the spawn on.
/// </summary>
public class ItemData : NetBehaviour
{
    public Picture? ImageSprite;
    public string ItemName = "";
    public string Description = "";
    public int Price;
    public bool Stack = true;
    public bool UniqueItem;
    public bool HideOnUse = true;

    /// <summary>What the character holds in the hands when this is the primary item; none for items never held.</summary>
    public GameObject? ItemFPS;

    /// <summary>The model attached to the body when equipped; none for items never equipped.</summary>
    public ItemEquipment? ItemEquip;

    private int _quantity = 1;
    private int _numTag = -1;

    /// <summary>The units a world copy gives when picked up.</summary>
    [Sync]
    public int Quantity
    {
        get => _quantity;
        set => SetSync(ref _quantity, value);
    }

    /// <summary>The tag carried with those units (for a gun the rounds in its magazine); -1 none.</summary>
    [Sync]
    public int NumTag
    {
        get => _numTag;
        set => SetSync(ref _numTag, value);
    }

    /// <summary>Played at the character that picks the item up; none for a silent pickup.</summary>
    public AudioClip? SoundPickup;

    public string ItemID = "";
    public int ItemIndex;
    public bool SavePreviousUse = true;

    /// <summary>The named message a picked-up item answers its character with.</summary>
    public const string PickupCallback = "PickupItemCallback";

    // Set by the first pickup: the copy stays in the world until the end of the frame, and a second
    // "Pickup" in that frame (two players reaching at once) must hand nothing out again.
    [NotCloned] private bool _pickedUp;

    /// <summary>True once a character has picked this copy up.</summary>
    public bool IsPickedUp => _pickedUp;

    /// <summary>
    /// Reached by "Pickup" on the server: hands the item to the acting character once, then leaves
    /// the world (on every peer).
    /// </summary>
    public virtual void Pickup(Component character)
    {
        if (!TakeOnce(character)) return;
        character.SendMessage(PickupCallback, this, MessageOptions.RequireReceiver);
        Destroy(GameObject);
    }

    /// <summary>True the first time a living character asks; every later ask gets false.</summary>
    protected bool TakeOnce(Component? character)
    {
        if (_pickedUp || !character) return false;
        _pickedUp = true;
        return true;
    }

    /// <summary>Shows the item's name and quantity where it lies; the view ray asks every frame.</summary>
    public void GetInfo() => World?.Registry.Get<IHud>()?.ShowInfo(ItemName + " x " + Quantity, Transform.Position);

    // A copy lying in the world is found by the queries of those around it; templates have no world.
    protected override void OnEnable()
    {
        if (World is { } world) KorvoRegistry.Of(world).LiveItems.Add(this);
    }

    protected override void OnDisable() => World?.Registry.LiveItems.Remove(this);
}
