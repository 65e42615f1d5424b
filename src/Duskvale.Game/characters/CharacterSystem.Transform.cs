using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

// Position and heading between the peers. The side that moves a character (its owner's client, or
// the server for characters no player owns) samples it a few times a second on the unreliable
// channel. Every other copy aims at where the mover is now rather than where it was: the newest
// sample carried forward by the velocity between the last two, for the sample's estimated age.
public partial class CharacterSystem
{
    /// <summary>Longest a sample is carried forward: a character that stopped or turned overshoots by this much at most.</summary>
    public const float ExtrapolationLimit = 0.5f;

    /// <summary>Faster than this between two samples is a jump (a respawn, a move by the server), not a walk.</summary>
    public const float MaxExtrapolatedSpeed = 25f;

    // Horizontal velocity between the last two samples, and how long the newest had travelled when it arrived.
    [NotCloned] private Vector3 _sampleVelocity;
    [NotCloned] private float _sampleTransit;
    [NotCloned] private bool _hasSample;

    /// <summary>The owner's sample, relayed by the server to every copy; nothing in it is checked.</summary>
    [Channel(1)]
    public void CmdUpdateTransform(Vector3 position, float rotationY)
    {
        if (SendCommand(nameof(CmdUpdateTransform), position, rotationY)) return;
        RpcUpdateTransform(position, rotationY);
    }

    /// <summary>Records a transform sample on every copy, the server's own included.</summary>
    [Channel(1)]
    public void RpcUpdateTransform(Vector3 newposition, float rotationY)
    {
        // A dedicated server has no client of its own to run the call, yet its copy of a player must
        // follow too: hits, reach and who is near are judged there.
        if (SendRpc(nameof(RpcUpdateTransform), newposition, rotationY) && !IsServer) return;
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
        _sampleVelocity = _hasSample ? SampleVelocity(positionLate, newposition, latencyTime) : Vector3.Zero;
        _hasSample = true;
        _sampleTransit = EstimatedTransit();
    }

    // The walk between two samples; a lost sample between them only makes the span longer. Height is
    // left out: a jump or a fall carried forward would put the copy under the ground.
    private static Vector3 SampleVelocity(in Vector3 from, in Vector3 to, float seconds)
    {
        if (!(seconds > 0f)) return Vector3.Zero;
        var velocity = (to - from) / seconds;
        velocity.Y = 0f;
        return velocity.LengthSquared() > MaxExtrapolatedSpeed * MaxExtrapolatedSpeed ? Vector3.Zero : velocity;
    }

    // Half a round trip per leg the sample crossed: on a client, a player's sample has come from that
    // player's client through the server (the host's own player is one leg, counted as two), one the
    // server makes comes straight from there; on the server, a sample comes from its owner's client.
    private float EstimatedTransit()
    {
        var network = Network;
        if (network == null) return 0f;
        NetworkConnection? link = network.IsServer ? ConnectionToClient : network.ClientConnection;
        if (link == null) return 0f;
        return network.IsServer ? Transit(link.RoundTripMs, legs: 1) : TransitOnClient(link.RoundTripMs);
    }

    /// <summary>
    /// How long a client with this round trip to the server takes this character's samples to have
    /// travelled, and so how far its copy carries them forward: half the round trip per leg, two
    /// legs for a player's character.
    /// </summary>
    public float TransitOnClient(int roundTripMs) => Transit(roundTripMs, NetID != -1 ? 2 : 1);

    private static float Transit(int roundTripMs, int legs) => roundTripMs > 0 ? legs * roundTripMs * 0.0005f : 0f;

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

    // Carries the drawn position along with the estimated velocity and eases it towards where the
    // mover should be now, so a fresh sample corrects the copy without a jump and without a lag.
    private void FollowSamples(float now, bool seated)
    {
        if (!seated)
        {
            var velocity = ExtrapolatedVelocity(now);
            positionInterpolate = ExtrapolatedPosition(now);
            var position = Transform.Position;
            var next = Vec.Lerp(position + velocity * FrameTime, positionInterpolate, 0.6f);
            // A copy that has arrived stays put: a pose written again, unchanged, still marks the whole body moved.
            if (next != position) Transform.Position = next;
        }
        float t = SampleProgress(now);
        var current = Transform.Rotation;
        var target = Rot.Euler(Rot.ToEuler(current).X, rotationYSync, 0f);
        rotationInterpolate = Rot.Lerp(current, target, t);
        if (rotationInterpolate != current) Transform.Rotation = rotationInterpolate;
    }

    /// <summary>
    /// Where the mover should be now: the newest sample carried forward for its age (its transit and
    /// the time since it arrived, up to <see cref="ExtrapolationLimit"/>). Before the second sample,
    /// and for a dead body, that is the newest sample itself.
    /// </summary>
    public Vector3 ExtrapolatedPosition(float now) => positionSync + _sampleVelocity * SampleAge(now) * (IsAlive ? 1f : 0f);

    // The velocity of the extrapolated point: none once the sample is carried as far as it goes.
    private Vector3 ExtrapolatedVelocity(float now) =>
        IsAlive && now - timeLastTrip < ExtrapolationLimit ? _sampleVelocity : Vector3.Zero;

    private float SampleAge(float now) => _sampleTransit + Mathx.Clamp(now - timeLastTrip, 0f, ExtrapolationLimit);

    /// <summary>
    /// How far the turn towards the newest heading has come, 0 to 1. Before the second arrival the
    /// time between arrivals is 0, and the copy turns straight to the newest heading.
    /// </summary>
    private float SampleProgress(float now)
    {
        if (!(latencyTime > 0f)) return 1f;
        float t = (now - timeLastTrip) / latencyTime;
        return float.IsNaN(t) ? 1f : Mathx.Clamp01(t);
    }
}
