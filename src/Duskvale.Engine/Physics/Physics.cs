using System.Numerics;

namespace Duskvale.Engine;

/// <summary>Static facade over the current world's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>The layer queries skip unless asked for it.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>What ray and sphere casts test when they are given no mask: all but the ignore-raycast layer.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsWorld System =>
        (World.Current ?? throw new InvalidOperationException("no current world")).Physics;

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    public static bool QueriesHitTriggers
    {
        get => System.QueriesHitTriggers;
        set => System.QueriesHitTriggers = value;
    }

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => System.GetIgnoreLayerCollision(layerA, layerB);

    public static void SyncTransforms() => System.SyncTransforms();

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>All hits along a ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>All hits along a ray, nearest first, in a reused buffer valid until the next query.</summary>
    public static ReadOnlySpan<RaycastHit> RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.Linecast(start, end, out hit, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.Linecast(start, end, out _, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Colliders touching or inside a sphere, into <paramref name="results"/> (cleared first).</summary>
    public static int OverlapSphere(Vector3 position, float radius, List<Collider> results,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(position, radius, results, layerMask, triggers);

    /// <summary>Colliders touching or inside a sphere, in a reused buffer valid until the next query.</summary>
    public static ReadOnlySpan<Collider> OverlapSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.OverlapSphere(position, radius, layerMask, triggers);

    public static bool CheckSphere(Vector3 position, float radius,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        System.CheckSphere(position, radius, layerMask, triggers);
}
