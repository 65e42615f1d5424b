using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>A key that takes the stack of one equipment slot into the hands, or puts it back.</summary>
public sealed class ToggleEquipped : Component
{
    public GUIItemEquipped? Equipped;
    public KeyCode Key = KeyCode.None;

    protected override void Update()
    {
        if (Key == KeyCode.None || World!.GetSystem<InputSystem>() is not { } input || !input.GetKeyDown(Key)) return;
        if (World.GetSystem<UiSystem>() is { WantsKeyboard: true }) return;
        Toggle();
    }

    public void Toggle()
    {
        if (!Equipped || !Equipped!.Inventory || Equipped.CurrentItemCollector == null) return;
        Equipped.Inventory!.ToggleUseEquipped(Equipped.CurrentItemCollector);
    }
}
