namespace Duskvale.Game.Core;

/// <summary>
/// What the session manager asks of the menu and its popups while a session starts, runs and ends:
/// pages by name and the way back, the busy overlay, the password question and a message. A world
/// without a menu (a dedicated server, a test) has none, and the session runs all the same.
/// </summary>
public interface ISessionScreens
{
    /// <summary>Remembers the page shown now as the one to come back to when the connection ends.</summary>
    void RememberReturnPanel();

    /// <summary>Opens the remembered page and forgets it; false when none was remembered.</summary>
    bool OpenRememberedPanel();

    void OpenPanelByName(string name);

    /// <summary>Opens the page that led to the one shown now.</summary>
    void OpenPreviousPanel();

    /// <summary>Shows or hides the busy overlay.</summary>
    void ShowProcessing(bool shown);

    /// <summary>Asks for a password; <paramref name="confirm"/> gets the text typed, <paramref name="cancel"/> runs when the player gives up.</summary>
    void AskPassword(string header, Action<string> confirm, Action cancel);

    /// <summary>A message with a single dismiss choice.</summary>
    void ShowMessage(string text);
}
