using System.Numerics;

namespace Duskvale.Game.Core;

/// <summary>Where a player's character appears: the player manager's choice among the map's spawn areas.</summary>
public interface IPlayerSpawnPoints
{
    /// <summary>A point of spawn area <paramref name="spawner"/>, or of a random one when there is no such area.</summary>
    Vector3 FindASpawnPoint(int spawner);
}
