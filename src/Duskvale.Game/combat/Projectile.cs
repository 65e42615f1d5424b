using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>
/// A thrown or fired object that lives a fixed time, a grenade or a rocket. Every peer ends its
/// own copy (the server's removal reaches the clients too) and, where it ends, makes the explosion
/// locally in the owner's name: explosions are never replicated.
/// </summary>
public class Projectile : DamageBase
{
    /// <summary>Lifetime in seconds.</summary>
    public float Duration = 3f;

    /// <summary>Made where the projectile ends: its explosion. None: the projectile just disappears.</summary>
    public GameObject? Spawn;

    [NotCloned] public float timeTemp;
    [NotCloned] public bool isQuitting;

    protected override void Start() => timeTemp = Now;

    protected override void Update()
    {
        if (Now >= timeTemp + Duration) OnDead();
    }

    /// <summary>Ends the projectile: the server removes it for every peer, a client its own copy.</summary>
    public void OnDead() => Destroy(GameObject);

    /// <summary>Sets the owner and moves the projectile to the given pose.</summary>
    public void PositionUpdate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, int id)
    {
        OwnerID = id;
        Transform.SetPositionAndRotation(position, rotation);
    }

    // A projectile that goes with its scene or its world (a level change, the program quitting)
    // ends no fight: only one destroyed during play explodes.
    protected override void OnDestroy()
    {
        var world = World;
        if (world == null || world.App.IsQuitRequested) isQuitting = true;
        if (isQuitting || !world!.InFrame || !Spawn) return;
        var made = world.Pool.Rent(Spawn!, Transform.Position, Transform.Rotation);
        if (made.GetComponent<DamageBase>() is { } owner)
        {
            owner.OwnerID = OwnerID;
            owner.OwnerTeam = OwnerTeam;
        }
    }

    private float Now => World?.Clock.TimeSinceStart ?? 0f;
}
