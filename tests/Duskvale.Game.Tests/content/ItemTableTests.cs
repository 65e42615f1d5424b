/*
 * Checks the item templates built from the item table: names, attachment kinds, ammunition,
 * consumables, icons and models, and then how the boot scene and the items scene present them.
 * Most checks read one static array of templates, built once for the class and not to be changed
 * by a test. Row i of the table, template i and model i belong together, and several tests rely on
 * that shared index. The two scene tests create worlds of their own.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

public sealed class ItemTableTests
{
    private static readonly ItemData[] Items = ItemTemplates.BuildAll();

    /// <summary>
    /// Null means either that the item has no first-person object or that the object lacks this
    /// component; the tests read both as "not this kind of item".
    /// </summary>
    private static T? View<T>(ItemData item) where T : FPSItemEquipment => item.ItemFPS?.GetComponent<T>();

    [Fact]
    public void EveryAttachmentKindHasAtLeastOneItem()
    {
        foreach (EquipType kind in Enum.GetValues<EquipType>())
        {
            // None has no equipment object to look for, so it is matched by an item whose
            // ItemEquip is null; the other kinds are matched by itemType.
            bool found = kind == EquipType.None
                ? Array.Exists(Items, i => i.ItemEquip == null)
                : Array.Exists(Items, i => i.ItemEquip != null && i.ItemEquip.itemType == kind);
            Assert.True(found, $"no item of kind {kind}");
        }
    }

    [Fact]
    public void NamesAreUniqueAndEveryItemIsDescribedPricedAndTagged()
    {
        var names = new HashSet<string>();
        foreach (var item in Items)
        {
            // Add returns false for a name already in the set, so the assert fails at the second
            // item of that name.
            Assert.True(names.Add(item.ItemName), $"two items are called {item.ItemName}");
            Assert.False(string.IsNullOrWhiteSpace(item.Description), item.ItemName);
            Assert.Equal(ItemTemplates.ItemTag, item.GameObject.Tag);
            Assert.True(item.Quantity >= 1, item.ItemName);
        }
    }

    [Fact]
    public void EveryGunLoadsAnAmmunitionItemOfTheTableAndMeleeNeedsNone()
    {
        int guns = 0;
        foreach (var item in Items)
        {
            var weapon = View<FPSWeaponEquipment>(item);
            if (weapon == null) continue;
            // InfinityAmmo separates the weapons that load nothing from the guns. These must name
            // no ammunition item and have CurtaDistancia set, and they do not add to the gun
            // count.
            if (weapon.InfinityAmmo)
            {
                Assert.Null(weapon.ItemUsed);
                Assert.True(weapon.CurtaDistancia, item.ItemName);
                continue;
            }
            guns++;
            Assert.NotNull(weapon.ItemUsed);
            // The ammunition must be one of the templates in this same array. An equal-looking
            // item from another build would be a different template.
            Assert.Contains(weapon.ItemUsed, Items);
            Assert.True(weapon.ItemUsed!.Stack, $"{item.ItemName} loads {weapon.ItemUsed.ItemName}, which does not stack");
            Assert.Null(weapon.ItemUsed.ItemFPS);
            Assert.False(item.Stack, item.ItemName);
            // A clip holds at least one round and the maximum is never below a full clip: a clip
            // of 30 with a maximum of 20 would fail.
            Assert.True(weapon.AmmoMax >= weapon.ClipSize && weapon.ClipSize >= 1, item.ItemName);
        }
        // Without a minimum count the test would pass on a table whose weapons had all become
        // melee.
        Assert.True(guns >= 5);
    }

    [Fact]
    public void ConsumablesUseThemselvesUpAndDoNotComeBackToTheHands()
    {
        foreach (var item in Items)
        {
            ItemData? used = View<FPSItemThrow>(item)?.ItemUsed ?? View<FPSItemUsing>(item)?.ItemUsed ?? View<FPSItemPlacing>(item)?.ItemUsed;
            // A null in the variable above may mean no such view or a view that names no item, so
            // the views are asked for again. Only the first case is skipped; the second fails at
            // the Assert.Same.
            if (View<FPSItemThrow>(item) == null && View<FPSItemUsing>(item) == null && View<FPSItemPlacing>(item) == null) continue;
            Assert.Same(item, used);
            Assert.False(item.SavePreviousUse, item.ItemName);
        }
        Assert.All(Array.FindAll(Items, i => View<FPSItemThrow>(i) != null), i => Assert.NotNull(View<FPSItemThrow>(i)!.Item));
        // What a placing item puts down must itself carry ObjectPlacing; a prefab without it fails
        // here.
        Assert.All(Array.FindAll(Items, i => View<FPSItemPlacing>(i) != null),
            i => Assert.NotNull(View<FPSItemPlacing>(i)!.Item!.GetComponent<ObjectPlacing>()));
    }

    [Fact]
    public void IconsAndModelsAreDrawnAndNoTwoItemsLookAlike()
    {
        var rows = ItemTable.Rows;
        for (int i = 0; i < rows.Length; i++)
        {
            var icon = Items[i].ImageSprite!;
            Assert.Equal((ItemIcons.Size, ItemIcons.Size), (icon.Width, icon.Height));
            // Twelve triangles are what a plain box needs, two for each of six faces.
            Assert.True(ItemTemplates.ModelOf(i).TriangleCount >= 12, rows[i].Name);
            Assert.Same(ItemTemplates.ModelOf(i), Items[i].GetComponent<MeshRenderer>()!.Mesh);
            // Comparing only with earlier items visits each pair once: four items make six
            // comparisons.
            for (int j = 0; j < i; j++)
            {
                Assert.False(icon.Pixels.AsSpan().SequenceEqual(Items[j].ImageSprite!.Pixels), $"{rows[i].Name} and {rows[j].Name} have the same icon");
                // Two models count as the same only when colours and positions both match, so one
                // shape in two colourings is allowed.
                Assert.False(ItemTemplates.ModelOf(i).Colors.AsSpan().SequenceEqual(ItemTemplates.ModelOf(j).Colors)
                             && ItemTemplates.ModelOf(i).Positions.AsSpan().SequenceEqual(ItemTemplates.ModelOf(j).Positions),
                    $"{rows[i].Name} and {rows[j].Name} have the same model");
            }
        }
    }

    [Fact]
    public void IconsShowTheItemOverItsTile()
    {
        foreach (var item in Items)
        {
            var icon = item.ImageSprite!;
            var tile = icon.GetPixel(6, 6);
            int drawn = 0;
            // Pixel (6, 6) is taken as the tile's background. A pixel counts as drawn when it
            // differs from that one and is more than half opaque, so a see-through fringe adds
            // nothing.
            foreach (var pixel in icon.Pixels) if (pixel != icon.Pixels[6 * icon.Width + 6] && Color.FromRgba32(pixel).A > 0.5f) drawn++;
            Assert.True(drawn > 150, $"{item.ItemName}'s icon is nearly empty ({drawn} pixels drawn on {tile})");
        }
    }

    [Fact]
    public void EveryBuildMakesFreshTemplatesThatShareTheAssets()
    {
        var again = ItemTemplates.BuildAll();
        Assert.Equal(Items.Length, again.Length);
        for (int i = 0; i < Items.Length; i++)
        {
            Assert.NotSame(Items[i], again[i]);
            Assert.Equal(Items[i].ItemName, again[i].ItemName);
            // The item objects are new on each build but the sprite is the same instance, so
            // building again does not draw the icons a second time.
            Assert.Same(Items[i].ImageSprite, again[i].ImageSprite);
        }
    }

    [Fact]
    public void TheBootSceneNumbersTheWholeTableInItsFixedOrder()
    {
        using var world = TestWorlds.Booted();
        var db = Korvo.itemManager!;
        Assert.Equal(ItemTable.Rows.Length, db.ItemsList.Length);
        for (int i = 0; i < db.ItemsList.Length; i++)
        {
            Assert.Equal(ItemTable.Rows[i].Name, db.ItemsList[i].ItemName);
            // The ID is built from the position in the table, so the fourth row is "QK3". Moving
            // or inserting a row changes the IDs of the rows after it.
            Assert.Equal("QK" + i, db.ItemsList[i].ItemID);
            Assert.Equal(i, db.GetIndexByName(ItemTable.Rows[i].Name));
        }
        int views = Array.FindAll(db.ItemsList, i => i.ItemFPS != null).Length;
        // The database holds one equipment entry for each item with a first-person object; items
        // without one add none.
        Assert.Equal(views, db.ItemEquipments.Count);
        var rifle = db.GetItemDataByName("Assault Rifle")!;
        Assert.Equal(View<FPSWeaponEquipment>(rifle)!.UsingType, rifle.ItemEquip!.UsingType);
    }

    [Fact]
    public void TheItemsSceneLaysOutAnIconAndAModelPerItem()
    {
        using var world = TestWorlds.Create();
        world.SceneManager.Load(ItemsScene.Name);
        world.Step(TestWorlds.Frame);
        var renderers = new List<MeshRenderer>();
        world.FindObjectsOfType(renderers);
        var camera = Camera.Main!;
        Assert.NotNull(camera);
        Assert.Equal(ItemTable.Rows.Length * 2, renderers.Count);
        var positions = new HashSet<(int, int)>();
        foreach (var r in renderers)
        {
            var c = r.WorldBounds.Center;
            // Centres are rounded to tenths before they are compared, so (1.23, 0.5) becomes (12,
            // 5). Two renderers that share such a key count as lying on top of each other.
            Assert.True(positions.Add(((int)MathF.Round(c.X * 10), (int)MathF.Round(c.Y * 10))), $"{r.Name} overlaps another");
            Assert.True(r.WorldBounds.Size.X <= ItemsScene.Cell && r.WorldBounds.Size.Y <= ItemsScene.Cell, $"{r.Name} does not fit its cell");
            foreach (var corner in new[] { r.WorldBounds.Min, r.WorldBounds.Max })
            {
                var onScreen = camera.WorldToScreenPoint(corner);
                // A point behind the camera can still give X and Y inside the screen, so Z has to
                // be positive as well.
                Assert.True(onScreen.Z > 0 && onScreen.X >= 0 && onScreen.X <= camera.PixelWidth && onScreen.Y >= 0 && onScreen.Y <= camera.PixelHeight,
                    $"{r.Name} is off screen at {onScreen}");
            }
        }
    }
}
