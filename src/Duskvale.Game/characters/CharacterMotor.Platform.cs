using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

public partial class CharacterMotor
{
    // Pending removal of a platform's velocity after a landing: physics steps left to wait, then a frame.
    [NotCloned] private int _removalStepsLeft;
    [NotCloned] private Transform? _removalPlatform;
    [NotCloned] private bool _removalWaitsFrame;
    [NotCloned] private int _removalFrame;

    /// <summary>The character moves with its platform: riding it on the ground, or locked to it.</summary>
    public bool MoveWithPlatform() =>
        movingPlatform.enabled &&
        (grounded || movingPlatform.movementTransfer == MovementTransferOnJump.PermaLocked) &&
        movingPlatform.activePlatform is not null;

    private bool TransfersPlatformVelocity =>
        movingPlatform.enabled &&
        movingPlatform.movementTransfer is MovementTransferOnJump.InitTransfer or MovementTransferOnJump.PermaTransfer;

    // Every physics step: how fast the point under the feet moved with the platform since the last step.
    private void UpdatePlatformVelocity()
    {
        var mp = movingPlatform;
        if (!mp.enabled) return;
        var platform = mp.activePlatform;
        if (platform is not null)
        {
            if (!mp.newPlatform)
            {
                float dt = StepTime;
                var now = platform.TransformPoint(mp.activeLocalPoint);
                var before = Vector3.Transform(mp.activeLocalPoint, mp.lastMatrix);
                mp.platformVelocity = dt > 0f ? (now - before) / dt : Vector3.Zero;
            }
            mp.lastMatrix = platform.LocalToWorld;
            mp.newPlatform = false;
        }
        else
        {
            mp.platformVelocity = Vector3.Zero;
        }
    }

    // Before the own move: carried along by the platform's motion and turn since the last step.
    private void FollowPlatform(CharacterController cc)
    {
        if (!MoveWithPlatform()) return;
        var mp = movingPlatform;
        var platform = mp.activePlatform!;
        var carried = platform.TransformPoint(mp.activeLocalPoint) - mp.activeGlobalPoint;
        if (carried != Vector3.Zero) cc.Move(carried);
        var turned = platform.Rotation * mp.activeLocalRotation * Quaternion.Inverse(mp.activeGlobalRotation);
        float yaw = Rot.ToEuler(turned).Y;
        if (yaw != 0f) Transform.Rotate(new Vector3(0f, yaw, 0f), Space.World);
    }

    private void TakeHitPlatform()
    {
        var mp = movingPlatform;
        if (!mp.enabled || mp.hitPlatform is null || ReferenceEquals(mp.activePlatform, mp.hitPlatform)) return;
        mp.activePlatform = mp.hitPlatform;
        mp.lastMatrix = mp.hitPlatform.LocalToWorld;
        mp.newPlatform = true;
    }

    // Where the feet stand on the platform, in its own space, for the next step's follow.
    private void RememberPlaceOnPlatform(CharacterController cc)
    {
        var mp = movingPlatform;
        var platform = mp.activePlatform!;
        var rotation = Transform.Rotation;
        mp.activeGlobalPoint = Transform.Position + Vec.Up * (cc.Center.Y - cc.Height * 0.5f + cc.Radius);
        mp.activeLocalPoint = platform.InverseTransformPoint(mp.activeGlobalPoint);
        mp.activeGlobalRotation = rotation;
        mp.activeLocalRotation = Quaternion.Inverse(platform.Rotation) * rotation;
    }

    /// <summary>
    /// On landing, the platform velocity carried through the air comes off again. On a platform just
    /// stepped on its velocity is not known yet: wait two physics steps, and one frame more while
    /// still standing on it.
    /// </summary>
    private void StartPlatformVelocityRemoval()
    {
        _removalStepsLeft = 0;
        _removalWaitsFrame = false;
        if (!TransfersPlatformVelocity) return;
        if (movingPlatform.newPlatform)
        {
            _removalPlatform = movingPlatform.activePlatform;
            _removalStepsLeft = 2;
            return;
        }
        movement.velocity -= movingPlatform.platformVelocity;
    }

    private void StepPlatformVelocityRemoval()
    {
        if (_removalStepsLeft == 0 || --_removalStepsLeft > 0) return;
        if (grounded && ReferenceEquals(_removalPlatform, movingPlatform.activePlatform))
        {
            _removalWaitsFrame = true;
            _removalFrame = World?.Clock.FrameCount ?? 0;
            return;
        }
        RemovePlatformVelocity();
    }

    private void FinishPlatformVelocityRemovalAfterFrame()
    {
        if (!_removalWaitsFrame || (World?.Clock.FrameCount ?? 0) <= _removalFrame) return;
        _removalWaitsFrame = false;
        RemovePlatformVelocity();
    }

    private void RemovePlatformVelocity()
    {
        _removalPlatform = null;
        movement.velocity -= movingPlatform.platformVelocity;
    }
}
