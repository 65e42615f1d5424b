/*
 * Clears the canvas in Start, then fills it from the level manager's presets; each copy's
 * GUILevelPresetSelector shows its preset and passes a choice to the menu.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>The map list: one entry per level preset of the level manager, top to bottom.</summary>
public sealed class GUILevelPresetsLoader : Component
{
    public const float EntryGap = 5f;

    public GameObject? LevelPrefab;
    public RectTransform? Canvas;

    protected override void Start()
    {
        if (!Canvas || LevelPrefab == null || World!.Registry.LevelManager is not { } levels) return;
        var t = Canvas!.Transform;
        PanelsManager.DestroyChildren(t);
        float h = LevelPrefab.GetComponent<RectTransform>()?.SizeDelta.Y ?? 0f;
        var presets = levels.LevelPresets;
        for (int i = 0; i < presets.Length; i++)
        {
            var go = World!.Instantiate(LevelPrefab, null, null, t);
            go.Name = "Level " + presets[i].SceneName;
            // Y runs downward: with h = 40, entry 2 sits at -(40 + 5) * 2 = -90.
            if (go.GetComponent<RectTransform>() is { } rt) rt.AnchoredPosition = new Vector2(EntryGap, -(h + EntryGap) * i);
            // The selector's Start reads Level and does nothing while it is null.
            if (go.GetComponent<GUILevelPresetSelector>() is { } selector) selector.Level = presets[i];
        }
        // Three entries of height 40 give 135; the width stays.
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (h + EntryGap) * presets.Length);
    }
}
