namespace Duskvale.Game.Core;

/// <summary>
/// A screen's pages addressed by object name ("Lose", "Win"), as the rules below the interface
/// open and close them. The in-game screen is one.
/// </summary>
public interface IPanelPages
{
    void OpenPanelByName(string name);

    void ClosePanelByName(string name);

    /// <summary>Whether the page of that name is shown; an unknown name gives false.</summary>
    bool IsPanelOpened(string name);
}
