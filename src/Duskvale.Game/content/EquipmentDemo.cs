using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>Dresses a character of the equipment scene: gives it items by name and takes one into its hands.</summary>
public class EquipmentDemo : Component
{
    public string[] Wear = Array.Empty<string>();
    public string InHands = "";

    protected override void Start()
    {
        var database = Korvo.itemManager;
        var inventory = GetComponent<CharacterInventory>();
        if (database == null || !inventory) return;
        foreach (var name in Wear)
        {
            var stack = inventory!.AddItemByItemData(database.GetItemDataByName(name), 1, -1, -1);
            if (stack != null && name == InHands) inventory.ToggleUseEquipped(stack);
        }
        // Only the player's own camera sees the hand-held view; this scene is looked at from outside.
        if (inventory!.FPSEquipment) inventory.FPSEquipment!.Hide(false);
    }
}
