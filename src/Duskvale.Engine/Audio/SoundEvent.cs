using System.Numerics;

namespace Duskvale.Engine;

/// <summary>A sound to play once at a point.</summary>
public readonly record struct SoundEvent(
    AudioClip Clip, Vector3 Position, float Volume, float Pitch, float SpatialBlend, float MinDistance, float MaxDistance);
