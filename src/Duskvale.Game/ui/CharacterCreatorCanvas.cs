using System.Collections;
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The menu's character creator: loads the saved characters, makes the stored one the played one,
/// and creates, re-skins, picks and deletes characters through the character manager and the save
/// store. Its pages are the menu's; without a menu it changes the characters and opens nothing.
/// </summary>
public sealed class CharacterCreatorCanvas : Component
{
    /// <summary>Which saved character is loaded at start; the game itself never writes it.</summary>
    public const string IndexKey = "INDEX_CRE_CHAR";
    public const string CreateCharacterPage = "CreateCharacter", NewCharacterPage = "NewCharacter", EnterWorldPage = "EnterWorld";

    public const float BadgeGap = 5f;

    public GameObject? CharacterBadgePrefab;
    public RectTransform? Canvas;
    [NotCloned] public CharacterSaveData[]? Characters;
    public Vector2 scrollPosition;
    [NotCloned] public int indexCharacter;
    [NotCloned] public CharacterSaveData characterLoaded;
    /// <summary>Where the preview of the played character stands.</summary>
    public Transform? previewSpot;
    /// <summary>The preview shown now: a still copy of the played character's model, dressed with its starter items.</summary>
    [NotCloned] public GameObject? characterPreviewer;

    /// <summary>Redraws the badge list after every load; off, the list is drawn only when asked.</summary>
    public bool DrawBadgesOnLoad;

    protected override void Start()
    {
        Setup();
        StartRoutine(LoadCharacters());
    }

    public void Setup()
    {
        ClearCanvas();
        indexCharacter = World!.Prefs.GetInt(IndexKey);
    }

    private void Reload() => StartRoutine(LoadCharacters());

    /// <summary>Takes the saved characters once the save store is there, and makes the stored one the played one.</summary>
    public IEnumerator LoadCharacters()
    {
        while (true)
        {
            if (World!.Registry.PlayerSave is { } save) Characters = save.LoadAllCharacters();
            if (Characters != null) break;
            yield return WaitForEndOfFrame.Instance;
        }
        if (DrawBadgesOnLoad) DrawCharactersToCanvas();
        if (Characters.Length == 0)
        {
            Menu?.OpenPanelByName(CreateCharacterPage);
            yield break;
        }
        indexCharacter = Math.Clamp(indexCharacter, 0, Characters.Length - 1);
        characterLoaded = Characters[indexCharacter];
        if (World!.Registry.CharacterManager is not { } manager) yield break;
        manager.SetupCharacter(characterLoaded);
        if (manager.CharacterSelected is { } model) ShowPreview(model);
    }

    /// <summary>Replaces the preview by a copy of <paramref name="model"/> that neither moves, plays, drops nor listens to input.</summary>
    private void ShowPreview(GameObject model)
    {
        if (characterPreviewer) Destroy(characterPreviewer);
        var spot = previewSpot ? previewSpot : null;
        // Under the spot, so a spot that moves (beside a flying menu camera) takes the preview along.
        var go = World!.Instantiate(model, spot?.Position ?? Vector3.Zero, spot?.Rotation ?? Quaternion.Identity, spot);
        if (spot != null)
        {
            go.Transform.LocalPosition = Vector3.Zero;
            go.Transform.LocalRotation = Quaternion.Identity;
        }
        go.Name = "Preview " + model.Name;
        characterPreviewer = go;
        if (go.GetComponent<CharacterInventory>() is { } inventory)
        {
            inventory.SetupStarterItem();
            inventory.Enabled = false;
        }
        Switch<CharacterMotor>(go);
        Switch<HumanCharacter>(go);
        Switch<CharacterAnimation>(go);
        Switch<CharacterFootStep>(go);
        Switch<CharacterDriver>(go);
        Switch<FPSController>(go);
        Switch<CharacterItemDroper>(go);
        if (go.GetComponent<PlayerView>()?.FPSCamera is { } fps) fps.GameObject.SetActive(false);
    }

    private static void Switch<T>(GameObject go) where T : Component
    {
        if (go.GetComponent<T>() is { } c) c.Enabled = false;
    }

    public void ClearCanvas()
    {
        if (!Canvas) return;
        var t = Canvas!.Transform;
        PanelsManager.DestroyChildren(t);
    }

    /// <summary>One badge per saved character under <see cref="Canvas"/>, top to bottom.</summary>
    public void DrawCharactersToCanvas()
    {
        if (!Canvas || CharacterBadgePrefab == null || Characters == null) return;
        ClearCanvas();
        var template = CharacterBadgePrefab.GetComponent<RectTransform>();
        float h = template != null ? template.SizeDelta.Y : 0f;
        var presets = World!.Registry.CharacterManager?.CharacterPresets ?? Array.Empty<CharacterPreset>();
        for (int i = 0; i < Characters.Length; i++)
        {
            var character = Characters[i];
            var go = World!.Instantiate(CharacterBadgePrefab, null, null, Canvas!.Transform);
            go.Name = character.PlayerName;
            if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(BadgeGap, -(h + BadgeGap) * i);
            if (go.GetComponent<CharacterBadge>() is not { } badge) continue;
            badge.Index = i;
            badge.CharacterData = character;
            badge.CharacterCreatorS = this;
            if (badge.GUIName) badge.GUIName!.Content = character.PlayerName;
            int model = character.CharacterIndex;
            if (badge.GUIImage && model >= 0 && model < presets.Length) badge.GUIImage!.Picture = presets[model]?.Icon;
        }
        Canvas!.SizeDelta = new Vector2(Canvas.SizeDelta.X, (h + BadgeGap) * Characters.Length);
    }

    /// <summary>Creates a character named as typed in <paramref name="textName"/>; a refused name leaves the page as it is.</summary>
    public void CreateCharacter(InputField? textName)
    {
        if (World!.Registry.CharacterManager is not { } manager || !textName) return;
        if (!manager.CreateCharacter(textName!.Text.Trim())) return;
        Setup();
        Reload();
        Menu?.OpenPanelByNameNoPreviousSave(MainMenuManager.HomePage);
    }

    /// <summary>Gives the loaded character the model of preset <paramref name="index"/>.</summary>
    public void ChangeCharacter(int index)
    {
        if (World!.Registry.PlayerSave is not { } save) return;
        ClearCanvas();
        characterLoaded.CharacterIndex = index;
        if (save.UpdateCharacter(characterLoaded)) Reload();
    }

    public void SelectCharacter(CharacterSaveData character)
    {
        World!.Registry.CharacterManager?.SetupCharacter(character);
        // Picking a character also makes it the one loaded, so a re-skin changes this one.
        characterLoaded = character;
        Menu?.OpenPanelByName(EnterWorldPage);
    }

    public void SetCharacter() => World!.Registry.CharacterManager?.SetCharacter();

    public void SelectCreateCharacter(int index) => World!.Registry.CharacterManager?.SelectCreateCharacter(index);

    public void RemoveCharacter(int index)
    {
        if (World!.Registry.CharacterManager is not { } manager) return;
        // A badge of an older list may point past the current one.
        if (Characters == null || index < 0 || index >= Characters.Length) return;
        manager.RemoveCharacter(Characters[index]);
        Reload();
    }

    private MainMenuManager? Menu => MainMenuManager.menu(World!);
}
