using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.AI;

/// <summary>
/// A stand-alone follower on the walkable surface: it jumps onto its owner whenever it falls
/// <see cref="DistanceLimit"/> or more behind, and removes itself once the owner is gone or shrunk
/// to nothing.
/// </summary>
public sealed class NavAgent : Component
{
    /// <summary>The scale an owner takes when it is put away.</summary>
    public static readonly Vector3 VanishedScale = new(0.000001f, 0.000001f, 0.000001f);

    // The host's vector tolerance: two vectors closer than this are equal.
    private const float Tolerance = 1e-5f;

    public GameObject? Owner;
    public float DistanceLimit = 1f;
    [NotCloned] public NavMeshAgent? navMeshAgent;

    /// <summary>Whether the follower's own renderer is drawn.</summary>
    public bool Show;

    protected override void Start()
    {
        navMeshAgent = GetComponent<NavMeshAgent>();
        if (navMeshAgent) navMeshAgent!.AvoidancePriority = World!.Rng.Range(0, 100);
        var renderer = GetComponent<MeshRenderer>();
        if (renderer) renderer!.Enabled = Show;
    }

    protected override void Update()
    {
        if (!Owner || Vector3.Distance(Owner!.Transform.LocalScale, VanishedScale) < Tolerance)
        {
            Destroy(GameObject);
            return;
        }
        var at = Owner.Transform.Position;
        if (Vector3.Distance(at, Transform.Position) >= DistanceLimit) Transform.Position = at;
    }

    /// <summary>Sends the follower's navigation agent to <paramref name="pos"/>.</summary>
    public void SetTarget(Vector3 pos)
    {
        if (navMeshAgent) navMeshAgent!.SetDestination(pos);
    }
}
