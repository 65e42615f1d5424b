using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The row of model tiles, one per preset of the character manager, centred in its viewport when
/// it is narrower. A tile starts a new character of its model, or re-skins the loaded one.
/// </summary>
public sealed class GUICharacterPresetLoader : Component
{
    public const float TileGap = 5f;

    public GameObject? CharacterPresetPrefab;
    public RectTransform? Canvas;
    public RectTransform? View;
    public Text? Description;
    public bool ChangeCharacter;

    protected override void Start()
    {
        var registry = World!.Registry;
        if (!Canvas || CharacterPresetPrefab == null || !View || registry.LevelManager == null || registry.CharacterManager is not { } manager) return;
        var t = Canvas!.Transform;
        PanelsManager.DestroyChildren(t);
        var presets = manager.CharacterPresets;
        float w = CharacterPresetPrefab.GetComponent<RectTransform>()?.SizeDelta.X ?? 0f;
        var (offset, total) = Layout(w, presets.Length, View!.Width);
        for (int i = 0; i < presets.Length; i++)
        {
            var preset = presets[i];
            var go = World!.Instantiate(CharacterPresetPrefab, null, null, t);
            if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(offset + (w + TileGap) * i + w * 0.5f, TileGap);
            if (go.GetComponent<GUICharacterPreset>() is not { } tile) continue;
            if (tile.GUIImage) tile.GUIImage!.Picture = preset?.Icon;
            if (tile.Name) tile.Name!.Content = preset?.Name ?? "";
            tile.Description = preset?.Description ?? "";
            tile.Index = i;
            tile.changeCharacter = ChangeCharacter;
            tile.Selected = OnSelected;
            tile.Hovered = OnHovered;
            if (go.GetComponent<Button>() is { } button) button.OnClick.AddListener(tile.Select);
        }
        Canvas.SizeDelta = new Vector2(2f * offset + total, Canvas.SizeDelta.Y);
    }

    /// <summary>Where a row of <paramref name="count"/> tiles of width <paramref name="w"/> starts in a viewport, and how wide it is.</summary>
    public static (float Offset, float Total) Layout(float w, int count, float viewWidth)
    {
        float total = (w + TileGap) * count;
        return (total < viewWidth ? (viewWidth - total) * 0.5f : 0f, total);
    }

    private void OnSelected(GUICharacterPreset tile)
    {
        var menu = MainMenuManager.menu(World!);
        var creator = menu?.characterCreator;
        if (!tile.changeCharacter)
        {
            menu?.OpenPanelByName(CharacterCreatorCanvas.NewCharacterPage);
            creator?.SelectCreateCharacter(tile.Index);
            return;
        }
        creator?.ChangeCharacter(tile.Index);
        menu?.OpenPanelByName(MainMenuManager.HomePage);
    }

    private void OnHovered(GUICharacterPreset tile)
    {
        if (Description) Description!.Content = tile.Description;
    }
}
