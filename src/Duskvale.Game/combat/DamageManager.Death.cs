using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

// What every peer shows when the health it is sent changes: the body hidden and a corpse in its
// place on a death, the body back on a revival.
public partial class DamageManager
{
    /// <summary>Seconds a corpse lasts when <see cref="dieByLifeTime"/> is set.</summary>
    public const float ShortCorpseLifeTime = 3f;

    /// <summary>How hard the last hit throws the corpse: its direction times this, as a change of velocity.</summary>
    public const float CorpseThrow = 5f;

    /// <summary>The change hook of <see cref="HP"/>: runs on every client, and on the host as the server writes it.</summary>
    public void OnHPChanged(byte hp)
    {
        if (hp == 0) SetEnable(false);
        else if (hp >= HPmax && !IsAlive) SetEnable(true);

        if (!IsAlive && lastHP != 0 && !alreadyDead)
        {
            SpawnDeadBody();
            alreadyDead = true;
        }
        lastHP = HP;
        HP = hp;
    }

    // The hook's body switch without a corpse, for a server that draws nothing.
    private void FollowHealth()
    {
        if (HP == 0) { if (IsAlive) SetEnable(false); }
        else if (HP >= HPmax && !IsAlive) SetEnable(true);
    }

    /// <summary>Leaves a local corpse in the body's pose, thrown along the last hit.</summary>
    public void SpawnDeadBody()
    {
        if (CheckQuitting() || !DeadReplacement) return;
        var corpse = World!.Instantiate(DeadReplacement!, Transform.Position, Quaternion.Identity, null);
        if (spectreThis) LookAfterDead(corpse);
        CopyTransformsRecurse(Transform, corpse.Transform, directionHit * CorpseThrow);
        if (dieByLifeTime) DeadReplaceLifeTime = ShortCorpseLifeTime;
        Destroy(corpse, DeadReplaceLifeTime);
    }

    /// <summary>
    /// Gives each corpse part the pose of the body part of the same name (direct children, matched
    /// by name) and throws every rigid part with <paramref name="velocityChange"/>.
    /// </summary>
    public static void CopyTransformsRecurse(Transform source, Transform corpse, Vector3 velocityChange)
    {
        corpse.SetPositionAndRotation(source.Position, source.Rotation);
        var body = corpse.GameObject.GetComponent<Rigidbody>();
        if (body != null && !body.IsKinematic) body.Velocity += velocityChange;
        for (int i = 0; i < corpse.ChildCount; i++)
        {
            var child = corpse.GetChild(i);
            var match = DirectChild(source, child.Name);
            if (match != null) CopyTransformsRecurse(match, child, velocityChange);
        }
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.Name == name) return child;
        }
        return null;
    }
}
