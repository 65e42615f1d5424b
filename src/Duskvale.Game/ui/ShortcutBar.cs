using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>The HUD's shortcut bar: its buttons follow the playing character's shortcuts each frame.</summary>
public sealed class ShortcutBar : Component, IEquippedList
{
    public DropShortcut[] Shortcuts = Array.Empty<DropShortcut>();

    [NotCloned] private CharacterInventory? _shown;

    public void RefreshShortcuts(CharacterInventory inventory)
    {
        // A new inventory: every face shown afresh, the empty ones too.
        if (inventory != _shown)
        {
            _shown = inventory;
            ResetShortcuts();
        }
        for (int i = 0; i < Shortcuts.Length; i++)
            if (Shortcuts[i]) Shortcuts[i].Show(inventory);
    }

    public void ResetShortcuts()
    {
        for (int i = 0; i < Shortcuts.Length; i++)
            if (Shortcuts[i]) Shortcuts[i].Clear();
    }
}
