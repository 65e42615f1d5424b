using Duskvale.Engine;

namespace Duskvale.Game.Combat;

// The death announcement and the respawn, each a command to the server and a call to every client.
public partial class DamageManager
{
    /// <summary>
    /// Announces a death to every peer. Only the server's damage step may call it: the owner of a
    /// character could otherwise send it and have its death (and a kill) counted as often as it liked.
    /// </summary>
    public void CmdOnDead(int killer, int me, string killtype)
    {
        if (SendCommand(nameof(CmdOnDead), killer, me, killtype)) return;
        if (!_announcingDeath)
        {
            World!.Log.Warning($"Death announcement for \"{Name}\" from a client refused: only the server's damage announces a death");
            return;
        }
        RpcODead(killer, me, killtype);
    }

    /// <summary>The kind's death handling on every peer, then the body goes five seconds later if it should.</summary>
    public void RpcODead(int killer, int me, string killtype)
    {
        if (SendRpc(nameof(RpcODead), killer, me, killtype)) return;
        OnThisThingDead();
        OnKilled(killer, me, killtype ?? "");
        if (DestroyOnDead) Destroy(GameObject, 5f);
    }

    /// <summary>
    /// Brings a dead object back with full health. An object that is alive is refused: the command
    /// would otherwise be a full heal whenever its owner asked.
    /// </summary>
    public void CmdRespawn(byte team, int spawner)
    {
        if (SendCommand(nameof(CmdRespawn), team, spawner)) return;
        if (HP != 0)
        {
            World!.Log.Warning($"Respawn of \"{Name}\" refused: it is alive ({HP} health)");
            return;
        }
        HP = HPmax;
        Team = team;
        RpcRespawn(team, spawner);
    }

    /// <summary>Full health and the new team on every peer; the owner's copy moves to a spawn point.</summary>
    public void RpcRespawn(byte team, int spawner)
    {
        if (SendRpc(nameof(RpcRespawn), team, spawner)) return;
        HP = HPmax;
        Team = team;
        if (IsLocalPlayer)
        {
            // Without a player manager (or spawn areas) the body comes back where it fell.
            var world = World!;
            if (world.Registry.Get<IPlayerSpawnPoints>() is { } spawns) Transform.Position = spawns.FindASpawnPoint(spawner);
            world.Log.Info("RPC respawn");
        }
        OnRespawn();
        SendMessage("Respawn");
    }
}
