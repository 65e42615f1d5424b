using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>The save every five seconds writes a character only when its record would change.</summary>
public class PeriodicSaveTests
{
    private const int FiveSeconds = 5 * 60 + 1;

    private sealed class CountingPrefsStore : MemoryPrefsStore
    {
        public int Saves;
        public override void Save() => Saves++;
    }

    // A saving world whose character holds a rifle with rounds in it and is saved once already.
    private static (SaveWorld W, CountingPrefsStore Prefs, ItemCollector Rifle) SavedOnce()
    {
        var prefs = new CountingPrefsStore();
        var w = new SaveWorld(prefs);
        w.Character.CharacterKey = "K1";
        // The survivor's own body would move the transform back where it believes it is.
        w.Inventory.GetComponent<CharacterSystem>()!.Enabled = false;
        var rifle = w.Inventory.AddItemByItemData(w.Inv[Rifle], 1, 17, -1)!;
        Move(w, new Vector3(10f, 2f, -4f));
        var auto = w.Save.GameObject.AddComponent<CharacterAutoSave>();
        auto.Character = w.Character;
        w.Inv.Step(FiveSeconds);
        Assert.Equal(17, StoredRounds(w));
        Assert.Equal(PositionText.Write(new Vector3(10f, 2f, -4f)), w.Save.ReadData(w.Suffix).Position);
        return (w, prefs, rifle);
    }

    private static void Move(SaveWorld w, Vector3 position) => w.Character.Transform.Position = position;

    private static int StoredRounds(SaveWorld w) =>
        InventoryText.Read(w.Prefs.GetString(SaveKeys.Item + w.Suffix), w.Inv.Database)!.Single(e => e.Item.ItemIndex == Rifle).NumTag;

    [Fact]
    public void A_second_periodic_save_of_an_unchanged_character_writes_nothing()
    {
        var (w, prefs, _) = SavedOnce();
        using var _w = w;
        // Marks the stored record: a write of any key would replace it.
        prefs.SetInt(SaveKeys.Health + w.Suffix, 77);
        int saves = prefs.Saves;
        Move(w, w.Character.WorldPosition + new Vector3(SavedCharacterState.PositionEpsilon / 2f, 0f, 0f));

        w.Inv.Step(3 * FiveSeconds);

        Assert.Equal(saves, prefs.Saves);
        Assert.Equal(77, prefs.GetInt(SaveKeys.Health + w.Suffix));
    }

    // SaveWorld is internal to the tests: the cases go by name.
    private static readonly Dictionary<string, Action<SaveWorld, ItemCollector>> ChangeOf = new()
    {
        ["health"] = (w, _) => w.Character.HP = 60,
        ["a move"] = (w, _) => Move(w, w.Character.WorldPosition + new Vector3(0f, 0f, 3f * SavedCharacterState.PositionEpsilon)),
        ["food"] = (w, _) => w.Character.Needs!.Hungry = 50,
        ["water"] = (w, _) => w.Character.Needs!.Water = 50,
        ["a new stack"] = (w, _) => w.Inventory.AddItemByItemData(w.Inv[Bandage], 2, -1, -1),
        // A shot changes the rounds in the magazine in place, without the inventory's change count.
        ["rounds fired"] = (_, rifle) => rifle.NumTag = 12,
        ["a cleared record"] = (w, _) => w.Save.DeleteSave(w.Profile.UserID, "K1", w.Profile.UserName),
    };

    public static TheoryData<string> Changes => new(ChangeOf.Keys);

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_character_is_saved_at_the_next_period_in_one_save(string change)
    {
        var (w, prefs, rifle) = SavedOnce();
        using var _w = w;
        prefs.SetInt(SaveKeys.Health + w.Suffix, 77);
        ChangeOf[change](w, rifle);
        int saves = prefs.Saves;

        w.Inv.Step(FiveSeconds);

        Assert.True(prefs.Saves == saves + 1, $"{change}: {prefs.Saves - saves} saves");
        var record = w.Save.ReadData(w.Suffix);
        Assert.Equal(w.Character.HP, record.Health);
        Assert.Equal(w.Character.Needs!.Hungry, record.Food);
        Assert.Equal(PositionText.Write(w.Character.WorldPosition), record.Position);
        Assert.Equal(rifle.NumTag, StoredRounds(w));
        Assert.Equal(w.Inventory.GetItemDataText(), record.ItemData);
    }
}
