using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

// Body states and walking. The state changes only through the server's call to every copy; the
// motor turns the wished velocity into motion on the copy that drives the character.
public partial class CharacterSystem
{
    /// <summary>Requests the next body state, wrapping to the first after the last; nothing while airborne.</summary>
    public void Sit()
    {
        if (Motor && Motor!.grounded) CmdChangeState((byte)(MovementIndex + 1));
    }

    /// <summary>Requests body state <paramref name="state"/>.</summary>
    public void Sit(byte state) => CmdChangeState(state);

    public void CmdChangeState(byte state)
    {
        if (SendCommand(nameof(CmdChangeState), state)) return;
        RpcChangeState(state);
    }

    public void RpcChangeState(byte state)
    {
        if (SendRpc(nameof(RpcChangeState), state)) return;
        MovementIndex = state;
        if (MovementIndex >= MovementPreset.Length) MovementIndex = 0;
    }

    /// <summary>The speed of the current body state, the sprint speed while <see cref="Sprint"/> is set.</summary>
    public float GetCurrentMoveSpeed()
    {
        if (MovementIndex >= MovementPreset.Length) MovementIndex = 0;
        float speed = CurrentMoveSpeed, max = CurrentMoveSpeedMax;
        if (MovementIndex < MovementPreset.Length)
        {
            var preset = MovementPreset[MovementIndex];
            speed = preset.MoveSpeed;
            max = preset.MoveSpeedMax;
        }
        CurrentMoveSpeed = Sprint ? max : speed;
        CurrentMoveSpeedMax = max;
        return CurrentMoveSpeed;
    }

    /// <summary>Moves along <paramref name="dir"/> (length up to 1) at the current speed.</summary>
    public void MoveTo(Vector3 dir) => Move(dir * GetCurrentMoveSpeed() * spdMovAtkMult);

    /// <summary>Walks and turns towards a point; slows down within the last unit.</summary>
    public void MoveToPosition(Vector3 position)
    {
        var d = Vec.ClampMagnitude(position - Transform.Position, 1f);
        d.Y = 0f;
        float length = d.Length();
        Move(Vec.Normalized(d) * GetCurrentMoveSpeed() * length * spdMovAtkMult);
        if (d != Vector3.Zero)
            Transform.Rotation = Rot.Slerp(Transform.Rotation, Rot.LookRotation(d), FrameTime * length);
    }

    /// <summary>Hands a velocity to the motor, when it is there and running.</summary>
    public void Move(Vector3 directionVector)
    {
        var motor = Motor;
        if (motor && motor!.IsActiveAndEnabled && motor.isEnabled) motor.inputMoveDirection = directionVector;
    }
}
