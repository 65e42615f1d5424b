using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Vehicles;

/// <summary>
/// The car's bumper: a trigger volume around the body that hurts whatever enters it, by the car's
/// speed, credited to whoever sits in the first seat.
/// </summary>
public class CarDamage : Component
{
    public const string DirectDamageMessage = "DirectDamage";

    /// <summary>The team a car's hit carries.</summary>
    public const byte CarTeam = 3;

    /// <summary>One body is hit once per collision: its capsule and its hit boxes enter one after another.</summary>
    public const float RepeatHitDelay = 0.5f;

    public AudioClip? ClashSound;

    /// <summary>Damage per metre per second of speed.</summary>
    public byte ClashDamage = 2;

    public Car? Root;

    /// <summary>The clash sound plays above this speed (metres per second).</summary>
    public float VelocityThreshold = 3f;

    // Each copy makes its own when it starts, not at its first bump during play.
    [NotCloned] private List<(GameObject Body, float Time)>? _recent;

    protected override void Start()
    {
        if (!Root) Root = Transform.Root.GetComponent<Car>();
        _recent ??= new List<(GameObject Body, float Time)>(8);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var car = Root;
        if (!car) return;
        var body = car!.GetComponent<Rigidbody>();
        if (!body) return;
        var target = other.Transform.Root.GameObject;
        // The car's own passengers sit under it; a car never runs into itself.
        if (target == car.GameObject || HitRecently(target)) return;

        var velocity = body!.Velocity;
        float speed = velocity.Length();
        var audio = car.Audiosource;
        if (audio && ClashSound != null && speed > VelocityThreshold) audio!.PlayOneShot(ClashSound);

        var pack = new DamagePackage(Transform.Position, velocity * 2f, Vec.Normalized(velocity),
            DamageOf(speed, ClashDamage), car.Seats.Length > 0 ? car.Seats[0].PassengerID : Seat.Free, CarTeam, 0);
        target.SendMessage(DirectDamageMessage, pack);
    }

    /// <summary>Speed times the damage per unit, truncated, kept to its low eight bits (300 deals 44).</summary>
    public static byte DamageOf(float speed, byte clashDamage)
    {
        float product = speed * clashDamage;
        if (!(product > 0f)) return 0;
        return (byte)((long)MathF.Min(product, int.MaxValue) & 0xFF);
    }

    private bool HitRecently(GameObject target)
    {
        float now = World?.Clock.TimeSinceStart ?? 0f;
        _recent ??= new List<(GameObject Body, float Time)>();
        for (int i = _recent.Count - 1; i >= 0; i--)
            if (now - _recent[i].Time > RepeatHitDelay) _recent.RemoveAt(i);
        for (int i = 0; i < _recent.Count; i++)
            if (_recent[i].Body == target) return true;
        _recent.Add((target, now));
        return false;
    }
}
