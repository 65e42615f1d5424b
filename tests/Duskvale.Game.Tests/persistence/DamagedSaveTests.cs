/*
 * Checks what the save system does with stored values and record texts that are damaged, malformed
 * or sent under another identity. The tests build a SaveWorld, break values in its store or feed a
 * '^'-separated text to its Save object, then compare stacks, vitals, position and warnings. The
 * hand-off runs from GetPlayerSaveToText on a client through SaveToServer and GetDataFromServer on
 * a host, back to ReceiveDataAndApply. Stored keys end in a suffix made from user id, map,
 * character key and user name, so the character key must be set before a save or load.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>Damaged stores, hostile record texts and the host's side of the hand-off.</summary>
public class DamagedSaveTests
{
    private static Dictionary<string, PrefValue> Snapshot(Dictionary<string, PrefValue> disk) => new(disk);

    [Fact]
    public void A_damaged_record_loads_what_it_can_names_its_keys_once_and_stays_stored()
    {
        var disk = new Dictionary<string, PrefValue>();
        string suffix;
        using (var w = new SaveWorld(new DiskBackedPrefsStore(disk)))
        {
            w.Character.CharacterKey = "K1";
            w.Inventory.AddItemByItemData(w.Inv[Ammo], 9, -1, -1);
            w.Character.MoveTo(new Vector3(7, 8, 9));
            w.Character.Needs!.Water = 33;
            w.Save.SavePlayer(w.Character);
            suffix = w.Suffix;
        }
        disk[SaveKeys.Food + suffix] = PrefValue.OfText("lots");   // wrong kind
        disk[SaveKeys.Health + suffix] = PrefValue.OfInt(300);     // out of range
        disk[SaveKeys.Pos + suffix] = PrefValue.OfText("7,8");      // too short
        var before = Snapshot(disk);

        using var again = new SaveWorld(new DiskBackedPrefsStore(disk));
        again.Character.CharacterKey = "K1";
        // Differs from both the origin and the saved (7, 8, 9), so staying here shows that the
        // unreadable position was skipped, not replaced by a default.
        again.Character.MoveTo(new Vector3(1, 1, 1));
        again.Save.LoadPlayer(again.Character);
        Assert.Equal(new[] { (Ammo, 9) }, again.Stacks());
        Assert.Equal(new Vector3(1, 1, 1), again.Character.WorldPosition);
        // Health 300 comes back as 255, the top of a byte; food of the wrong kind comes back as 0;
        // water was left alone and keeps its 33.
        Assert.Equal((255, 0, 33), (again.Character.HP, again.Character.Needs!.Hungry, again.Character.Needs.Water));
        var lines = again.Log.Lines.Where(l => l.Message.Contains("damaged")).ToList();
        Assert.Single(lines);
        Assert.Contains(SaveKeys.Food + suffix, lines[0].Message);
        Assert.Contains(SaveKeys.Health + suffix, lines[0].Message);
        Assert.Contains(SaveKeys.Pos + suffix, lines[0].Message);

        // Flushes first, so that a value the load had merely set in the store would show up in the
        // dictionary too.
        again.Prefs.Save();
        Assert.Equal(before, disk); // loading wrote nothing back
        again.Save.SavePlayer(again.Character);
        Assert.Equal(PrefValue.OfInt(0), disk[SaveKeys.Food + suffix]); // the next save replaces it whole
    }

    [Fact]
    public void A_listed_character_that_cannot_be_read_is_listed_as_damaged_and_can_be_deleted()
    {
        using var w = new SaveWorld();
        var ann = w.Save.CreateCharacter(new CharacterSaveData { PlayerName = "Ann" });
        // The list has a comma before each key. LOST has no stored name at all, while WRONG gets a
        // number where text is expected.
        w.Prefs.SetString(SaveKeys.Characters, w.Prefs.GetString(SaveKeys.Characters) + ",LOST,WRONG");
        w.Prefs.SetInt(SaveKeys.CharacterName + "WRONG", 5);
        var listed = w.Save.LoadAllCharacters();
        Assert.Equal(new[] { (ann.CharacterKey, false), ("LOST", true), ("WRONG", true) },
            Array.ConvertAll(listed, c => (c.CharacterKey, c.IsDamaged)));
        Assert.Equal(2, w.Warnings("\"LOST\"") + w.Warnings("\"WRONG\""));

        w.Save.RemoveCharacter(listed[1]);
        w.Save.RemoveCharacter(listed[2]);
        Assert.Equal("," + ann.CharacterKey, w.Prefs.GetString(SaveKeys.Characters));
        Assert.False(w.Prefs.HasKey(SaveKeys.CharacterName + "WRONG"));
        Assert.Equal(new[] { ann.CharacterKey }, Array.ConvertAll(w.Save.LoadAllCharacters(), c => c.CharacterKey));
    }

    /// <summary>
    /// Item texts with the stacks expected from them. Sections are split by '|' and matched by
    /// position, the first holding item keys (QK0 is Ammo, QK1 Bandage), the second counts. In the
    /// second row the first three keys are unknown or empty, so just the fourth, QK0 with count 3,
    /// gives a stack. In the third row two QK0 entries end as one stack held at int.MaxValue.
    /// </summary>
    public static TheoryData<string, (int, int)[]> HostileItems() => new()
    {
        { "QK0,QK1,|-5,2,|-1,-1,|-1,-1,", new[] { (Bandage, 2) } },                        // a negative count
        { "QK99,QKX,,QK0,|1,1,1,3,|-1,-1,-1,-1,|-1,-1,-1,-1,", new[] { (Ammo, 3) } },     // unknown items
        { "QK0,QK0,|2147483647,5,|-1,-1,|-1,-1,", new[] { (Ammo, int.MaxValue) } },      // a count that would wrap
        { "QK0,|99999999999,|-1,|-1,", Array.Empty<(int, int)>() },                     // a count beyond 32 bits
        { "QK0,QK1,|3,", new[] { (Pistol, 1) } },                                        // missing sections: the starter items stay
    };

    [Theory]
    [MemberData(nameof(HostileItems))]
    public void A_hostile_record_text_gives_a_sound_inventory(string items, (int, int)[] expected)
    {
        using var w = new SaveWorld();
        // The pistol tells two outcomes apart: it stays when sections are missing, and is gone
        // once an item text is applied, even one that leaves no stack.
        w.Inventory.StarterItems = new[] { new ItemDataPackage { item = w.Inv[Pistol], Num = 1 } };
        // Fields in order: user id, name, items, attachments, index of the stack in hand,
        // position, map, food, water, health, character key. Food 999 and water -1 both end as 0,
        // while health 50 and the position are taken, so a bad field does not spoil its
        // neighbours.
        w.Save.ReceiveDataAndApply($"u^n^{items}^99,-7,x,^-4^1,2,3^l^999^-1^50^k", w.Character);
        Assert.Equal(expected, w.Stacks());
        Assert.Equal((50, 0, 0), (w.Character.HP, w.Character.Needs!.Hungry, w.Character.Needs.Water));
        Assert.Equal(new Vector3(1, 2, 3), w.Character.WorldPosition);
    }

    [Fact]
    public void An_in_hand_index_beyond_the_stacks_equips_nothing()
    {
        using var w = new SaveWorld();
        w.Save.ReceiveDataAndApply("u^n^QK2,|1,|-1,|-1,^^1^^l^1^1^1^k", w.Character);
        Assert.Equal(new[] { (Rifle, 1) }, w.Stacks());
        Assert.Equal(-1, w.Inventory.Items[0].EquipIndex);
    }

    [Fact]
    public void The_host_keeps_a_clients_record_and_hands_it_back()
    {
        using var client = new SaveWorld(user: "Bo");
        client.Character.CharacterKey = "KB";
        client.Inventory.AddItemByItemData(client.Inv[Bandage], 4, -1, -1);
        client.Character.MoveTo(new Vector3(3, 0, 3));
        string text = client.Save.GetPlayerSaveToText(client.Character);
        Assert.Contains(client.Profile.UserID + ",", client.Prefs.GetString(SaveKeys.Players));

        using var host = new SaveWorld();
        var sender = host.Character; // the host's copy of the client's character
        (sender.UserID, sender.UserName, sender.CharacterKey) = (client.Profile.UserID, "Bo", "KB");
        Assert.True(host.Save.SaveToServer(text, sender));
        // The host is asked by key suffix, which has to be built from the same id, map, character
        // key and name the record was stored under.
        string suffix = SaveKeys.Suffix(client.Profile.UserID, "valley", "KB", "Bo");
        string back = host.Save.GetDataFromServer(suffix, sender);
        Assert.Equal(text, back);
        Assert.Contains(client.Profile.UserID + ",", host.Prefs.GetString(SaveKeys.Players));

        client.Inventory.RemoveAllItem();
        client.Save.ReceiveDataAndApply(back, client.Character);
        Assert.Equal(new[] { (Bandage, 4) }, client.Stacks());
        Assert.Equal(new Vector3(3, 0, 3), client.Character.WorldPosition);
    }

    [Fact]
    public void The_host_refuses_records_and_requests_that_are_not_the_senders_own()
    {
        using var host = new SaveWorld();
        var sender = host.Character;
        (sender.UserID, sender.UserName, sender.CharacterKey) = ("B", "Bo", "KB");
        Assert.False(host.Save.SaveToServer("A^Bo^|||^^0^1,1,1^l^1^1^1^KB", sender));  // another player's id
        Assert.False(host.Save.SaveToServer("B^Bo^|||^^0^1,1,1^l^1^1^1^KA", sender));  // another character
        Assert.False(host.Save.SaveToServer("B^Bo^|||^^0^1,1,1^l^1^1", sender));       // too few fields
        Assert.False(host.Prefs.HasKey(SaveKeys.Health + SaveKeys.Suffix("A", "valley", "KB", "Bo")));
        Assert.False(host.Prefs.HasKey(SaveKeys.Health + SaveKeys.Suffix("B", "valley", "KA", "Bo")));
        // The two texts with a foreign identity are refused after reading; the third has 9 fields
        // instead of 11 and fails earlier, with a different warning.
        Assert.Equal(2, host.Warnings("Save record refused"));
        Assert.Equal(1, host.Warnings("Save record text not read"));

        Assert.Equal("", host.Save.GetDataFromServer(SaveKeys.Suffix("A", "valley", "KA", "Ann"), sender));
        Assert.Equal(1, host.Warnings("Save record request refused"));
        // The suffix now matches the sender's own fields, yet an empty id still gets nothing back.
        sender.UserID = "";
        Assert.Equal("", host.Save.GetDataFromServer(SaveKeys.Suffix("", "valley", "KB", "Bo"), sender));
    }

    [Fact]
    public void A_record_with_the_separator_in_a_name_is_not_made()
    {
        // '^' parts the fields of a record text, so this name would shift every field after it.
        using var w = new SaveWorld(user: "A^nn");
        w.Character.CharacterKey = "K1";
        Assert.Equal("", w.Save.GetPlayerSaveToText(w.Character));
        w.Save.SavePlayer(w.Character);
        Assert.False(w.Prefs.HasKey(SaveKeys.Health + w.Suffix));
        Assert.Equal(2, w.Warnings("not saved"));
    }

    [Fact]
    public void The_living_character_is_saved_every_five_seconds()
    {
        using var w = new SaveWorld();
        w.Character.CharacterKey = "K1";
        var auto = w.Save.GameObject.AddComponent<CharacterAutoSave>();
        bool alive = true;
        (auto.Character, auto.IsAlive) = (w.Character, () => alive);
        w.Inv.Step();
        w.Character.HP = 40;
        // At 60 steps a second the period is 300 steps: 240 are too few, and 61 more pass the
        // mark.
        w.Inv.Step(4 * 60);
        Assert.False(w.Prefs.HasKey(SaveKeys.Health + w.Suffix));
        w.Inv.Step(61);
        Assert.Equal(40, w.Prefs.GetInt(SaveKeys.Health + w.Suffix));
        w.Character.HP = 30;
        alive = false;
        // The period runs out while the character is dead and nothing is written; the save stays
        // due, so one step after revival stores 30.
        w.Inv.Step(6 * 60);
        Assert.Equal(40, w.Prefs.GetInt(SaveKeys.Health + w.Suffix));
        alive = true;
        w.Inv.Step();
        Assert.Equal(30, w.Prefs.GetInt(SaveKeys.Health + w.Suffix));
    }
}
