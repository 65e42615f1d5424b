namespace Duskvale.Game.Core;

/// <summary>The killer's own popup of his kills in the round, held by the in-game screen.</summary>
public interface IKillPopup
{
    void Kill(string victim, string killer, int killcount, string killtype);
}
