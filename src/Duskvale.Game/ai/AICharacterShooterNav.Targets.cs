using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.AI;

// Finding a target, seeing it, and the points the agent roams to.
public sealed partial class AICharacterShooterNav
{
    // How far past the aim point a sight ray looks: whatever the ray meets first beyond that is not the target.
    private const float SightMargin = 2f;

    // Every collider along a sight ray, nearest first; the agent's own body parts are passed over.
    [NotCloned] private List<RaycastHit>? _sightHits = new(16); // made with the agent: its first look is mid-round

    /// <summary>
    /// The nearest live object of the target tags within the chase band or weapon range that the
    /// pointer can see (any, in rush mode); of equally near ones the later in tag and list order.
    /// None while the tags' lists are made (their first request) or after the lists were cleared.
    /// </summary>
    public GameObject? findTarget()
    {
        var manager = Manager;
        if (manager == null) return null;
        GameObject? best = null;
        float bestDistance = float.MaxValue;
        var own = Transform.Position;
        var root = Transform.Root;
        for (int t = 0; t < TargetTag.Length; t++)
        {
            var targets = manager.FindTargetTag(TargetTag[t])?.Targets;
            if (targets == null) continue;
            for (int i = 0; i < targets.Count; i++)
            {
                var candidate = targets[i];
                if (!candidate || ReferenceEquals(candidate.Transform.Root, root)) continue;
                var health = candidate.GetComponent<DamageManager>();
                if (!health || !health!.IsAlive) continue;
                float e = Vector3.Distance(candidate.Transform.Position, own);
                if (e > bestDistance || (e > DistanceMoveTo && e > currentDistanceWeapon)) continue;
                if (!RushMode && !canSeeTarget(Pointer, candidate)) continue;
                best = candidate;
                bestDistance = e;
            }
        }
        return best;
    }

    /// <summary>
    /// True when a ray from the pointer towards a point up to a unit above the target's feet meets
    /// the target's body before anything else (the agent's own body parts aside).
    /// </summary>
    public bool canSeeTarget(Transform? pointer, GameObject? target)
    {
        if (!pointer || !target || World?.Physics is not { } physics) return false;
        var aim = target!.Transform.Position + new Vector3(0f, Rng.Range(0, 100) / 100f, 0f);
        var from = pointer!.Position;
        var way = aim - from;
        var hits = _sightHits ??= new List<RaycastHit>(16);
        physics.RaycastAll(from, way, hits, way.Length() + SightMargin);
        var ownRoot = Transform.Root;
        var targetRoot = target.Transform.Root;
        bool seen = false;
        for (int i = 0; i < hits.Count; i++)
        {
            var hit = hits[i].Collider;
            if (!hit) continue;
            var hitRoot = hit.Transform.Root;
            if (ReferenceEquals(hitRoot, ownRoot)) continue;
            seen = ReferenceEquals(hitRoot, targetRoot);
            break;
        }
        hits.Clear();
        return seen;
    }

    /// <summary>
    /// A new roaming point: in a battle round a point of the safe circle dropped onto the ground,
    /// otherwise a point of the square of <see cref="PatrolRange"/> round home. Remembered as the last one.
    /// </summary>
    public Vector3 getRandomGo()
    {
        var world = World!;
        Vector3 p;
        if (world.Registry.SafeArea is { } round)
        {
            var c = Rng.InsideUnitCircle();
            p = round.CentreArea + new Vector3(c.X * round.Radius, 0f, c.Y * round.Radius);
            if (world.Physics.Raycast(p + new Vector3(0f, 100f, 0f), Vec.Down, out var hit)) p = hit.Point;
        }
        else
        {
            p = positionTemp + new Vector3(Rng.Range(-PatrolRange, PatrolRange), 0f, Rng.Range(-PatrolRange, PatrolRange));
        }
        positionMoveTmp = p;
        return p;
    }
}
