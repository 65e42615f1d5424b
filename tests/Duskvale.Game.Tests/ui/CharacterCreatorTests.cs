/*
 * Drives the main menu's character pages in a full test world, using the tiles, badges and buttons
 * a player would, then checks the save store, the registry's managers and the open page. A test
 * starts on an empty preference dictionary, so its first launch finds no saved character. Restart
 * throws the world away but keeps that dictionary, which is how a test sees what a later launch
 * loads. UI work is spread over frames, so the helpers run some before results are read.
 */
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.Tests.UI;

/// <summary>
/// The menu's character creator as a player uses it: the model tiles, the name, the badges of the
/// saved characters, re-skinning and deleting, all through the save store of the menu's world.
/// </summary>
public sealed class CharacterCreatorTests : IDisposable
{
    /// <summary>
    /// Belongs to the test and not to the world, so what one world stores is still there for the
    /// next one that Launch builds. xUnit makes a new instance per test, so nothing carries over
    /// between tests.
    /// </summary>
    private readonly Dictionary<string, PrefValue> _disk = new();
    private World _world;

    public CharacterCreatorTests() => _world = Launch();

    public void Dispose() => _world.Dispose();

    private World Launch()
    {
        var world = TestWorlds.Create("creator", new DiskBackedPrefsStore(_disk));
        world.SceneManager.Load(MainMenuScene.Name);
        world.RunFrames(3);
        return world;
    }

    /// <summary>
    /// Disposes the old world before building the next. Menu, Creator and Save look through _world
    /// at each call and so follow along; objects fetched earlier still belong to the old world.
    /// </summary>
    private void Restart()
    {
        _world.Dispose();
        _world = Launch();
    }

    private MainMenuManager Menu => MainMenuManager.menu(_world)!;
    private CharacterCreatorCanvas Creator => Menu.characterCreator!;
    private PlayerSave Save => _world.Registry.PlayerSave!;

    // A tile row is built when its page first shows.
    private GUICharacterPreset Tile(string page, int index)
    {
        // Opening the page is a lasting side effect: after this call that page is the one shown.
        // Single throws when no tile, or more than one, carries the index.
        Menu.OpenPanelByName(page);
        _world.RunFrames(1);
        return Menu.FindPanel(page)!.GetComponentsInChildren<GUICharacterPreset>(includeInactive: true).Single(t => t.Index == index);
    }

    /// <summary>
    /// Reads the list afresh at each call, since badges come and go as characters are saved and
    /// deleted. Inactive ones count, as the page may be closed; destroyed ones are skipped, and
    /// sorting by Index puts the first character at 0.
    /// </summary>
    private List<CharacterBadge> Badges() =>
        Menu.FindPanel(MainMenuScene.CharactersPage)!.GetComponentsInChildren<CharacterBadge>(includeInactive: true)
            .Where(b => !b.GameObject.IsDestroyed).OrderBy(b => b.Index).ToList();

    /// <summary>What a player does: a tile of the new-character row, the name, Create.</summary>
    private void Create(string name, int model)
    {
        Tile(CharacterCreatorCanvas.CreateCharacterPage, model).Select();
        Assert.True(Menu.IsPanelOpened(CharacterCreatorCanvas.NewCharacterPage));
        var field = Menu.FindPanel(CharacterCreatorCanvas.NewCharacterPage)!.GetComponentInChildren<InputField>(includeInactive: true)!;
        field.Text = name;
        Menu.FindPanel(CharacterCreatorCanvas.NewCharacterPage)!.GameObject.Transform.Find("Create")!.GameObject.GetComponent<Button>()!.OnClick.Invoke();
        _world.RunFrames(2);
    }

    /// <summary>
    /// Leaves Ann at position 0 and Bo at position 1, with the list page open and given two frames
    /// to fill. Bo is created last, which makes him the played one until a badge is picked.
    /// </summary>
    private void AnnAndBoListed()
    {
        Create("Ann", model: 0);
        Create("Bo", model: 1);
        Menu.OpenPanelByName(MainMenuScene.CharactersPage);
        _world.RunFrames(2);
    }

    [Fact]
    public void A_first_launch_opens_the_new_character_row_and_a_created_character_is_saved_played_and_listed()
    {
        Assert.True(Menu.IsPanelOpened(CharacterCreatorCanvas.CreateCharacterPage));
        var presets = _world.Registry.CharacterManager!.CharacterPresets;
        Assert.True(presets.Length >= 2);

        Create("Ann", model: 1);

        var saved = Assert.Single(Save.LoadAllCharacters());
        Assert.Equal(("Ann", 1), (saved.PlayerName, saved.CharacterIndex));
        Assert.True(Menu.IsPanelOpened(MainMenuManager.HomePage));
        Assert.Equal("Ann", _world.Registry.GameManager!.UserName);
        Assert.Equal(saved.CharacterKey, _world.Registry.GameManager.CharacterKey);
        Assert.Same(presets[1].CharacterPrefab, _world.Registry.CharacterManager.CharacterSelected);
        var badge = Assert.Single(Badges());
        Assert.Equal("Ann", badge.GUIName!.Content);
        Assert.Equal("Ann", badge.GameObject.Name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void A_name_left_empty_creates_nothing_and_stays_on_its_page(string name)
    {
        // Create has already seen the name page open, so finding it open afterwards means the
        // button did not leave it. The second case shows that a name of spaces counts as empty.
        Create(name, model: 0);
        Assert.Empty(Save.LoadAllCharacters());
        Assert.True(Menu.IsPanelOpened(CharacterCreatorCanvas.NewCharacterPage));
    }

    [Fact]
    public void Picking_a_badge_makes_that_character_the_played_one()
    {
        AnnAndBoListed();
        var badges = Badges();
        Assert.Equal(new[] { "Ann", "Bo" }, badges.Select(b => b.GUIName!.Content));

        // Ann is picked because Bo is the played one at this point; picking Bo would pass even if
        // the badge did nothing.
        badges[0].PlayButton!.OnClick.Invoke();
        Assert.True(Menu.IsPanelOpened(CharacterCreatorCanvas.EnterWorldPage));
        var manager = _world.Registry.CharacterManager!;
        Assert.Equal("Ann", manager.SelectedCharacter.PlayerName);
        Assert.Equal("Ann", _world.Registry.GameManager!.UserName);
        Assert.Same(manager.CharacterPresets[0].CharacterPrefab, manager.CharacterSelected);
    }

    [Fact]
    public void The_stored_index_past_the_list_loads_the_last_character()
    {
        Create("Ann", model: 0);
        Create("Bo", model: 1);
        // Two characters give positions 0 and 1, so a stored 5 is past the end and must come down
        // to 1, which is Bo. Saved before the restart, because only the dictionary carries over.
        _world.Prefs.SetInt(CharacterCreatorCanvas.IndexKey, 5);
        _world.Prefs.Save();
        Restart();
        Assert.Equal("Bo", Creator.characterLoaded.PlayerName);
        Assert.Equal("Bo", _world.Registry.GameManager!.UserName);
        Assert.False(Menu.IsPanelOpened(CharacterCreatorCanvas.CreateCharacterPage));
    }

    [Fact]
    public void A_change_tile_re_skins_the_loaded_character_in_the_store()
    {
        Create("Ann", model: 0);
        Tile(MainMenuScene.ChangeCharacterPage, 1).Select();
        _world.RunFrames(2);
        // Single also proves that the new model overwrote Ann's record instead of adding a second
        // one.
        Assert.Equal(1, Assert.Single(Save.LoadAllCharacters()).CharacterIndex);
        Assert.True(Menu.IsPanelOpened(MainMenuManager.HomePage));
        Assert.Same(_world.Registry.CharacterManager!.CharacterPresets[1].CharacterPrefab, _world.Registry.CharacterManager.CharacterSelected);
    }

    [Fact]
    public void Deleting_removes_that_character_only_and_deleting_the_last_opens_the_new_character_row()
    {
        AnnAndBoListed();

        Badges()[0].DeleteButton!.OnClick.Invoke();
        _world.RunFrames(2);
        Assert.Equal(new[] { "Bo" }, Save.LoadAllCharacters().Select(c => c.PlayerName));
        Assert.Equal(new[] { "Bo" }, Badges().Select(b => b.GUIName!.Content));

        Badges()[0].Delete();
        _world.RunFrames(2);
        Assert.Empty(Save.LoadAllCharacters());
        Assert.Empty(Badges());
        Assert.True(Menu.IsPanelOpened(CharacterCreatorCanvas.CreateCharacterPage));

        Creator.RemoveCharacter(3);   // a stale badge: nothing to remove, nothing thrown
        _world.RunFrames(1);
    }

    [Fact]
    public void The_preview_is_one_still_copy_of_the_played_model_dressed_with_its_starter_items()
    {
        var model = _world.Registry.CharacterManager!.CharacterPresets[1].CharacterPrefab!;
        var item = _world.Registry.ItemManager!.ItemsList[0];
        // Set on the model itself before any preview exists, because the preview is a copy and is
        // dressed from the model's starter list.
        model.GetComponent<CharacterInventory>()!.StarterItems = new[] { new ItemDataPackage { item = item, Num = 1 } };
        // Creating with model 0 first gives a preview that the change to model 1 has to replace.
        Create("Ann", model: 0);
        Tile(MainMenuScene.ChangeCharacterPage, 1).Select();
        _world.RunFrames(2);

        var preview = Creator.characterPreviewer!;
        Assert.NotNull(preview);
        Assert.Equal("Preview " + model.Name, preview.Name);
        Assert.Equal(1, CountNamed("Preview "));   // the first model's preview went with the re-skin
        var inventory = preview.GetComponent<CharacterInventory>()!;
        Assert.False(inventory.Enabled);
        Assert.Same(item, Assert.Single(inventory.Items).Item);
        Assert.False(preview.GetComponent<CharacterMotor>()!.Enabled);
        Assert.False(preview.GetComponent<HumanCharacter>()?.Enabled ?? false);
        if (preview.GetComponent<FPSController>() is { } control) Assert.False(control.Enabled);
        if (preview.GetComponent<PlayerView>()?.FPSCamera is { } fps) Assert.False(fps.GameObject.ActiveSelf);
    }

    private int CountNamed(string prefix)
    {
        var all = new List<Transform>();
        _world.FindObjectsOfType(all);
        // Only objects without a parent count, so a child whose name starts the same way is not
        // taken for a second preview.
        return all.Count(t => t.Parent == null && t.GameObject.Name.StartsWith(prefix, StringComparison.Ordinal));
    }

    [Fact]
    public void Tiles_narrower_than_their_view_are_centred_in_it()
    {
        // Three tiles of 100 with 5 added for each make 315. In a view of 500 the remaining 185 is
        // split into 92.5 per side; a view of 300 is narrower than the row, so the offset is 0
        // rather than negative.
        Assert.Equal((92.5f, 315f), GUICharacterPresetLoader.Layout(100f, 3, 500f));
        Assert.Equal((0f, 315f), GUICharacterPresetLoader.Layout(100f, 3, 300f));
        var count = _world.Registry.CharacterManager!.CharacterPresets.Length;
        var page = Menu.FindPanel(CharacterCreatorCanvas.CreateCharacterPage)!;
        var loader = page.GetComponent<GUICharacterPresetLoader>()!;
        float w = loader.CharacterPresetPrefab!.GetComponent<RectTransform>()!.SizeDelta.X;
        var (offset, total) = GUICharacterPresetLoader.Layout(w, count, loader.View!.Width);
        for (int i = 0; i < count; i++)
            Assert.Equal(offset + (w + 5f) * i + w * 0.5f, Tile(CharacterCreatorCanvas.CreateCharacterPage, i).GetComponent<RectTransform>()!.AnchoredPosition.X);
        // The same margin is kept on both sides: 2 * 92.5 + 315 = 500 in the example above, so a
        // centred row fills its view exactly.
        Assert.Equal(2f * offset + total, loader.Canvas!.SizeDelta.X, 3);
    }

    [Fact]
    public void Choosing_a_map_from_the_list_stores_it_and_goes_back_to_the_page_before()
    {
        // Home is opened first so that the page before the maps is a known one to return to.
        Menu.OpenPanelByName(MainMenuManager.HomePage);
        Menu.OpenPanelByName(MainMenuScene.MapsPage);
        _world.RunFrames(2);
        var levels = _world.Registry.LevelManager!.LevelPresets;
        var entries = Menu.FindPanel(MainMenuScene.MapsPage)!.GetComponentsInChildren<GUILevelPresetSelector>(includeInactive: true);
        Assert.Equal(levels.Select(l => l.LevelName), entries.Select(e => e.Name!.Content));

        var last = entries[^1];
        last.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(levels[^1].SceneName, Menu.SceneStart);
        Assert.Equal(levels[^1].SceneName, _world.Prefs.GetString(MainMenuManager.StartSceneKey));
        Assert.True(Menu.IsPanelOpened(MainMenuManager.HomePage));
    }
}
