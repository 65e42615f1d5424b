/*
 * Checks the character roster in a single booted world, without peers. The manager's calls are
 * judged in three places: its own index and chosen prefab, the game manager's user name and
 * character key, and the records in the save store. Creating takes two steps, first
 * SelectCreateCharacter for the preset, then the name. Each case boots its own world, so the tests
 * count on a store without characters at the start.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The roster of playable characters: choosing, creating and removing the player's characters.</summary>
public sealed class CharacterManagerTests : IDisposable
{
    private readonly World _world = TestWorlds.Booted("roster");

    public void Dispose() => _world.Dispose();

    private CharacterManager Manager => _world.Registry.CharacterManager!;
    private GameManager Game => _world.Registry.GameManager!;

    /// <summary>
    /// With two presets the valid indices are 0 and 1, so 7 becomes 1 and -1 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(7, 1)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Setting_up_a_character_clamps_its_preset_and_takes_its_name_and_key(int index, int chosen)
    {
        Assert.Equal(2, Manager.CharacterPresets.Length);
        Manager.SetupCharacter(new CharacterSaveData { PlayerName = "Ann", CharacterKey = "K-1-2", CharacterIndex = index });
        Assert.Equal(chosen, Manager.CharacterIndex);
        Assert.Same(Manager.CharacterPresets[chosen].CharacterPrefab, Manager.CharacterSelected);
        Assert.Equal(("Ann", "K-1-2"), (Game.UserName, Game.CharacterKey));
    }

    [Fact]
    public void A_created_character_is_stored_chosen_and_can_be_removed()
    {
        Manager.SelectCreateCharacter(1);
        Assert.False(Manager.CreateCharacter(""));
        Assert.True(Manager.CreateCharacter("Bo"));
        var save = _world.Registry.PlayerSave!;
        // Exactly one record also proves that the refused call with the empty name stored nothing.
        var stored = Assert.Single(save.LoadAllCharacters());
        // The key is made during creation and cannot be known beforehand, so the stored one is
        // compared with the one now in play.
        Assert.Equal(("Bo", 1, stored.CharacterKey), (stored.PlayerName, stored.CharacterIndex, Game.CharacterKey));
        Assert.Equal("Bo", Game.UserName);

        Manager.RemoveCharacter(stored);
        Assert.Empty(save.LoadAllCharacters());
    }

    /// <summary>
    /// Bo is stored first and Cy second, so places are 0 and 1; 9 is clamped to the last and -3 to
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(1, "Cy")]
    [InlineData(9, "Cy")]
    [InlineData(-3, "Bo")]
    public void A_saved_character_is_played_by_its_place_in_the_profile_with_its_name_key_and_preset(int index, string name)
    {
        // With an empty profile there is nothing to clamp to: the call reports failure and sets no
        // name.
        Assert.False(Manager.SetupSavedCharacter(0));
        Assert.Equal("", Game.UserName);
        Manager.SelectCreateCharacter(0);
        Assert.True(Manager.SaveNewCharacter("Bo").IsSuccess);
        Manager.SelectCreateCharacter(1);
        Assert.True(Manager.SaveNewCharacter("Cy").IsSuccess);
        // Found by name and not by place, so the expected key and preset do not depend on the
        // indexing under test.
        var stored = _world.Registry.PlayerSave!.LoadAllCharacters().Single(c => c.PlayerName == name);

        Assert.True(Manager.SetupSavedCharacter(index));
        Assert.Equal((name, stored.CharacterKey, stored.CharacterIndex), (Game.UserName, Game.CharacterKey, Manager.CharacterIndex));
    }

    [Fact]
    public void A_profile_without_a_character_gets_one_once_and_plays_it_after()
    {
        Assert.False(Manager.PlaySavedOrNewCharacter(0, ""));
        Assert.Empty(_world.Registry.PlayerSave!.LoadAllCharacters());
        Assert.True(Manager.PlaySavedOrNewCharacter(0, "newbie"));
        var stored = Assert.Single(_world.Registry.PlayerSave!.LoadAllCharacters());
        Assert.Equal(("newbie", "newbie", stored.CharacterKey), (stored.PlayerName, Game.UserName, Game.CharacterKey));

        // Cleared so that the name checked at the end can only come from the second call, which
        // must play the stored character and ignore "other".
        Game.UserName = "";
        Assert.True(Manager.PlaySavedOrNewCharacter(0, "other"));
        Assert.Single(_world.Registry.PlayerSave!.LoadAllCharacters());
        Assert.Equal("newbie", Game.UserName);
    }

    [Fact]
    public void Without_a_save_store_nothing_is_created()
    {
        // The store is taken away after booting; both ways of creating must then report failure
        // without throwing, and no key may be set.
        KorvoRegistry.Of(_world).PlayerSave = null;
        var result = Manager.SaveNewCharacter("Cy");
        Assert.False(result.IsSuccess);
        Assert.False(Manager.CreateCharacter("Cy"));
        Assert.Equal("", Game.CharacterKey);
    }

    [Fact]
    public void Every_preset_model_can_be_spawned_over_the_network()
    {
        // The network finds a template by the hash of its name, so a preset whose prefab is not
        // registered under that name fails here.
        foreach (var preset in Manager.CharacterPresets)
            Assert.NotNull(_world.GetOrAddSystem<Duskvale.Engine.Net.NetworkSystem>().FindTemplate(Duskvale.Engine.Net.StableHash.Of(preset.CharacterPrefab!.Name)));
    }
}
