using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

// Position and heading between the peers. The side that moves a character (its owner's client, or
// the server for characters no player owns) samples it a few times a second on the unreliable
// channel; every other copy glides from the previous sample to the newest over one interval.
public partial class CharacterSystem
{
    /// <summary>The owner's sample, relayed by the server to every copy; nothing in it is checked.</summary>
    [Channel(1)]
    public void CmdUpdateTransform(Vector3 position, float rotationY)
    {
        if (SendCommand(nameof(CmdUpdateTransform), position, rotationY)) return;
        RpcUpdateTransform(position, rotationY);
    }

    /// <summary>Records a transform sample on every copy.</summary>
    [Channel(1)]
    public void RpcUpdateTransform(Vector3 newposition, float rotationY)
    {
        if (SendRpc(nameof(RpcUpdateTransform), newposition, rotationY)) return;
        float now = Now;
        positionLate = positionLastTrip;
        // The sample itself is the update of these two on every copy; going through the setter would
        // send each one a second time on the reliable channel. A spawn still carries their values.
        _positionSync = newposition;
        _rotationYSync = rotationY;
        latencyTime = now - timeLastTrip;
        timeLastTrip = now;
        positionLastTrip = newposition;
        positionInterpolate = Transform.Position;
        rotationInterpolate = Transform.Rotation;
    }

    private void UpdatePosition()
    {
        var motor = Motor;
        if (motor)
        {
            motor!.MovementIndex = MovementIndex;
            motor.isEnabled = IsMine || isServerControl;
        }

        float now = Now;
        if (now > timeTmpsending + 1f / currentSendingRate)
        {
            if (IsAlive)
            {
                if (IsMine) CmdUpdateTransform(Transform.Position, Yaw(Transform.Rotation));
                else if (IsServer && NetID == -1) RpcUpdateTransform(Transform.Position, Yaw(Transform.Rotation));
            }
            timeTmpsending = now;
        }

        bool seated = Transform.Parent != null;
        if ((!IsMine && NetID != -1) || (!IsServer && NetID == -1)) FollowSamples(now, seated);

        float dt = FrameTime;
        var position = Transform.Position;
        if (dt > 0f) MoveVelocity = Vec.Lerp(MoveVelocity, (position - previousPosition) / dt, dt * 30f);
        previousPosition = position;
        MoveVelocity.Y = 0f;

        if (seated)
        {
            MoveVelocity = Vector3.Zero;
            PlayMoveAnimation(0f);
        }
        else if (!motor || motor!.grounded)
        {
            PlayMoveAnimation(MoveVelocity.Length());
        }
    }

    // Glides from the sample before the newest to the newest over the time between their arrivals.
    private void FollowSamples(float now, bool seated)
    {
        float t = SampleProgress(now);
        if (!seated)
        {
            positionInterpolate = Vec.Lerp(positionLate, positionSync, t);
            Transform.Position = Vec.Lerp(Transform.Position, positionInterpolate, 0.6f);
        }
        var current = Transform.Rotation;
        var target = Rot.Euler(Rot.ToEuler(current).X, rotationYSync, 0f);
        rotationInterpolate = Rot.Lerp(current, target, t);
        Transform.Rotation = rotationInterpolate;
    }

    /// <summary>
    /// How far the glide between the last two samples has come, 0 to 1. Before the second arrival the
    /// time between arrivals is 0, and the copy goes straight to the newest sample.
    /// </summary>
    private float SampleProgress(float now)
    {
        if (!(latencyTime > 0f)) return 1f;
        float t = (now - timeLastTrip) / latencyTime;
        return float.IsNaN(t) ? 1f : Mathx.Clamp01(t);
    }
}
