namespace Duskvale.Game.Content;

/// <summary>What a map marker stands for; the round, spawning and loot systems look them up by kind.</summary>
public enum MapMarkerKind
{
    /// <summary>Where players appear; its scale's x and z are the size of the area.</summary>
    PlayerSpawn,

    /// <summary>A place in a building where loot lies.</summary>
    ItemSpawn,

    /// <summary>The centre of an enemy population; its scale's x is the activation radius; <see cref="MapMarker.Areas"/> lists its spawn areas.</summary>
    EnemySpawn,

    /// <summary>One box-shaped spawn area of an enemy spawner (scale x and z are its size).</summary>
    EnemyArea,

    /// <summary>A parking place for a car, facing along the road.</summary>
    VehicleSpawn,

    /// <summary>The centre of the plane's start circle; its scale's x is the circle's radius, its height the flying height.</summary>
    PlaneStart,

    /// <summary>A place for a stock box.</summary>
    StockBox,

    /// <summary>A place for a treasure box.</summary>
    TreasureBox,
}
