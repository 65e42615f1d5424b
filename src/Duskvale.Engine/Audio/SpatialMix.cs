namespace Duskvale.Engine;

/// <summary>How loud a sound is and where it sits between the ears: gain in [0, 1], pan from -1 (left) to 1 (right).</summary>
public readonly record struct SpatialMix(float Gain, float Pan);
