namespace Duskvale.Game.Core;

/// <summary>The scene's kill feed, as the score manager below the interface reaches it.</summary>
public interface IKillFeed
{
    /// <summary>Adds the line killer, the kill type in amber, victim.</summary>
    void PushKillText(string killer, string victim, string killtype);
}
