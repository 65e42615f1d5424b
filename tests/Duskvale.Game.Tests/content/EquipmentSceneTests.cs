/*
 * Builds the equipment scene, runs one frame and compares what its three survivors wear with the
 * expected item names. Each survivor is recognised by something worn, not by its place in the
 * list, so the order in which the world returns them does not matter.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

public class EquipmentSceneTests
{
    [Fact]
    public void The_survivors_wear_the_table_items_they_were_given()
    {
        using var world = TestWorlds.Create();
        TestWorlds.LoadScene(world, EquipmentScene.Name, EquipmentScene.Build);
        world.Step(TestWorlds.Frame);
        var survivors = new List<CharacterInventory>();
        world.FindObjectsOfType(survivors);
        Assert.Equal(3, survivors.Count);
        var database = Korvo.itemManager!;

        // Turns a slot into an item name through the database, with an empty string for an empty
        // slot. First throws if no sticker has the tag, so a mistyped tag fails loudly.
        string Worn(CharacterInventory inventory, string tag)
        {
            var slot = inventory.itemStickers.First(s => s.Tag == tag);
            return slot.IsEmpty() ? "" : database.GetItem(slot.ItemIndex)!.ItemName;
        }

        var back = survivors.Find(s => Worn(s, "BackPack") == "Hiking Backpack")!;
        Assert.Equal(("Kevlar Vest", "Assault Rifle", "Hunting Rifle"), (Worn(back, "Armor"), Worn(back, "Back1"), Worn(back, "Back2")));
        var armed = survivors.Find(s => Worn(s, "Hand") != "")!;
        Assert.Equal("Assault Rifle", Worn(armed, "Hand"));
        Assert.False(armed.itemStickers.First(s => s.Tag == "Back1").IsVisible);
        var capped = survivors.Find(s => Worn(s, "Head") == "Baseball Cap")!;
        Assert.Equal(("Leather Jacket", "Sneakers", "Pistol", "Combat Knife"), (Worn(capped, "Armor"), Worn(capped, "Foot"), Worn(capped, "Hip"), Worn(capped, "Blade")));
    }
}
