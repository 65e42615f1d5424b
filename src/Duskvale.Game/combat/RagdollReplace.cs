using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// Freezes a corpse once it has settled: after <see cref="DisableDelay"/> seconds, as soon as its
/// root part rests, every rigid part turns kinematic and loses its colliders, so a field of corpses
/// costs the physics nothing.
/// </summary>
public class RagdollReplace : Component
{
    /// <summary>Squared speed (0.1 m/s) below which the root part counts as resting.</summary>
    public const float RestingSpeedSquared = 0.01f;

    public float DisableDelay = 5f;

    /// <summary>The part whose rest ends the fall; found at first run if unset: the first rigid part, depth first.</summary>
    public GameObject? RootRagdoll;

    /// <summary>The time of the first run.</summary>
    public float timeTemp;

    protected override void Start()
    {
        timeTemp = World!.Clock.TimeSinceStart;
        if (!RootRagdoll) RootRagdoll = FirstRigidPart(Transform)?.GameObject;
    }

    protected override void Update()
    {
        if (World!.Clock.TimeSinceStart < timeTemp + DisableDelay) return;
        var root = RootRagdoll ? RootRagdoll!.GetComponent<Rigidbody>() : null;
        // A body the physics put to sleep rests, whatever velocity it kept when it fell asleep.
        if (root != null && !root.IsSleeping && root.Velocity.LengthSquared() > RestingSpeedSquared) return;
        Freeze(Transform);
        Destroy(this);
    }

    /// <summary>Every rigid part under <paramref name="node"/> (itself included) turns kinematic and loses its colliders.</summary>
    public static void Freeze(Transform node)
    {
        var body = node.GameObject.GetComponent<Rigidbody>();
        if (body != null) body.IsKinematic = true;
        var colliders = node.GameObject.GetComponents<Collider>();
        for (int i = 0; i < colliders.Length; i++) Destroy(colliders[i]);
        for (int i = 0; i < node.ChildCount; i++) Freeze(node.GetChild(i));
    }

    private static Transform? FirstRigidPart(Transform node)
    {
        if (node.GameObject.GetComponent<Rigidbody>() != null) return node;
        for (int i = 0; i < node.ChildCount; i++)
        {
            var found = FirstRigidPart(node.GetChild(i));
            if (found != null) return found;
        }
        return null;
    }
}
