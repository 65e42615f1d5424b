/*
 * Forwards each draw to the current world's random source, looked up again on every call, so all
 * callers in a world advance one shared sequence.
 */
namespace Duskvale.Engine;

/// <summary>Static facade over the current world's random source.</summary>
public static class Rng
{
    /// <summary>
    /// Unlike Log, there is no fallback: drawing outside a world throws.
    /// </summary>
    private static RandomSource Source => World.Current?.Random ?? throw new InvalidOperationException("no current world");

    public static int Range(int min, int max) => Source.Range(min, max);
    public static float Range(float min, float max) => Source.Range(min, max);
    public static float Value => Source.Value;
    public static System.Numerics.Vector3 InsideUnitSphere() => Source.InsideUnitSphere();
    public static System.Numerics.Vector2 InsideUnitCircle() => Source.InsideUnitCircle();
}
