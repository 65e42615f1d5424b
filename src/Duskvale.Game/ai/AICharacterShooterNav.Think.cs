using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.AI;

// The think step: a few times a second the agent looks at its target (or for one) and picks where
// to go, where to face and whether to shoot. Random draws follow the designers' tables: integer
// ranges include both ends.
public sealed partial class AICharacterShooterNav
{
    // True when the step ends the frame: a target found or dropped, with nothing else done this frame.
    private bool Think(float now)
    {
        timeTmp = now;
        var own = Transform.Position;
        character!.isSeeAround = Manager?.IsPlayerAround(own, SyncDistance) ?? false;
        float d = Vector3.Distance(PositionTarget, own);
        bool ended = ObjectTarget ? ThinkWithTarget(now, d) : ThinkWithoutTarget();
        // Without the lock the search runs again; the agent keeps its target unless that one is gone.
        if (!ended && !LockTarget && Fighting && ObjectTarget) ObjectTarget = findTarget() ?? ObjectTarget;
        return ended;
    }

    private bool ThinkWithTarget(float now, float d)
    {
        var target = ObjectTarget!;
        var health = target.GetComponent<DamageManager>();
        PositionTarget = target.Transform.Position;
        var own = Transform.Position;
        Aim();

        if (aiTime <= 0f)
        {
            aiState = Rng.Range(0, 4);
            aiTime = Rng.Range(1f, CombatTime);
            if (d < DistanceKill) aiState = Rng.Range(0, 2);
            if (aiState == 0) PositionMove = own;
            else if (aiState is 1 or 2) PositionMove = getRandomGo();
        }
        else aiTime -= StepTime;

        var towardsTarget = PositionTarget - own;
        if (d <= currentDistanceWeapon)
        {
            if (canSeeTarget(Pointer, target))
            {
                switch (aiState)
                {
                    case 0: Attack(); PositionMove = own; targetDirection = towardsTarget; break;
                    case 1: Attack(); PositionMove = positionMoveTmp; targetDirection = towardsTarget; break;
                    case 2: isShooting = false; PositionMove = positionMoveTmp; targetDirection = TravelDirection; break;
                }
                timeTmpLoseTarget = now;
            }
            else
            {
                if (aiState != 2) PositionMove = PositionTarget;
                targetDirection = TravelDirection;
                isShooting = false;
                if (now >= timeTmpLoseTarget + TimeLoseTarget)
                {
                    ObjectTarget = null;
                    return true;
                }
            }
        }
        else if (d <= DistanceMoveTo)
        {
            switch (aiState)
            {
                case 0: Attack(); PositionMove = own; targetDirection = towardsTarget; break;
                case 1: PositionMove = PositionTarget; targetDirection = towardsTarget; break;
                case 2: PositionMove = positionMoveTmp; targetDirection = TravelDirection; break;
            }
        }
        else
        {
            ObjectTarget = null;
            aiState = 0;
        }

        if (health && !health!.IsAlive)
        {
            ObjectTarget = null;
            aiState = 0;
        }
        SetDestination(PositionMove);
        return false;
    }

    private bool ThinkWithoutTarget()
    {
        isShooting = false;
        if (Fighting)
        {
            ObjectTarget = findTarget();
            if (ObjectTarget)
            {
                aiState = 0;
                return true;
            }
        }
        if (aiState == 0)
        {
            aiState = 1;
            aiTime = Rng.Range(1f, IdleTime);
            var point = getRandomGo();
            PositionTarget = point;
            PositionMove = point;
            SetDestination(point);
        }
        if (aiTime <= 0f) aiState = 0;
        else aiTime -= StepTime;
        targetDirection = TravelDirection;
        return false;
    }

    // Points the pointer at the target, off by up to (1 - Accuracy) on each axis and up to a unit
    // above its feet, so that shots from it spread round the body.
    private void Aim()
    {
        if (!Pointer) return;
        float miss = Accuracy - 1f;
        var spread = new Vector3(Rng.Range(-100, 100), Rng.Range(-100, 100), Rng.Range(-100, 100)) / 100f * miss;
        var lift = new Vector3(0f, Rng.Range(0, 100) / 100f, 0f);
        var direction = Vec.Normalized(PositionTarget + spread + lift - Pointer!.Position);
        if (direction != Vector3.Zero) Pointer.Rotation = Rot.LookRotation(direction);
    }
}
