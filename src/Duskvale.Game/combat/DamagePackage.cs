using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Combat;

/// <summary>What every hit carries, from rays, overlaps, explosions and vehicles to the hit body.</summary>
public struct DamagePackage
{
    /// <summary>World point of the hit.</summary>
    public Vector3 Position;

    /// <summary>Direction of the shot or push, not normalised: it also sets how hard a corpse is thrown.</summary>
    public Vector3 Direction;

    /// <summary>Surface normal at the hit; for overlaps and explosions the way from the attack's centre to the target.</summary>
    public Vector3 Normal;

    /// <summary>Damage before armour and multipliers.</summary>
    public byte Damage;

    /// <summary>The attacker's player id (<see cref="DamageManager.NetID"/>); -1 when no player owns the attacker.</summary>
    public int ID;

    /// <summary>The attacker's team; 0 is no team.</summary>
    public byte Team;

    /// <summary>Kind of damage; every sender sets 0 today.</summary>
    public byte DamageType;

    /// <summary>
    /// The body that attacked, on this peer, when the sender knows it. Bots and creatures all carry
    /// attacker id -1, so this is how the server tells which of them dealt a hit; it never travels.
    /// </summary>
    public Component? Attacker;

    public DamagePackage(Vector3 position, Vector3 direction, Vector3 normal, byte damage, int id, byte team, byte damageType = 0)
    {
        Position = position;
        Direction = direction;
        Normal = normal;
        Damage = damage;
        ID = id;
        Team = team;
        DamageType = damageType;
    }
}
