using System.Numerics;

namespace Duskvale.Game.Items;

/// <summary>One placed object as the scene save keeps it.</summary>
public readonly record struct PlacedObjectEntry(string ItemID, string ItemUID, Vector3 Position, Quaternion Rotation);
