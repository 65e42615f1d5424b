using Duskvale.Engine;
using Duskvale.Engine.UI;

namespace Duskvale.Game.UI;

/// <summary>
/// The desktop's keys for the in-game screen, where a phone has buttons, read by their names in the
/// input layer (<see cref="ControlBindings"/>): "Pause" (Escape) closes the chat line, else the page
/// that is open, else opens the in-game menu; "Scoreboard" (Tab) shows the scoreboard while it is
/// held; "Map" (M) opens and closes the map page, I the inventory, K the crafting list. Escape during a drag only cancels the drag. Return (open the chat and send) is the chat's own.
/// Keys are left alone while someone types.
/// </summary>
public sealed class HudKeys : Component
{
    public const string ScoreboardPage = "Scoreboard", MapPage = "Map", MenuPage = "InGameMenu", InventoryPage = "Inventory",
        CraftingPage = "Crafting";

    public PlayerHUDCanvas? Hud;
    public ChatLog? Chat;

    [NotCloned] private InputSystem? _bound;

    protected override void Update()
    {
        if (!Hud || World!.GetSystem<InputSystem>() is not { } input) return;
        if (_bound != input)
        {
            ControlBindings.AddTo(input);
            _bound = input;
        }
        if (input.GetButtonDown(ControlBindings.Pause) && !CancelledDrag()) Escape();
        if (Chat && Chat!.ActiveChat) return;
        if (World.GetSystem<UiSystem>() is { WantsKeyboard: true }) return;
        if (input.GetButtonDown(ControlBindings.Scoreboard)) Hud!.OpenPanelByName(ScoreboardPage);
        if (input.GetButtonUp(ControlBindings.Scoreboard) && Hud!.IsPanelOpened(ScoreboardPage)) Hud.ClosePanelByName(ScoreboardPage);
        if (input.GetButtonDown(ControlBindings.Map)) Hud!.TogglePanelByName(MapPage);
        if (input.GetKeyDown(KeyCode.I)) Hud!.TogglePanelByName(InventoryPage);
        if (input.GetKeyDown(KeyCode.K)) Hud!.TogglePanelByName(CraftingPage);
    }

    // Escape first lets go of what the pointer carries, every stack left where it was; only the
    // next press closes pages or opens the menu.
    private bool CancelledDrag() => World!.GetSystem<UiSystem>() is { } ui && ui.CancelDrag();

    private void Escape()
    {
        if (Chat && Chat!.ActiveChat)
        {
            Chat.CloseChat();
            return;
        }
        var pages = Hud!.Pages;
        bool closed = false;
        for (int i = 0; i < pages.Length; i++)
        {
            if (!pages[i] || !pages[i].GameObject.ActiveSelf) continue;
            Hud.ClosePanel(pages[i]);
            closed = true;
        }
        if (!closed) Hud.OpenPanelByName(MenuPage);
    }
}
