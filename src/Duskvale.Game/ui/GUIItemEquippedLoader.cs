/*
 * Polls the player list's inventory and rebinds the slot widgets when that reference changes or
 * after this component was disabled. A missing inventory is bound too, which empties the widgets.
 */
using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>The equipment slot widgets of the inventory screen, bound to the player's slots while shown.</summary>
public sealed class GUIItemEquippedLoader : Component
{
    public GUIItemEquipped[] ItemEquippeds = Array.Empty<GUIItemEquipped>();
    public GUIPlayerItemLoader? PlayerList;

    [NotCloned] public bool setup;
    [NotCloned] private CharacterInventory? _bound;

    protected override void Awake()
    {
        // Widgets assigned beforehand win; children are searched only when there are none.
        if (ItemEquippeds.Length == 0) ItemEquippeds = GetComponentsInChildren<GUIItemEquipped>();
    }

    protected override void OnDisable() => setup = false;

    protected override void Update()
    {
        var inventory = PlayerList ? PlayerList!.currentInventory : null;
        if (setup && inventory == _bound) return;
        _bound = inventory;
        for (int i = 0; i < ItemEquippeds.Length; i++)
            if (ItemEquippeds[i]) ItemEquippeds[i].Bind(inventory);
        // Stays false without an inventory, so binding repeats each frame until one appears.
        setup = inventory;
    }

    /// <summary>Clears what the slot widgets show.</summary>
    public void RestEquipShortcut()
    {
        // Bindings stay, so a widget's next Update shows a worn stack again.
        for (int i = 0; i < ItemEquippeds.Length; i++)
            if (ItemEquippeds[i]) ItemEquippeds[i].Clear();
    }
}
