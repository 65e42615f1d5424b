using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The hit finder of a character. For now it runs the overlap of melee attacks and bites: every
/// collider in a sphere in front of the attacker, the attacker's own body left out, is told "OnHit".
/// </summary>
public class FPSRayActive : Component
{
    /// <summary>The attack message every hit box answers.</summary>
    public const string HitMessage = "OnHit";

    // Filled per query; hit handlers may run queries of their own, so the sphere's result is copied here.
    // Cloned (as an empty list of its own) rather than [NotCloned], which would leave a spawned body without one.
    private readonly List<Collider> _found = new(16);

    /// <summary>Tells every accepted collider "OnHit"; true when at least one was told.</summary>
    public bool Overlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Run(origin, forward, damage, size, dot, id, team, send: true);

    /// <summary>The same sphere and cone as <see cref="Overlap"/>, without telling anybody.</summary>
    public bool OverlapTest(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        Run(origin, forward, damage, size, dot, id, team, send: false);

    private bool Run(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team, bool send)
    {
        var physics = World?.Physics;
        if (physics == null) return false;
        physics.OverlapSphere(origin, size, _found);
        bool any = false;
        var self = Transform;
        for (int i = 0; i < _found.Count; i++)
        {
            var collider = _found[i];
            if (!collider) continue;
            var target = collider.Transform;
            if (ReferenceEquals(target, self) || ReferenceEquals(target.Root, self)) continue;
            var toTarget = Vec.Normalized(target.Position - origin);
            // The forward is taken as given: a long one accepts nearly the whole front half-space.
            if (Vector3.Dot(forward, toTarget) < dot) continue;
            any = true;
            if (!send) return true;
            var pack = new DamagePackage
            {
                Position = target.Position,
                Direction = forward,
                Normal = toTarget,
                Damage = damage,
                ID = id,
                Team = team,
                DamageType = 0,
            };
            collider.GameObject.SendMessage(HitMessage, pack);
        }
        _found.Clear();
        return any;
    }
}
