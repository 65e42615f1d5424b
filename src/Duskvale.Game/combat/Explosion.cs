using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// Hits everything within its radius along lines from its centre, once, when it first runs on a
/// peer: full damage at any distance, a push to rigid bodies. A line ends at the first piece of
/// the world it meets (static geometry, or an object tagged as a blocker), which takes the hit
/// itself and shields what lies behind it. Every peer runs its own; only the server's lowers health.
/// </summary>
public class Explosion : DamageBase, IPoolable
{
    /// <summary>Length past the target that a line still reaches, so the target's own surface is met.</summary>
    public const float LineOvershoot = 0.2f;

    /// <summary>Lift of the push: bodies are thrown up as well as away.</summary>
    public const float UpwardsModifier = 3f;

    /// <summary>Spare the owner's team: the hits carry the owner's team instead of team 0.</summary>
    public bool IgnoreTeam;

    /// <summary>Seconds the explosion (its flash, smoke and sound) stays.</summary>
    public float Duration = 3f;

    /// <summary>Push given to rigid bodies; also the length of the hit direction.</summary>
    public float Force = 100f;

    public float Radius = 30f;

    /// <summary>Damage of every hit, at any distance.</summary>
    public byte Damage = 100;

    /// <summary>Objects with these tags stop a line, as static geometry does.</summary>
    public string[] BlockerTag = { "Scene" };

    /// <summary>Layers whose colliders stop a line: the map's ground, buildings, props and trunks.</summary>
    public int BlockerLayers = Layers.StaticMask;

    [NotCloned] private List<Collider> _inRange = null!;
    [NotCloned] private List<RaycastHit> _line = null!;
    [NotCloned] private bool _armed;

    protected override void Awake()
    {
        _inRange = new List<Collider>(32);
        _line = new List<RaycastHit>(8);
    }

    /// <summary>True if <paramref name="tag"/> is one of <see cref="BlockerTag"/>.</summary>
    public bool tagDestroyerCheck(string tag)
    {
        for (int i = 0; i < BlockerTag.Length; i++)
            if (string.Equals(BlockerTag[i], tag, StringComparison.Ordinal)) return true;
        return false;
    }

    // Armed on every enable, so a pooled explosion goes off again each time it is handed out.
    protected override void OnEnable() => _armed = true;

    protected override void Update()
    {
        if (!_armed) return;
        _armed = false;
        Explode();
        World!.Pool.Return(GameObject, Duration);
    }

    /// <summary>Delivers the hits and pushes of this explosion now.</summary>
    public void Explode()
    {
        var physics = World?.Physics;
        if (physics == null) return;
        var centre = Transform.Position;
        byte team = IgnoreTeam ? OwnerTeam : (byte)0;
        physics.OverlapSphere(centre, Radius, _inRange, Layers.Everything, QueryTriggerInteraction.Collide);
        for (int c = 0; c < _inRange.Count; c++)
        {
            var target = _inRange[c];
            if (!target) continue;
            var toTarget = target.Transform.Position - centre;
            float distance = toTarget.Length();
            var u = Vec.Normalized(toTarget);
            if (u == Vector3.Zero) continue; // at the very centre: no line to draw
            physics.RaycastAll(centre, u, _line, distance + LineOvershoot, Layers.Everything, QueryTriggerInteraction.Collide);
            for (int i = 0; i < _line.Count; i++)
            {
                var hit = _line[i];
                if (!hit.Collider) continue;
                var rigidbody = hit.Collider.AttachedRigidbody;
                if (rigidbody && !rigidbody!.IsKinematic) rigidbody.AddExplosionForce(Force, centre, Radius, UpwardsModifier);
                var go = hit.Collider.GameObject;
                go.SendMessage(FPSRayActive.HitMessage, new DamagePackage(hit.Point, u * Force, hit.Normal, Damage, OwnerID, team));
                if (Blocks(hit.Collider)) break;
            }
        }
        _inRange.Clear();
        _line.Clear();
    }

    private bool Blocks(Collider collider)
    {
        if (collider.IsTrigger) return false;
        return (BlockerLayers & (1 << collider.GameObject.Layer)) != 0 || tagDestroyerCheck(collider.GameObject.Tag);
    }

    void IPoolable.OnRent() { }

    void IPoolable.OnReturn() => _armed = false;
}
