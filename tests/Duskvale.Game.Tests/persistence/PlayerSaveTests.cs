/*
 * Covers the normal life of saved data: the player id, the list of characters, and the record of
 * each character per map. A SaveWorld stands for one run of the game, and a restart is played by
 * disposing it and opening a second one on the same dictionary or SQLite file. SavePlayer and
 * LoadPlayer pick the record by the suffix built from player, map and character key, so the tests
 * set CharacterKey first and then change the live character, to show that loaded values really
 * come from the store.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

public class PlayerSaveTests
{
    [Fact]
    public void The_first_start_makes_the_player_id_and_the_next_start_keeps_it()
    {
        var disk = new Dictionary<string, PrefValue>();
        string id;
        using (var first = new SaveWorld(new DiskBackedPrefsStore(disk)))
        {
            id = first.Profile.UserID;
            Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", id);
            Assert.True(first.Log.Contains("UID is not assigned"));
            Assert.True(first.Log.Contains("UID is generated " + id));
            Assert.Equal(id, disk[SaveKeys.UID].Text);
        }
        using var second = new SaveWorld(new DiskBackedPrefsStore(disk));
        Assert.Equal(id, second.Profile.UserID);
        // The second start finds the id in the shared dictionary, so it logs the stored id and
        // makes none.
        Assert.True(second.Log.Contains("UID is " + id));
        Assert.False(second.Log.Contains("UID is generated"));
    }

    [Fact]
    public void A_player_id_is_listed_once()
    {
        using var w = new SaveWorld();
        // Drops whatever the list holds after the world has started, so that its exact text can be
        // compared below.
        w.Prefs.DeleteKey(SaveKeys.Players);
        Assert.True(w.Save.PlayersRegister("p"));
        Assert.Equal("p,", w.Prefs.GetString(SaveKeys.Players));
        Assert.False(w.Save.PlayersRegister("p"));
        Assert.True(w.Save.PlayersRegister("q"));
        // Ids are stored with a comma after each, so an empty id would add a blank entry and "a,b"
        // would read back as two players. Both are refused and leave the list as it was.
        Assert.False(w.Save.PlayersRegister(""));
        Assert.False(w.Save.PlayersRegister("a,b"));
        Assert.Equal("p,q,", w.Prefs.GetString(SaveKeys.Players));
    }

    [Fact]
    public void Characters_are_listed_in_creation_order_and_removed_one_by_one()
    {
        using var w = new SaveWorld();
        var k1 = w.Save.CreateCharacter(new CharacterSaveData { PlayerName = "Ann", CharacterIndex = 2 });
        var k2 = w.Save.CreateCharacter(new CharacterSaveData { PlayerName = "Bo" });
        Assert.True(k1.IsSuccess && k2.IsSuccess);
        Assert.NotEqual(k1.CharacterKey, k2.CharacterKey);
        // Here the comma stands before each key, unlike in the player list, where it follows the
        // id.
        Assert.Equal($",{k1.CharacterKey},{k2.CharacterKey}", w.Prefs.GetString(SaveKeys.Characters));
        Assert.Equal(new[] { ("Ann", k1.CharacterKey, 2, false), ("Bo", k2.CharacterKey, 0, false) },
            Array.ConvertAll(w.Save.LoadAllCharacters(), c => (c.PlayerName, c.CharacterKey, c.CharacterIndex, c.IsDamaged)));

        w.Save.RemoveCharacter(w.Save.LoadCharacter(k1.CharacterKey));
        Assert.Equal("," + k2.CharacterKey, w.Prefs.GetString(SaveKeys.Characters));
        Assert.False(w.Prefs.HasKey(SaveKeys.CharacterName + k1.CharacterKey));
        Assert.False(w.Prefs.HasKey(SaveKeys.CharacterIndex + k1.CharacterKey));
        // A key without stored values loads as a default entry, not as null or an exception; the
        // comparison is by value.
        Assert.Equal(new CharacterSaveData(), w.Save.LoadCharacter(k1.CharacterKey));
        w.Save.RemoveCharacter(w.Save.LoadCharacter(k2.CharacterKey));
        // Removing the last key takes its leading comma along, so the list ends empty and not as a
        // lone ",".
        Assert.Equal("", w.Prefs.GetString(SaveKeys.Characters));
        Assert.Empty(w.Save.LoadAllCharacters());
    }

    [Fact]
    public void Save_only_adds_and_update_only_changes()
    {
        using var w = new SaveWorld();
        var ann = new CharacterSaveData { PlayerName = "Ann", CharacterKey = "K1", CharacterIndex = 1 };
        // An update of an unknown key must fail without leaving a half-made entry, hence the check
        // on both of its stored keys.
        Assert.False(w.Save.UpdateCharacter(ann));
        Assert.False(w.Prefs.HasKey(SaveKeys.CharacterName + "K1") || w.Prefs.HasKey(SaveKeys.CharacterIndex + "K1"));
        Assert.True(w.Save.SaveCharacter(ann));
        // The key K1 is taken, so this save is refused and the first entry has to survive
        // unchanged, name and index alike.
        Assert.False(w.Save.SaveCharacter(ann with { PlayerName = "Other", CharacterIndex = 5 }));
        Assert.Equal(ann, w.Save.LoadCharacter("K1"));
        Assert.True(w.Save.UpdateCharacter(ann with { CharacterIndex = 3 }));
        Assert.Equal(3, w.Save.LoadCharacter("K1").CharacterIndex);
    }

    [Theory]
    [InlineData("A^n", "K")]
    [InlineData("Ann", "K,2")]
    [InlineData("Ann", "")]
    public void Names_and_keys_that_would_break_the_texts_are_refused(string name, string key)
    {
        using var w = new SaveWorld();
        Assert.False(w.Save.SaveCharacter(new CharacterSaveData { PlayerName = name, CharacterKey = key }));
        Assert.False(w.Prefs.HasKey(SaveKeys.CharacterName + key));
        Assert.Equal(1, w.Warnings("not stored"));
        // CreateCharacter makes the key itself, so a bad name is what can still stop it. It runs
        // in one of the three cases, and after the warning count was checked, because its own
        // refusal could add to that count.
        if (key.Length == 0) Assert.False(w.Save.CreateCharacter(new CharacterSaveData { PlayerName = "A^n" }).IsSuccess);
    }

    [Fact]
    public void A_saved_character_comes_back_whole_after_a_restart_of_the_sqlite_store()
    {
        string folder = Path.Combine(Path.GetTempPath(), "duskvale-save-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, SqlitePrefsStore.FileName);
        try
        {
            string items, equip;
            using (var w = new SaveWorld(new SqlitePrefsStore(file)))
            {
                w.Character.CharacterKey = "K1";
                w.Inventory.AddItemByItemData(w.Inv[Ammo], 25, -1, 0);
                var rifle = w.Inventory.AddItemByItemData(w.Inv[Rifle], 1, 17, -1)!;
                w.Inventory.AddItemByItemData(w.Inv[Helmet], 1, -1, -1);
                // Ammo was added first and the rifle second, so the stack in hand has index 1,
                // which is the number the record must bring back.
                w.Inventory.ToggleUseEquipped(rifle);
                w.Character.MoveTo(new Vector3(1.5f, -2f, 300.25f));
                (w.Character.HP, w.Character.Needs!.Hungry, w.Character.Needs.Water) = (42, 7, 0);
                items = w.Inventory.GetItemDataText();
                equip = w.Inventory.GenStickerTextData();
                Assert.Equal(1, w.Inventory.GetCollectorFPSindex());
                w.Save.SavePlayer(w.Character);
                // SavePlayer has to commit by itself; were changes still pending here, disposing
                // the world could write them and hide the gap.
                Assert.False(((SqlitePrefsStore)w.Prefs).HasPendingChanges);
            }
            // Declared inside the try block, so the store is disposed before the finally block
            // deletes the folder that holds its file.
            using var again = new SaveWorld(new SqlitePrefsStore(file));
            again.Character.CharacterKey = "K1";
            again.Save.LoadPlayer(again.Character);
            Assert.Same(again.Character, again.Save.MainCharacter);
            // The owner's copy publishes the saved attachment text to the other copies as it stands.
            Assert.Equal((items, equip), (again.Inventory.GetItemDataText(), again.Inventory.StickerTextData));
            Assert.Equal(new Vector3(1.5f, -2f, 300.25f), again.Character.WorldPosition);
            Assert.Equal((42, 7, 0), (again.Character.HP, again.Character.Needs!.Hungry, again.Character.Needs.Water));
            Assert.NotEqual(-1, again.Inventory.Items[1].EquipIndex); // the stack in hand is equipped again
            Assert.Contains(again.Profile.UserID + ",", again.Prefs.GetString(SaveKeys.Players));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Two_characters_of_one_player_keep_records_of_their_own()
    {
        using var w = new SaveWorld();
        w.Character.CharacterKey = "K1";
        w.Inventory.AddItemByItemData(w.Inv[Ammo], 5, -1, -1);
        w.Character.MoveTo(new Vector3(1, 2, 3));
        w.Save.SavePlayer(w.Character);

        // The same character object now plays the second character. Inventory, position and health
        // are all changed, so a value left over from one record would show up in the other.
        w.Character.CharacterKey = "K2";
        w.Inventory.RemoveAllItem();
        w.Inventory.AddItemByItemData(w.Inv[Bandage], 2, -1, -1);
        w.Character.MoveTo(new Vector3(9, 9, 9));
        w.Character.HP = 10;
        w.Save.SavePlayer(w.Character);

        w.Character.CharacterKey = "K1";
        w.Save.LoadPlayer(w.Character);
        Assert.Equal(new[] { (Ammo, 5) }, w.Stacks());
        // Health was 10 just before this load, so the 100 can come from nowhere but the record of
        // K1.
        Assert.Equal((new Vector3(1, 2, 3), (byte)100), (w.Character.WorldPosition, w.Character.HP));
        w.Character.CharacterKey = "K2";
        w.Save.LoadPlayer(w.Character);
        Assert.Equal(new[] { (Bandage, 2) }, w.Stacks());
        Assert.Equal((new Vector3(9, 9, 9), (byte)10), (w.Character.WorldPosition, w.Character.HP));
    }

    [Fact]
    public void A_record_of_another_map_is_not_found_and_the_character_starts_fresh()
    {
        var disk = new Dictionary<string, PrefValue>();
        using (var valley = new SaveWorld(new DiskBackedPrefsStore(disk)))
        {
            valley.Character.CharacterKey = "K1";
            valley.Inventory.AddItemByItemData(valley.Inv[Ammo], 5, -1, -1);
            valley.Character.HP = 10;
            valley.Save.SavePlayer(valley.Character);
        }
        // Player and character key are the same as before; the scene alone differs, and with it
        // the suffix, so the valley record is not seen.
        using var town = new SaveWorld(new DiskBackedPrefsStore(disk), scene: "town");
        town.Inventory.StarterItems = new[] { new ItemDataPackage { item = town.Inv[Rifle], Num = 1 } };
        town.Character.CharacterKey = "K1";
        town.Character.MoveTo(new Vector3(4, 5, 6));
        (town.Character.HP, town.Character.Needs!.Hungry, town.Character.Needs.Water) = (3, 4, 5);
        town.Save.LoadPlayer(town.Character);
        Assert.Equal(new[] { (Rifle, 1) }, town.Stacks());
        Assert.Equal(new Vector3(4, 5, 6), town.Character.WorldPosition);
        Assert.Equal((100, 100, 100), (town.Character.HP, town.Character.Needs.Hungry, town.Character.Needs.Water));
        Assert.NotEqual(-1, town.Inventory.Items[0].EquipIndex);
    }

    [Fact]
    public void Health_0_with_food_left_is_applied_as_health_0()
    {
        using var w = new SaveWorld();
        // The three numbers after the map are food 5, water 0 and health 0. A cleared record also
        // holds health 0 but makes the character start again at 100; the food left here marks real
        // data, so the 0 must be applied as it stands.
        w.Save.ReceiveDataAndApply("u^n^|||^^0^^l^5^0^0^k", w.Character);
        Assert.Equal((0, 5, 0), (w.Character.HP, w.Character.Needs!.Hungry, w.Character.Needs.Water));
    }

    [Fact]
    public void Clearing_a_record_overwrites_its_keys_and_the_character_then_starts_fresh()
    {
        using var w = new SaveWorld();
        // DeleteSave() is told no character, so the profile has to carry the same key as the
        // character that SavePlayer stores.
        w.Character.CharacterKey = w.Profile.CharacterKey = "K1";
        w.Inventory.AddItemByItemData(w.Inv[Ammo], 5, -1, -1);
        w.Character.HP = 10;
        w.Save.SavePlayer(w.Character);
        w.Save.DeleteSave();
        Assert.Equal("", w.Prefs.GetString(SaveKeys.Item + w.Suffix));
        Assert.Equal(0, w.Prefs.GetInt(SaveKeys.Health + w.Suffix));
        // Clearing blanks the values but keeps the keys, so a test for a key's presence does not
        // tell a cleared record from a live one.
        Assert.True(w.Prefs.HasKey(SaveKeys.Health + w.Suffix));
        w.Save.LoadPlayer(w.Character);
        Assert.Empty(w.Stacks());
        Assert.Equal(100, w.Character.HP);
    }

    [Fact]
    public void Removing_a_character_clears_its_record_in_the_active_map()
    {
        using var w = new SaveWorld();
        var created = w.Save.CreateCharacter(new CharacterSaveData { PlayerName = "Ann" });
        // The character must take on the created key before saving, or its record would lie under
        // a suffix that RemoveCharacter does not clear.
        w.Character.CharacterKey = created.CharacterKey;
        w.Inventory.AddItemByItemData(w.Inv[Ammo], 5, -1, -1);
        w.Save.SavePlayer(w.Character);
        w.Save.RemoveCharacter(w.Save.LoadCharacter(created.CharacterKey));
        Assert.Equal("", w.Prefs.GetString(SaveKeys.Item + w.Suffix));
        Assert.Empty(w.Save.LoadAllCharacters());
    }

    [Fact]
    public void Without_a_profile_or_an_inventory_nothing_is_made_or_applied()
    {
        using var w = new SaveWorld();
        w.Character.NoInventory = true;
        w.Character.HP = 5;
        // The text itself is complete, with health 3 and position (7, 7, 7). Health staying at 5
        // shows that a missing inventory stops the whole record, not just its items.
        w.Save.ReceiveDataAndApply("u^n^QK0,|3,|-1,|-1,^^0^7,7,7^l^1^2^3^k", w.Character);
        Assert.Equal((5, Vector3.Zero), (w.Character.HP, w.Character.WorldPosition));
        Assert.Equal("", w.Save.GetPlayerSaveToText(null));
        // The inventory is switched back on below, so the missing profile is the one reason left
        // for the empty text.
        EngineObject.Destroy(w.Profile);
        w.Inv.Step();
        w.Character.NoInventory = false;
        Assert.Equal("", w.Save.GetPlayerSaveToText(w.Character));
    }
}
