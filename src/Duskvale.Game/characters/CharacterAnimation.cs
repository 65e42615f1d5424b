using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Characters;

/// <summary>
/// Where a human looks up or down: the owner's copy bends the upper chest by the camera's pitch and
/// sends it a few times a second on the unreliable channel; the other copies ease towards it.
/// </summary>
public class CharacterAnimation : NetBehaviour
{
    private float _cameraRotationSync;

    public Animator? animator;
    /// <summary>The bone the look pitch bends.</summary>
    public string UpperChest = HumanoidRig.UpperChest;
    /// <summary>The first-person camera whose pitch is sent; the one among the children when unset.</summary>
    public Transform? headCamera;
    /// <summary>The chest's bend this frame, as a rotation about the bend axis.</summary>
    [NotCloned] public Quaternion UpperBodyRotation = Quaternion.Identity;
    /// <summary>
    /// How the chest bone's own frame is turned from the frame the bend is worked out in (a roll
    /// about z): identity for a bone whose z axis is the body's side axis.
    /// </summary>
    public Quaternion UpperChestAxis = Quaternion.Identity;
    public CharacterSystem? character;

    /// <summary>The pitch received last.</summary>
    [Sync]
    public float cameraRotationSync { get => _cameraRotationSync; set => SetSync(ref _cameraRotationSync, value); }

    [NotCloned] public float timeLastTrip;
    [NotCloned] public float latencyTime;
    [NotCloned] public float timeTmpsending;

    [NotCloned] private Transform? _chestBone;

    protected override void Awake()
    {
        // Left out of cloning, a spawned copy would start with a zero rotation: its first pose,
        // before its first update, would bend the chest into nothing and the hit boxes with it.
        UpperBodyRotation = Quaternion.Identity;
        animator ??= GetComponent<Animator>();
        character ??= GetComponent<CharacterSystem>();
        if (!headCamera)
        {
            var camera = GetComponentInChildren<FPSCamera>(includeInactive: true);
            if (camera) headCamera = camera!.Transform;
        }
    }

    [Channel(1)]
    public void CmdCameraUpdate(float camRotaion)
    {
        if (SendCommand(nameof(CmdCameraUpdate), camRotaion)) return;
        RpcRotation(camRotaion);
    }

    [Channel(1)]
    public void RpcRotation(float camRotaion)
    {
        if (SendRpc(nameof(RpcRotation), camRotaion)) return;
        float now = Now;
        latencyTime = now - timeLastTrip;
        timeLastTrip = now;
        // The call itself updates every copy; the setter would send the pitch again, reliably.
        _cameraRotationSync = camRotaion;
    }

    protected override void Update()
    {
        if (!animator || !character) return;
        float now = Now;
        if (character!.IsMine)
        {
            float pitch = headCamera ? SignedAngle(Rot.ToEuler(headCamera!.LocalRotation).X) : 0f;
            int state = character.MovementIndex;
            if (state < character.MovementPreset.Length) pitch += character.MovementPreset[state].UpperChestOffset;
            UpperBodyRotation = Rot.Euler(0f, 0f, -pitch);
            if (now > timeTmpsending + 1f / character.currentSendingRate)
            {
                CmdCameraUpdate(pitch);
                timeTmpsending = now;
            }
            return;
        }
        // Before the second pitch arrives there is no time between arrivals: take the newest at once.
        float t = latencyTime > 0f ? (now - timeLastTrip) / latencyTime : 1f;
        if (float.IsNaN(t)) t = 1f;
        var e = Rot.ToEuler(UpperBodyRotation);
        UpperBodyRotation = Rot.Lerp(UpperBodyRotation, Rot.Euler(e.X, e.Y, -cameraRotationSync), t);
    }

    /// <summary>The animator's inverse-kinematics pass: the chest takes the bend.</summary>
    public void OnAnimatorIK(int layer)
    {
        if (!animator) return;
        _chestBone ??= animator!.GetBone(UpperChest);
        if (_chestBone == null) return;
        var bend = UpperChestAxis * UpperBodyRotation * Quaternion.Inverse(UpperChestAxis);
        animator!.SetBoneLocalRotation(_chestBone, bend);
    }

    private float Now => World?.Clock.TimeSinceStart ?? 0f;

    // Euler angles come as 0 to 360; a pitch up is the negative side.
    private static float SignedAngle(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
