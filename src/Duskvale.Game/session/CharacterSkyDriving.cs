using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Session;

/// <summary>
/// The jump from the plane, the fall, the parachute and the landing of one character. The server
/// opens the parachute by itself <see cref="TimeReleaseParachute"/> seconds after the jump and
/// marks the landing; the owner may open it sooner.
/// </summary>
public sealed class CharacterSkyDriving : NetBehaviour
{
    /// <summary>Body state of a falling character, and of one on its feet.</summary>
    public const byte FallingState = 2, StandingState = 0;

    /// <summary>Seconds after the jump before a landing counts: the plane's own floor is no ground.</summary>
    public const float LandingDelay = 2f;

    /// <summary>Shown while the parachute is open.</summary>
    public GameObject? Parachute;

    [NotCloned] public GameObject? Pular;
    [NotCloned] public CharacterSystem? character;
    [NotCloned] public PlayerView? view;

    /// <summary>Camera distance while falling.</summary>
    public float ViewDistance = 10f;
    public float TimeReleaseParachute = 5f;

    /// <summary>Fastest fall under the open parachute, metres per second.</summary>
    public float ParachuteFallSpeed = 6f;

    /// <summary>How close below its feet the ground must be for a body to count as on it.</summary>
    public const float GroundReach = 0.4f;

    [NotCloned] private float _freeFallSpeed = -1f;

    [NotCloned] public bool isJumpped, isGrounded, IsGrounded;
    [NotCloned] public float timeTmp, timeReleaseTmp;

    private bool _released;

    /// <summary>The parachute is open.</summary>
    [Sync] public bool Released { get => _released; set => SetSync(ref _released, value); }

    protected override void Awake()
    {
        character = GetComponent<CharacterSystem>();
        view = GetComponent<PlayerView>();
    }

    private float Now => World!.Clock.TimeSinceStart;

    /// <summary>The named message "OnOutOfVehicle": leaving the plane starts the jump.</summary>
    public void OnOutOfVehicle(bool needparachute)
    {
        if (needparachute && IsServerCopy) CmdJumpOutThePlane();
    }

    private bool IsServerCopy => IsServer || Network is not { IsActive: true };

    /// <summary>Server-side entry: the character falls.</summary>
    public void CmdJumpOutThePlane()
    {
        if (character) character!.RpcChangeState(FallingState);
        RpcJumpOutThePlane();
        timeTmp = Now;
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = Now;
    }

    public void RpcJumpOutThePlane()
    {
        if (SendRpc(nameof(RpcJumpOutThePlane))) return;
        isJumpped = true;
        isGrounded = false;
        timeReleaseTmp = Now;
        if (!view) return;
        view!.View = PlayerViewType.FreeView;
        view.OrbitDistance = ViewDistance;
    }

    /// <summary>The owner opens the parachute; refused unless the character is falling with it closed.</summary>
    public void CmdReleaseParachute()
    {
        if (SendCommand(nameof(CmdReleaseParachute))) return;
        if (!isJumpped || isGrounded || Released) return;
        Released = true;
        if (character) character!.RpcChangeState(StandingState);
    }

    /// <summary>Server-side entry: the character is on the ground.</summary>
    public void CmdLanded()
    {
        isGrounded = true;
        if (character) character!.RpcChangeState(StandingState);
        RpcLanded();
    }

    public void RpcLanded()
    {
        if (SendRpc(nameof(RpcLanded))) return;
        isGrounded = true;
        if (IsServerCopy) Released = false;
        if (view && view!.View == PlayerViewType.FreeView) view.View = PlayerViewType.FirstVeiw;
    }

    /// <summary>Opens the parachute, unless it is open already, the character has not jumped or it has landed.</summary>
    public void ReleaseParachute()
    {
        if (Released || !isJumpped || isGrounded) return;
        Pular = World!.Find(NetworkGameplayManager.JumpButtonName);
        if (Pular) Pular!.SetActive(false);
        if (IsServerCopy)
        {
            Released = true;
            if (character) character!.RpcChangeState(StandingState);
            return;
        }
        CmdReleaseParachute();
    }

    private bool GroundBelow()
    {
        var from = Transform.Position + new System.Numerics.Vector3(0f, 0.2f, 0f);
        return World!.Physics.Raycast(from, new System.Numerics.Vector3(0f, -1f, 0f), out _, 0.2f + GroundReach, Layers.GroundMask, QueryTriggerInteraction.Ignore);
    }

    protected override void Update()
    {
        if (!character || !character!.Motor) return;
        var motor = character.Motor!;
        // A copy moved by another peer's samples has no contacts of its own: the ground is also looked for below it.
        IsGrounded = motor.grounded || (isJumpped && !isGrounded && GroundBelow());
        if (Parachute && Parachute!.ActiveSelf != Released) Parachute.SetActive(Released);
        // Every copy brakes the same way, so the owner's fall and the others' agree.
        if (_freeFallSpeed < 0f) _freeFallSpeed = motor.maxFallSpeed;
        motor.maxFallSpeed = Released ? ParachuteFallSpeed : _freeFallSpeed;
        if (!isJumpped || isGrounded) return;
        float now = Now;
        if (IsServerCopy)
        {
            if (now > timeTmp + LandingDelay && IsGrounded) CmdLanded();
            else if (!Released && now >= timeTmp + TimeReleaseParachute) ReleaseParachute();
        }
        else if (view) view!.OrbitDistance = ViewDistance;
    }
}
