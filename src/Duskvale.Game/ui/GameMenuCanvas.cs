using Duskvale.Engine;

namespace Duskvale.Game.UI;

/// <summary>The in-game pause page's two choices: back to the game, or leave it for the menu.</summary>
public sealed class GameMenuCanvas : Component
{
    public void Resume()
    {
        MouseLock.Of(World!).MouseLocked = true;
        GameObject.SetActive(false);
    }

    public void Disconnect()
    {
        World!.Registry.GameManager?.QuitGame();
        MouseLock.Of(World!).MouseLocked = false;
        GameObject.SetActive(false);
    }
}
