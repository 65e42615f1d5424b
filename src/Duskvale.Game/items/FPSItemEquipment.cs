using Duskvale.Engine;

namespace Duskvale.Game.Items;

/// <summary>
/// What a character holds in its hands: the item's first-person view. Player control, AI and
/// animations drive it through the trigger operations; kinds of view override them.
/// </summary>
public class FPSItemEquipment : Component
{
    /// <summary>The animator's trigger of a use or a shot, and the integer that says which kind.</summary>
    public const string ShootTrigger = "shoot", ShootTypeParameter = "shoot_type";

    /// <summary>The item's id; set with its index by <see cref="SetItem"/>.</summary>
    public string ItemID { get; private set; } = "";

    /// <summary>The item's index in the item database; -1 for a view that is no item (the bare hands).</summary>
    public int ItemIndex { get; private set; } = -1;

    /// <summary>The view is of an item of the database, which names its shots; the bare hands are not.</summary>
    public bool IsItem => ItemIndex >= 0;

    /// <summary>Short status text for the HUD, such as the rounds left.</summary>
    public string Info = "";

    /// <summary>The inventory stack this view was taken from.</summary>
    public ItemCollector? CollectorSlot;

    public bool OnFire1;
    public bool OnFire2;

    /// <summary>False for views held by AI, which show no effects.</summary>
    public bool IsVisible = true;

    public virtual void Trigger() => OnFire1 = true;
    public virtual void Trigger2() => OnFire2 = true;
    public virtual void OnTriggerRelease() => OnFire1 = false;
    public virtual void OnTrigger2Release() => OnFire2 = false;
    public virtual void Reload() { }
    public virtual void ReloadComplete() { }
    public virtual void OnAction() { }

    // The view's own renderers, taken the first time: weapons show themselves every frame, and
    // effects hung under the view later (a muzzle flash) keep their own visibility.
    [NotCloned] private MeshRenderer[]? _renderers;

    /// <summary>Switches every renderer of the view and its children on or off.</summary>
    public void Hide(bool visible)
    {
        _renderers ??= GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        for (int i = 0; i < _renderers.Length; i++)
            if (_renderers[i]) _renderers[i].Enabled = visible;
    }

    public void SetItemID(string id) => ItemID = id;

    /// <summary>The one way the database names the item a view is of: its id and index together.</summary>
    public void SetItem(ItemData item)
    {
        ItemID = item.ItemID;
        ItemIndex = item.ItemIndex;
    }

    /// <summary>The holding style a weapon view gives the item's worn model; none for views that are not weapons.</summary>
    public virtual int? WeaponUsingType => null;

    /// <summary>The networked object this view makes for everybody (a thrown grenade, a placed wall); none by default.</summary>
    public virtual GameObject? SharedObject => null;
}
