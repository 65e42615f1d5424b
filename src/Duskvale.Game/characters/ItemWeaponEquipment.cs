using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Characters;

/// <summary>A worn weapon model: shows the wearer's shots with sound, muzzle flash and tracer effects on the other copies.</summary>
public class ItemWeaponEquipment : ItemEquipment
{
    public const float MuzzleLifetime = 2f;
    private const float SpreadUnit = 0.001f;

    public CharacterSystem? character;
    public GameObject? MuzzleFX;
    public GameObject? ProjectileFX;
    public AudioSource? audioSource;
    public AudioClip? SoundFire;
    public AudioClip[] DamageSound = Array.Empty<AudioClip>();

    protected override void Start() => character = WornModelEffects.Bind(this, DamageSound, out audioSource);

    public override void Action(Vector3 direction, byte num, byte spread, byte seed)
    {
        WornModelEffects.PlayFire(audioSource, SoundFire);
        if (MuzzleFX)
        {
            // Pooled: every shot of every copy of a gun shows one.
            var flash = World!.Pool.Rent(MuzzleFX!, Transform.Position, Transform.Rotation, Transform);
            World.Pool.Return(flash, MuzzleLifetime);
        }
        if (!ProjectileFX || num > 1) return;
        var random = new RandomSource(seed);
        for (int i = 0; i < num; i++)
        {
            var aim = ShotDirection(random, direction, spread);
            var tracer = World!.Instantiate(ProjectileFX!, Transform.Position, Transform.Rotation, null);
            tracer.Transform.Rotation = Rot.LookRotation(aim);
        }
    }

    /// <summary>
    /// One spread ray: three draws in [-spread, spread) for x, y and z, scaled by 0.001 and added to
    /// the direction. Every copy seeded alike draws the same rays in the same order.
    /// </summary>
    public static Vector3 ShotDirection(RandomSource random, Vector3 direction, byte spread)
    {
        float x = random.Range(-spread, spread) * SpreadUnit;
        float y = random.Range(-spread, spread) * SpreadUnit;
        float z = random.Range(-spread, spread) * SpreadUnit;
        return direction + new Vector3(x, y, z);
    }
}
