using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Session;

/// <summary>
/// The spectator camera: off while the local character lives, it watches the corpse after a death
/// (or whatever it is told to watch), from <see cref="PositionOffset"/> above and behind it. The
/// scene's one spectator camera enters itself in its world's registry.
/// </summary>
public sealed class SpectreCamera : Component, ISpectatorCamera, IRegisteredManager
{
    /// <summary>How fast the view turns to what it watches, per second.</summary>
    public const float TurnRate = 10f;

    public Vector3 LookAtPosition;
    public Vector3 PositionOffset = new(0f, 2f, 3f);
    public GameObject? LookAtObject;
    public bool useragdoll;
    public bool lookAtSomething;

    public Camera? Camera;
    public AudioListener? Listener;

    /// <summary>The scene's free-flight controller of this camera, if it has one; the player flies it while spectating.</summary>
    public Component? FreeFlight;

    protected override void Awake()
    {
        if (!Camera) Camera = GetComponent<Camera>();
        if (!Listener) Listener = GetComponent<AudioListener>();
        KorvoRegistry.Of(World!).Set(this);
    }

    void IRegisteredManager.Register(KorvoRegistry registry)
    {
        if (registry.Get<SpectreCamera>() == null) registry.Set(this);
    }

    protected override void Start() => LookAtPosition = Transform.Forward * 10f;

    protected override void LateUpdate()
    {
        lookAtSomething = false;
        if (LookAtObject)
        {
            lookAtSomething = true;
            if (!useragdoll) LookAtPosition = LookAtObject!.Transform.Position;
            var ragdoll = LookAtObject!.GetComponent<RagdollReplace>();
            if (ragdoll && ragdoll!.RootRagdoll)
            {
                useragdoll = true;
                LookAtPosition = ragdoll.RootRagdoll!.Transform.Position;
            }
        }
        if (!lookAtSomething) return;
        var t = Transform;
        var toTarget = LookAtPosition - t.Position;
        if (toTarget.LengthSquared() > 1e-6f)
            t.Rotation = Rot.Lerp(t.Rotation, Rot.LookRotation(toTarget), World!.Clock.DeltaTime * TurnRate);
        t.Position = LookAtPosition + PositionOffset;
    }

    /// <summary>Turns the camera and its listener on or off.</summary>
    public void Active(bool active)
    {
        if (Camera) Camera!.Enabled = active;
        if (Listener) Listener!.Enabled = active;
    }

    public void LookingAt(Vector3 position) => LookAtPosition = position;

    /// <summary>Watches <paramref name="obj"/>; a corpse is followed by its ragdoll's body.</summary>
    public void LookingAtObject(GameObject obj)
    {
        LookAtObject = obj;
        useragdoll = false;
    }
}
