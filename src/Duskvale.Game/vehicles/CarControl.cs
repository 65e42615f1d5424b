using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// The drive train of a car: on the server it turns the frame's input into steering, engine
/// torque, gears and brakes on the wheel colliders; on a client the body is kinematic and only
/// the steering and the engine's pitch follow the server. It keeps itself in its world's set of
/// cars while enabled, so whatever looks for the nearest car asks a short list.
/// </summary>
public class CarControl : NetBehaviour
{
    /// <summary>Brake torque of the rear wheels when braking or with the engine off.</summary>
    public const float HoldBrakeTorque = 1000f;

    /// <summary>Sideways slip of the rear-right tyre above which it squeals.</summary>
    public const float SkidSlip = 10f;

    public MortorType Type = MortorType.Rear;
    public WheelCollider? Wheel_FL, Wheel_FR, Wheel_RL, Wheel_RR;

    /// <summary>Ratio per gear, lowest first.</summary>
    public float[] GearRatio = Array.Empty<float>();

    public int CurrentGear;
    public float EngineTorque = 600f;
    public float MaxEngineRPM = 3000f;
    public float MinEngineRPM = 1000f;

    /// <summary>Full-lock steering in degrees.</summary>
    public float SteerAngle = 10f;

    /// <summary>Centre-of-mass marker.</summary>
    public Transform? COM;

    /// <summary>Speed in km/h.</summary>
    [NotCloned] public float Speed;

    /// <summary>No drive torque above this speed (km/h).</summary>
    public float maxSpeed = 150f;

    public AudioSource? skidAudio;

    /// <summary>The engine's own sound; its pitch follows the engine.</summary>
    public AudioSource? engineAudio;

    [NotCloned] public float EngineRPM;
    [NotCloned] public float motorInput;
    [NotCloned] public bool IsEngineStarted;
    [NotCloned] public Vector2 inputAxis;
    [NotCloned] public bool inputBrake;
    [NotCloned] public float latestMotorInput;

    private float _steerAngleTemp;
    private float _audiopitch = 1f;
    [NotCloned] private Rigidbody? _body;

    /// <summary>Steering angle of the front wheels, from the server.</summary>
    [Sync]
    public float steerAngleTemp { get => _steerAngleTemp; set => SetSync(ref _steerAngleTemp, value); }

    /// <summary>Engine sound pitch, from the server.</summary>
    [Sync]
    public float audiopitch { get => _audiopitch; set => SetSync(ref _audiopitch, value); }

    /// <summary>The cars of a world; empty when it has none.</summary>
    public static LiveSet<CarControl> LiveIn(World world) => world.GetService<LiveSet<CarControl>>() ?? Empty;

    private static readonly LiveSet<CarControl> Empty = new();

    /// <summary>All four wheels and a gear: without them a car cannot run.</summary>
    public bool CanRun => Wheel_FL && Wheel_FR && Wheel_RL && Wheel_RR && GearRatio.Length > 0;

    protected override void OnEnable()
    {
        if (World is not { } world) return;
        var cars = world.GetService<LiveSet<CarControl>>();
        if (cars == null) world.SetService(cars = new LiveSet<CarControl>());
        cars.Add(this);
    }

    protected override void OnDisable() => World?.GetService<LiveSet<CarControl>>()?.Remove(this);

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        if (_body && COM) _body!.CenterOfMass = COM!.LocalPosition * Transform.LocalScale;
        engineAudio ??= GetComponent<AudioSource>();
        CurrentGear = Math.Clamp(CurrentGear, 0, Math.Max(0, GearRatio.Length - 1));
    }

    /// <summary>The input of this frame: x steers, y is the throttle.</summary>
    public void Controller(Vector2 input, bool brake)
    {
        inputAxis = input;
        inputBrake = brake;
    }

    /// <summary>Starting the engine wakes a parked car that has fallen asleep: its driver is about to move it.</summary>
    public void StartEngine(bool start)
    {
        if (start && !IsEngineStarted && _body && _body!.IsSleeping) _body.WakeUp();
        IsEngineStarted = start;
    }

    protected override void Update()
    {
        UpdateEngineSound();
        if (!CanRun) return;
        bool authority = IsServer || Network is not { IsActive: true };
        if (authority) ServerStep();
        else ClientStep();
    }

    private void ClientStep()
    {
        if (_body) _body!.IsKinematic = true; // the car follows the synchronised transform
        if (engineAudio) engineAudio!.Pitch = audiopitch;
        Wheel_FL!.SteerAngle = steerAngleTemp;
        Wheel_FR!.SteerAngle = steerAngleTemp;
    }

    private void ServerStep()
    {
        float velocity = 0f;
        if (_body)
        {
            _body!.IsKinematic = false;
            velocity = _body.Velocity.Length();
            _body.Drag = velocity / 100f;
        }
        Speed = velocity * 3.6f;

        EngineRPM = IsEngineStarted ? (Wheel_FL!.Rpm + Wheel_FR!.Rpm) / 2f * GearRatio[CurrentGear] : 0f;
        ShiftGears();

        motorInput = inputAxis.Y;
        float pitch = MathF.Min(MathF.Abs(EngineRPM / MaxEngineRPM) + 1f, 2f);
        if (engineAudio) engineAudio!.Pitch = pitch;

        float steer = SteerAngle * inputAxis.X;
        Wheel_FL!.SteerAngle = steer;
        Wheel_FR!.SteerAngle = steer;

        ApplyDriveTorque();

        float brake = inputBrake || !IsEngineStarted ? HoldBrakeTorque : 0f;
        Wheel_RL!.BrakeTorque = brake;
        Wheel_RR!.BrakeTorque = brake;
        Wheel_FL.BrakeTorque = 0f;
        Wheel_FR.BrakeTorque = 0f;

        PlaySkid();

        inputAxis = Vector2.Zero;
        inputBrake = false;
        // The engine's note and the wheels' angle are sent only when they change audibly or visibly,
        // not with every tremble of the wheels' speed.
        if (MathF.Abs(pitch - _audiopitch) > 0.01f) audiopitch = pitch;
        if (MathF.Abs(Wheel_FL.SteerAngle - _steerAngleTemp) > 0.1f) steerAngleTemp = Wheel_FL.SteerAngle;
        latestMotorInput = motorInput;
    }

    private void ApplyDriveTorque()
    {
        float torque = Speed > maxSpeed || !IsEngineStarted ? 0f : EngineTorque / GearRatio[CurrentGear] * motorInput;
        bool front = Type != MortorType.Rear, rear = Type != MortorType.Front;
        Wheel_FL!.MotorTorque = front ? torque : 0f;
        Wheel_FR!.MotorTorque = front ? torque : 0f;
        Wheel_RL!.MotorTorque = rear ? torque : 0f;
        Wheel_RR!.MotorTorque = rear ? torque : 0f;
    }

    /// <summary>
    /// Up to the lowest gear that brings the engine below its top when it reaches it, down to the
    /// highest that keeps it above its bottom when it falls to it; unchanged when no gear does.
    /// </summary>
    public void ShiftGears()
    {
        float rpm = Wheel_FL!.Rpm;
        if (EngineRPM >= MaxEngineRPM)
        {
            for (int i = 0; i < GearRatio.Length; i++)
                if (rpm * GearRatio[i] < MaxEngineRPM) { CurrentGear = i; break; }
        }
        if (EngineRPM <= MinEngineRPM)
        {
            for (int i = GearRatio.Length - 1; i >= 0; i--)
                if (rpm * GearRatio[i] > MinEngineRPM) { CurrentGear = i; break; }
        }
    }

    private void PlaySkid()
    {
        if (!skidAudio) return;
        bool skidding = Wheel_RR!.GetGroundHit(out var hit) && MathF.Abs(hit.SidewaysSlip) > SkidSlip;
        if (skidding && !skidAudio!.IsPlaying) skidAudio.Play();
        else if (!skidding && skidAudio!.IsPlaying) skidAudio.Stop();
    }

    // The engine hums while it runs, on every peer.
    private void UpdateEngineSound()
    {
        if (!engineAudio) return;
        if (IsEngineStarted && !engineAudio!.IsPlaying) engineAudio.Play();
        else if (!IsEngineStarted && engineAudio!.IsPlaying) engineAudio.Stop();
    }
}
