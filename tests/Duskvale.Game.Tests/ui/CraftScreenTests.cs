/*
 * Tests the crafting list against the recipes of the shared craft world. Screen builds a small set
 * of objects for the list to work on, and the test then adds materials in steps, watching the
 * chosen row's text and button and the item counts change with them.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;
using static Duskvale.Game.Tests.CraftWorld;
using Text = Duskvale.Engine.UI.Text;

namespace Duskvale.Game.Tests;

public class CraftScreenTests
{
    private static (CraftWorld w, GUICraftListLoader screen) Screen()
    {
        var w = new CraftWorld();
        var go = w.World.CreateObject("Crafting");
        go.AddComponent<RectTransform>();
        var content = w.World.CreateObject("Content");
        content.Transform.SetParent(go.Transform, false);
        var list = go.AddComponent<GUIPlayerItemLoader>();
        list.currentInventory = w.Inventory;
        var screen = go.AddComponent<GUICraftListLoader>();
        screen.Canvas = content.AddComponent<RectTransform>();
        screen.PlayerList = list;
        var row = w.World.CreateObject("Row");
        row.AddComponent<RectTransform>();
        var craft = row.AddComponent<GUICraft>();
        craft.Name = row.AddComponent<Text>();
        var needs = w.World.CreateObject("Needs");
        needs.Transform.SetParent(row.Transform, false);
        craft.Needs = needs.AddComponent<Text>();
        var button = w.World.CreateObject("Craft");
        button.Transform.SetParent(row.Transform, false);
        craft.CraftButton = button;
        // The row serves as the template behind GUICraftPrefab, so it is switched off; the rows
        // the test reads are there after the step below.
        row.SetActive(false);
        screen.GUICraftPrefab = craft;
        w.Step();
        return (w, screen);
    }

    [Fact]
    public void The_selected_recipe_shows_what_is_missing_and_crafts_once_everything_is_there()
    {
        var (w, screen) = Screen();
        Assert.Equal(w.Crafting.ItemCraftList.Select(r => r.ResultName), screen.Rows.Select(r => r.Name!.Content));
        int plank = Array.IndexOf(w.Crafting.ItemCraftList, w.Recipe("Plank"));
        screen.Rows[plank].Select();
        w.Add(Wood, 3);
        w.Step();
        var row = screen.Rows[plank];
        Assert.Contains("Wood X 3", row.Needs!.Content);
        Assert.Contains("> Ready", row.Needs.Content);
        Assert.Contains(">Nails X 1</color>", row.Needs.Content); // the whole line in the missing colour
        Assert.False(row.CraftButton!.ActiveSelf); // no nails yet
        // Craft is called although the button is hidden, to show that crafting itself refuses
        // without nails: three seconds, longer than a batch takes, bring no plank.
        row.Craft();
        w.RunSeconds(3f);
        Assert.Equal(0, w.Num(Plank));

        w.Add(Nails, 1);
        w.Step();
        Assert.True(row.CraftButton.ActiveSelf);
        row.Craft();
        w.Step();
        Assert.False(row.CraftButton.ActiveSelf); // a batch is running
        // One batch uses 3 wood and 1 nails and yields 2 planks within these 2.5 seconds, leaving
        // no material behind.
        w.RunSeconds(2.5f);
        Assert.Equal(2, w.Num(Plank));
        Assert.Equal((0, 0), (w.Num(Wood), w.Num(Nails)));
    }
}
