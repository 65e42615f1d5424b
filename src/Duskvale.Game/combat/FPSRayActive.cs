using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// The hit finder of a character: the overlap of melee attacks and bites (every collider in a
/// sphere in front of the attacker, its own body left out, is told "OnHit"), shots spread from a
/// seed so that every peer fires the same rays, and the short rays that reach for objects.
/// </summary>
public class FPSRayActive : Component
{
    /// <summary>The attack message every hit box answers.</summary>
    public const string HitMessage = "OnHit";

    public const string InfoMessage = "GetInfo";
    public const string PickupMessage = "Pickup";
    public const string PickupLocalMessage = "PickupLocal";

    /// <summary>Reach of the interaction rays.</summary>
    public const float InteractionReach = 3f;

    // Every query asks every layer.
    private const int AllLayers = ~0;

    /// <summary>Shots pass through objects with one of these tags.</summary>
    public string[] IgnoreTag = { "Player" };

    /// <summary>A shot's ray ends at the first object with one of these tags it hits: the world stops bullets.</summary>
    public string[] DestroyerTag = { "scene" };

    // Filled per query; hit handlers may run queries of their own, so every result is copied here.
    // Each copy makes its own when it wakes: a field left out of cloning would be missing on a spawned body.
    [NotCloned] private List<Collider> _found = null!;
    [NotCloned] private List<RaycastHit> _hits = null!;
    [NotCloned] private RandomSource _spread = null!;

    protected override void Awake()
    {
        _found = new List<Collider>(16);
        _hits = new List<RaycastHit>(16);
        _spread = new RandomSource(0);
    }

    /// <summary>
    /// Fires <paramref name="num"/> rays of length <paramref name="size"/>, each spread from the
    /// seed by up to <paramref name="spread"/> thousandths, passing through up to
    /// <paramref name="hitmax"/> targets; "OnHit" to each. True when any was told.
    /// </summary>
    public bool ShootRay(Vector3 origin, Vector3 direction, byte num, byte spread, byte seed, byte damage, float size, byte hitmax, int id, byte team)
    {
        var physics = World?.Physics;
        if (physics == null) return false;
        _spread.Reseed(seed);
        int s = seed == 0 ? 0 : spread;
        int most = hitmax == 0 ? 1 : hitmax;
        bool any = false;
        var root = Transform.Root;
        for (int r = 0; r < num; r++)
        {
            int a = _spread.Range(-s, s), b = _spread.Range(-s, s), c = _spread.Range(-s, s);
            var ray = direction + new Vector3(a, b, c) * 0.001f;
            physics.RaycastAll(origin, ray, _hits, size, AllLayers, QueryTriggerInteraction.Collide);
            int told = 0;
            for (int i = 0; i < _hits.Count && told < most; i++)
            {
                var hit = _hits[i];
                if (!hit.Collider) continue;
                var target = hit.Collider.GameObject;
                if (HasTag(target, IgnoreTag) || ReferenceEquals(target.Transform.Root, root)) continue;
                target.SendMessage(HitMessage, new DamagePackage
                {
                    Position = hit.Point, Direction = ray, Normal = hit.Normal, Damage = damage, ID = id, Team = team, DamageType = 0,
                });
                any = true;
                told++;
                if (HasTag(target, DestroyerTag)) break;
            }
        }
        _hits.Clear();
        return any;
    }

    /// <summary>Asks everything within reach along the ray what it is ("GetInfo").</summary>
    public void CheckingRay(Vector3 origin, Vector3 direction)
    {
        if (!Reach(origin, direction)) return;
        for (int i = 0; i < _hits.Count; i++)
            if (_hits[i].Collider) _hits[i].Collider.GameObject.SendMessage(InfoMessage);
        _hits.Clear();
    }

    /// <summary>The server's interaction: "Pickup" with this character to everything within reach.</summary>
    public void ActiveRay(Vector3 origin, Vector3 direction) => Interact(origin, direction, PickupMessage);

    /// <summary>The local reaction to an interaction: "PickupLocal" with this character.</summary>
    public void ActiveLocalRay(Vector3 origin, Vector3 direction) => Interact(origin, direction, PickupLocalMessage);

    private void Interact(Vector3 origin, Vector3 direction, string message)
    {
        if (!Reach(origin, direction)) return;
        var character = GetComponent<DamageManager>();
        for (int i = 0; i < _hits.Count; i++)
            if (_hits[i].Collider) _hits[i].Collider.GameObject.SendMessage(message, character);
        _hits.Clear();
    }

    // Everything along the ray within reach, with no tag or self filter: items, doors, boxes, cars.
    private bool Reach(Vector3 origin, Vector3 direction)
    {
        var physics = World?.Physics;
        if (physics == null) return false;
        return physics.RaycastAll(origin, direction, _hits, InteractionReach, AllLayers, QueryTriggerInteraction.Collide) > 0;
    }

    private static bool HasTag(GameObject target, string[] tags)
    {
        for (int i = 0; i < tags.Length; i++)
            if (target.Tag == tags[i]) return true;
        return false;
    }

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
