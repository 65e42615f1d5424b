using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>The character core as the save store sees it: a survivor's body saved and loaded through the store.</summary>
public sealed class SavedCharacterTests
{
    private const int LocalPlayer = 5;

    // The local player's own survivor of the save world: the copy that moves itself and saves.
    private static HumanCharacter OwnSurvivor(SaveWorld w, string key)
    {
        var body = w.Inventory.GetComponent<HumanCharacter>()!;
        w.Profile.PlayerNetID = LocalPlayer;
        body.NetID = LocalPlayer;
        body.UserName = w.Profile.UserName;
        body.CharacterKey = key;
        return body;
    }

    [Fact]
    public void A_survivor_saved_and_loaded_after_a_restart_comes_back_with_its_items_equipment_position_health_and_needs()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duskvale-body-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, SqlitePrefsStore.FileName);
        try
        {
            string items, equip;
            Vector3 saved;
            using (var w = new SaveWorld(new SqlitePrefsStore(file)))
            {
                var body = OwnSurvivor(w, "K1");
                var needs = body.GetComponent<CharacterLiving>()!;
                w.Inventory.AddItemByItemData(w.Inv[Ammo], 25, -1, 0);
                var rifle = w.Inventory.AddItemByItemData(w.Inv[Rifle], 1, 17, -1)!;
                w.Inventory.AddItemByItemData(w.Inv[Helmet], 1, -1, -1);
                w.Inventory.ToggleUseEquipped(rifle);
                body.Transform.Position = new Vector3(12.5f, 0.25f, -40f);
                (body.HP, needs.Hungry, needs.Water) = (42, 7, 90);
                w.Inv.Step(3); // a few frames of its own, which pull it nowhere but down
                saved = body.Transform.Position;
                Assert.Equal((12.5f, -40f), (saved.X, saved.Z));
                items = w.Inventory.GetItemDataText();
                equip = w.Inventory.GenStickerTextData();
                Assert.Equal(1, w.Inventory.GetCollectorFPSindex());
                w.Save.SavePlayer(body);
            }

            using var again = new SaveWorld(new SqlitePrefsStore(file));
            var loaded = OwnSurvivor(again, "K1");
            var fresh = loaded.GetComponent<CharacterLiving>()!;
            Assert.Equal(Vector3.Zero, loaded.Transform.Position);
            again.Save.LoadPlayer(loaded);
            // The record keeps seven significant digits of each coordinate.
            Assert.True(Vector3.Distance(saved, loaded.Transform.Position) < 1e-5f, $"{loaded.Transform.Position} is not {saved}");
            again.Inv.Step(3);

            Assert.Same(loaded, again.Save.MainCharacter);
            Assert.Equal(items, again.Inventory.GetItemDataText());
            Assert.Equal(equip, again.Inventory.StickerTextData);
            Assert.NotEqual(-1, again.Inventory.Items[1].EquipIndex); // the rifle is in hand again
            Assert.Equal((12.5f, -40f), (loaded.Transform.Position.X, loaded.Transform.Position.Z));
            Assert.Equal((42, 7, 90), (loaded.HP, fresh.Hungry, fresh.Water));
            Assert.True(loaded.IsAlive);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_body_without_a_record_starts_fresh_where_it_stands_and_one_without_an_inventory_is_left_alone()
    {
        using var w = new SaveWorld();
        var body = OwnSurvivor(w, "never saved");
        body.Transform.Position = new Vector3(3, 0, 4);
        body.HP = 10;
        w.Save.LoadPlayer(body);
        Assert.Equal((new Vector3(3, 0, 4), body.HPmax), (body.Transform.Position, body.HP));
        Assert.IsType<CharacterLiving>(body.SavedNeeds); // the survivor's own needs, untouched by a missing record

        // A zombie keeps no items: the store neither makes nor applies anything for it.
        var zombie = EngineObject.Instantiate(CharacterTemplates.Zombie(), new Vector3(1, 0, 1), Quaternion.Identity).GetComponent<HumanCharacter>()!;
        Assert.Null(zombie.SavedInventory);
        zombie.HP = 10;
        w.Save.ApplyPlayerData(new PlayerSaveData { Position = "9,9,9", Health = 80 }, zombie);
        Assert.Equal((new Vector3(1, 0, 1), (byte)10), (zombie.Transform.Position, zombie.HP));
    }
}
