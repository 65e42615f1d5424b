using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// Marks an object as a spawn area of an <see cref="EnemySpawner"/>: its position is the centre of
/// a box and its scale's x and z the box's full width along the world axes.
/// </summary>
public sealed class SubSpawner : Component
{
}
