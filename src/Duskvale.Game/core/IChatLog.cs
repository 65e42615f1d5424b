namespace Duskvale.Game.Core;

/// <summary>
/// The chat panel's log as the rest of the game reaches it: a character adds the lines every peer
/// received, and the profile empties it when the player leaves the game.
/// </summary>
public interface IChatLog
{
    void AddLog(string text);

    void Clear();
}
