using Duskvale.Engine;

namespace Duskvale.Game.Core;

/// <summary>
/// What the in-game screen shows of a battle round: the players still alive and the circles of the
/// shrinking area. The round manager gives itself to the HUD and the minimap when it starts.
/// </summary>
public interface IBattleRoundView
{
    int PlayersAlive { get; }

    /// <summary>The current safe circle (its x and z scale are its diameter), or none.</summary>
    GameObject? safeArea { get; }

    /// <summary>The circle outside which the area hurts now, or none.</summary>
    GameObject? lastDeadArea { get; }
}
