using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The hit finder of a character: shots, melee and bites, and the short rays that reach for objects
/// in front of it, each telling what it finds by a named message. A shot is spread from its seed,
/// so every peer replaying it fires the same rays.
/// </summary>
public class FPSRayActive : Component
{
    /// <summary>The attack message every hit box answers.</summary>
    public const string HitMessage = "OnHit";

    /// <summary>The attack message of test shots: the hit's effect without its damage.</summary>
    public const string HitTestMessage = "OnHitTest";

    public const string InfoMessage = "GetInfo";
    public const string PickupMessage = "Pickup";
    public const string PickupLocalMessage = "PickupLocal";

    /// <summary>Reach of the interaction rays.</summary>
    public const float InteractionReach = 3f;

    /// <summary>Damage of the single long ray.</summary>
    public const byte OnceDamage = 50;

    /// <summary>Designer flag; shots are always taken nearest first.</summary>
    public bool Sorting;

    /// <summary>Shots pass through objects with one of these tags.</summary>
    public string[] IgnoreTag = { "Player" };

    /// <summary>The tag of the solid world: ground, walls, trees.</summary>
    public const string SceneryTag = "scene";

    /// <summary>A shot's ray ends at the first object with one of these tags it hits: the world stops bullets.</summary>
    public string[] DestroyerTag = { SceneryTag };

    // Hit handlers may run queries of their own, so every result is copied out of the physics
    // world's buffers into these before the first message goes out. Each copy makes its own.
    [NotCloned] private List<Collider> _found = null!;
    [NotCloned] private List<RaycastHit> _hits = null!;
    [NotCloned] private Vector3[] _rays = null!;
    [NotCloned] private RandomSource _spread = null!;

    /// <summary>
    /// What "Pickup" and "PickupLocal" hand to the objects reached: the character acting through this
    /// hit finder, which names itself when it sets up, so combat needs no knowledge of characters.
    /// </summary>
    [NotCloned] public Component? Actor;

    protected override void Awake()
    {
        _found = new List<Collider>(16);
        _hits = new List<RaycastHit>(16);
        _rays = new Vector3[ShotSpread.MaxRays];
        _spread = new RandomSource(0);
    }

    // ---- shots --------------------------------------------------------------------------

    /// <summary>
    /// Fires <paramref name="num"/> spread rays of length <paramref name="size"/> that pass through
    /// up to <paramref name="hitmax"/> targets each; "OnHit" to every target. True when any was told.
    /// </summary>
    public bool ShootRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(origin, direction, num, spread, seed, damage, size, hitmax, id, team, HitMessage);

    /// <summary>The same rays as <see cref="ShootRay"/>, telling "OnHitTest".</summary>
    public bool ShootRayTest(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team) =>
        Shoot(origin, direction, num, spread, seed, damage, size, hitmax, id, team, HitTestMessage);

    /// <summary>Spread rays that tell only the first collider each meets, whatever it is.</summary>
    public bool ShootSingleRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, int id, byte team) =>
        ShootFirst(origin, direction, num, spread, seed, damage, size, id, team, HitMessage);

    /// <summary>The same rays as <see cref="ShootSingleRay"/>, telling "OnHitTest".</summary>
    public bool ShootSingleRayTest(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, int id, byte team) =>
        ShootFirst(origin, direction, num, spread, seed, damage, size, id, team, HitTestMessage);

    /// <summary>One ray without end; its first hit, unless that is this object, is told "OnHit" with 50 damage.</summary>
    public void ShootRayOnce(Vector3 origin, Vector3 direction, int id, byte team)
    {
        var physics = World?.Physics;
        if (physics == null) return;
        if (!physics.Raycast(origin, direction, out var hit, float.PositiveInfinity, Layers.Everything, QueryTriggerInteraction.Collide)) return;
        var target = hit.Collider.GameObject;
        if (ReferenceEquals(target, GameObject)) return;
        target.SendMessage(HitMessage, new DamagePackage(hit.Point, direction, hit.Normal, OnceDamage, id, team));
    }

    /// <summary>The directions of a shot's rays, the ones every replay of that shot fires.</summary>
    public ReadOnlySpan<Vector3> SpreadRays(Vector3 direction, byte num, byte spread, byte seed) =>
        _rays.AsSpan(0, ShotSpread.Fill(_spread, direction, num, spread, seed, _rays));

    private bool Shoot(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team, string message)
    {
        var physics = World?.Physics;
        if (physics == null) return false;
        int rays = ShotSpread.Fill(_spread, direction, num, spread, seed, _rays);
        int limit = hitmax == 0 ? 1 : hitmax;
        bool any = false;
        for (int r = 0; r < rays; r++)
        {
            var ray = _rays[r];
            physics.RaycastAll(origin, ray, _hits, size, Layers.Everything, QueryTriggerInteraction.Collide);
            int delivered = 0;
            for (int i = 0; i < _hits.Count; i++)
            {
                var hit = _hits[i];
                if (!hit.Collider || IsShooter(hit.Collider)) continue;
                var target = hit.Collider.GameObject;
                if (HasTag(IgnoreTag, target.Tag)) continue;
                target.SendMessage(message, new DamagePackage(hit.Point, ray, hit.Normal, damage, id, team) { Attacker = Actor });
                any = true;
                if (++delivered >= limit || HasTag(DestroyerTag, target.Tag)) break;
            }
        }
        _hits.Clear();
        return any;
    }

    private bool ShootFirst(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, int id, byte team, string message)
    {
        var physics = World?.Physics;
        if (physics == null) return false;
        int rays = ShotSpread.Fill(_spread, direction, num, spread, seed, _rays);
        bool any = false;
        for (int r = 0; r < rays; r++)
        {
            var ray = _rays[r];
            if (!physics.Raycast(origin, ray, out var hit, size, Layers.Everything, QueryTriggerInteraction.Collide)) continue;
            hit.Collider.GameObject.SendMessage(message, new DamagePackage(hit.Point, ray, hit.Normal, damage, id, team) { Attacker = Actor });
            any = true;
        }
        return any;
    }

    // The shooter's own body and hit boxes: this object, or anything under the same root.
    private bool IsShooter(Collider collider)
    {
        var t = collider.Transform;
        if (ReferenceEquals(t, Transform)) return true;
        var root = t.Root;
        return ReferenceEquals(root, Transform.Root) || ReferenceEquals(root, Transform);
    }

    private static bool HasTag(string[] tags, string tag)
    {
        for (int i = 0; i < tags.Length; i++)
            if (string.Equals(tags[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---- overlaps -----------------------------------------------------------------------

    /// <summary>Tells "OnHit" to every collider in the sphere and the cone in front; true when at least one was told.</summary>
    public bool Overlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        RunOverlap(origin, forward, damage, size, dot, id, team, send: true);

    /// <summary>The same sphere and cone as <see cref="Overlap"/>, without telling anybody.</summary>
    public bool OverlapTest(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team) =>
        RunOverlap(origin, forward, damage, size, dot, id, team, send: false);

    private bool RunOverlap(Vector3 origin, Vector3 forward, byte damage, float size, float dot, int id, byte team, bool send)
    {
        var physics = World?.Physics;
        if (physics == null) return false;
        physics.OverlapSphere(origin, size, _found, Layers.Everything, QueryTriggerInteraction.Collide);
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
            if (!send) break;
            collider.GameObject.SendMessage(HitMessage, new DamagePackage(target.Position, forward, toTarget, damage, id, team) { Attacker = Actor });
        }
        _found.Clear();
        return any;
    }

    // ---- interaction --------------------------------------------------------------------

    /// <summary>Asks everything within reach along the ray what it is ("GetInfo").</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction)
    {
        if (!Reach(origin, direction)) return;
        for (int i = 0; i < _hits.Count; i++)
            if (_hits[i].Collider) _hits[i].Collider.GameObject.SendMessage(InfoMessage);
        _hits.Clear();
    }

    /// <summary>The server's interaction: "Pickup" with the <see cref="Actor"/> to everything within reach.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction) => Interact(origin, direction, PickupMessage);

    /// <summary>The local reaction to an interaction: "PickupLocal" with the <see cref="Actor"/>.</summary>
    public void ActiveLocalRay(Vector3 origin, Vector3 direction) => Interact(origin, direction, PickupLocalMessage);

    private void Interact(Vector3 origin, Vector3 direction, string message)
    {
        if (!Reach(origin, direction)) return;
        for (int i = 0; i < _hits.Count; i++)
            if (_hits[i].Collider) _hits[i].Collider.GameObject.SendMessage(message, Actor);
        _hits.Clear();
    }

    // Everything along the ray within reach, with no tag or self filter: items, doors, boxes, cars.
    private bool Reach(Vector3 origin, Vector3 direction)
    {
        var physics = World?.Physics;
        if (physics == null) return false;
        return physics.RaycastAll(origin, direction, _hits, InteractionReach, Layers.Everything, QueryTriggerInteraction.Collide) > 0;
    }
}
