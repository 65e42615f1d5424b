namespace Duskvale.Game.Core;

/// <summary>The round's list of players, as the objects of a player reach it when they leave.</summary>
public interface IPlayerRegistry
{
    /// <summary>Takes the player out of the round's list; nothing happens for an unknown id.</summary>
    void RemovePlayer(int id);
}
