/*
 * Runs damage, death and respawn between a host and its clients in one process and compares the
 * server's object with the clients' copies. Most tests begin with HostClientAndTarget, act on one
 * of the two objects, and run frames so that state and announcements can cross before they assert.
 * Health is decided on the server's object; a hit on a client's copy leaves it unchanged on both
 * sides. The counters in ProbeHealth and the number of corpses show how often an event ran, and
 * log lines show what was refused.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>Health, death and respawn between a host and its clients.</summary>
public sealed class DamageReplicationTests : IDisposable
{
    private readonly DamagePeers _peers = new();

    public void Dispose() => _peers.Dispose();

    /// <summary>
    /// Valid because the target template carries ProbeHealth; another kind of health would throw
    /// here.
    /// </summary>
    private static ProbeHealth Probe(DamageManager health) => (ProbeHealth)health;

    /// <summary>
    /// Starts a host and one client, spawns a target and waits for its copy. The optional setUp
    /// touches the host's object only, before its spawn, so what the client shows of it has crossed
    /// the network.
    /// </summary>
    private (Peer Host, Peer Client, DamageManager OnHost, DamageManager Copy) HostClientAndTarget(
        Action<DamageManager>? setUp = null, bool clientOwns = false, byte hpMax = 100)
    {
        var host = _peers.StartHost();
        var client = _peers.Join();
        // the maximum is designer data of the template, the same on every peer
        foreach (var peer in new[] { host, client }) _peers.TargetOf(peer).GetComponent<DamageManager>()!.HPmax = hpMax;
        // Comes after both templates have their maximum, since the instances start from them, and
        // after the join, since ownership needs a connected client.
        var onHost = _peers.Spawn(new Vector3(3, 0, 0), clientOwns ? _peers.RemoteConnection() : null, setUp);
        _peers.RunUntil(() => client.Net.FindSpawned(onHost.NetId) != null);
        _peers.Run(2);
        return (host, client, onHost, DamagePeers.CopyOn(client, onHost));
    }

    /// <summary>
    /// Requires every renderer off, IsAlive false and the first child inactive. Inactive objects
    /// are searched too; otherwise the switched-off body's renderer would be skipped and never
    /// checked.
    /// </summary>
    private static bool Hidden(DamageManager health)
    {
        foreach (var r in health.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.Enabled) return false;
        return !health.IsAlive && !health.Transform.GetChild(0).GameObject.ActiveSelf;
    }

    /// <summary>
    /// Not simply the opposite of Hidden: a body that is half switched fails both checks.
    /// </summary>
    private static bool Shown(DamageManager health)
    {
        foreach (var r in health.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (!r.Enabled) return false;
        return health.IsAlive && health.Transform.GetChild(0).GameObject.ActiveSelf;
    }

    [Fact]
    public void A_kill_hides_the_body_leaves_a_corpse_and_is_announced_once_on_every_peer()
    {
        // A hit of 30 on 20 health kills. NetID 4 is the victim's number in the expected record
        // (7, 4, "Kill"), with 7 as the killer.
        var (host, client, onHost, copy) = HostClientAndTarget(h => { h.HP = 20; h.NetID = 4; });
        onHost.ApplyDamage(30, Vector3.UnitX, 7, 0);
        // Waits for the health and the announcement separately, as one may be seen before the
        // other.
        _peers.RunUntil(() => copy.HP == 0 && Probe(copy).Kills.Count > 0);
        // Extra frames give a duplicate announcement the time to arrive, so the counts of one
        // below mean something.
        _peers.Run(3);

        foreach (var (peer, health) in new[] { (host, onHost), (client, copy) })
        {
            Assert.True(Hidden(health));
            Assert.Equal(7, health.LastHitByID);
            Assert.Equal(new[] { (7, 4, "Kill") }, Probe(health).Kills);
            Assert.Equal(1, Probe(health).Deaths);
            Assert.Equal(1, DamagePeers.Corpses(peer));
        }

        // a second hit on the dead object does nothing: no second death, the credit stays
        onHost.ApplyDamage(30, Vector3.UnitX, 9, 0);
        _peers.Run(5);
        foreach (var (peer, health) in new[] { (host, onHost), (client, copy) })
        {
            Assert.Equal(0, health.HP);
            Assert.Equal(7, health.LastHitByID);
            Assert.Single(Probe(health).Kills);
            Assert.Equal(1, DamagePeers.Corpses(peer));
        }
    }

    [Fact]
    public void Damage_on_a_client_changes_only_its_direction_and_plays_a_pain_sound()
    {
        var (host, client, onHost, copy) = HostClientAndTarget();
        copy.ApplyDamage(40, new Vector3(0, 0, 2), 7, 0);
        // Read directly after the hit, before a frame runs, so the sound comes from the local call
        // and not from the server.
        var sounds = AudioSystem.Of(client.World).OneShots;
        Assert.Contains(sounds, s => s.Clip == SynthClips.Hit);
        Assert.Equal(new Vector3(0, 0, 2), copy.directionHit);
        // Enough frames for a change to cross. Both sides stay at 100, and the server's
        // LastHitByID keeps -1, the value of an object nobody has hit.
        _peers.Run(5);

        Assert.Equal(100, copy.HP);
        Assert.Equal(100, onHost.HP);
        Assert.Equal(-1, onHost.LastHitByID);

        // the same hit on the server's copy reaches the client
        onHost.ApplyDamage(40, new Vector3(0, 0, 2), 7, 0);
        _peers.RunUntil(() => copy.HP == 60);
        Assert.Equal(7, copy.LastHitByID);
    }

    /// <summary>
    /// Starting health, damage and what is left. In the first row 20 - 30 would wrap to 246 in a
    /// byte and must give 0. The row 50, 49 survives by one point, and a hit of 0 neither hurts nor
    /// kills.
    /// </summary>
    public static TheoryData<byte, byte, byte> Floors => new()
    {
        { 20, 30, 0 },
        { 50, 50, 0 },
        { 50, 49, 1 },
        { 100, 255, 0 },
        { 1, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Floors))]
    public void Health_stops_at_zero_and_never_wraps(byte hp, byte damage, byte left)
    {
        var (host, _, onHost, copy) = HostClientAndTarget(h => h.HP = hp);
        onHost.ApplyDamage(damage, Vector3.Zero, 2, 0);
        _peers.Run(5);

        Assert.Equal(left, onHost.HP);
        Assert.Equal(left, copy.HP);
        // A kill is announced exactly when nothing is left, and once; the rows that end at 1
        // announce none.
        Assert.Equal(left == 0 ? 1 : 0, Probe(copy).Kills.Count);
    }

    /// <summary>
    /// Victim's team, attacker's team and whether the hit counts. The row 0, 0 matters because
    /// comparing the teams for equality alone would spare the victim.
    /// </summary>
    public static TheoryData<byte, byte, bool> Teams => new()
    {
        { 2, 2, false }, // same team: friendly fire is off
        { 2, 0, true },  // no team hurts everybody
        { 0, 2, true },  // everybody hurts a victim with no team
        { 0, 0, true },
        { 1, 2, true },
    };

    [Theory]
    [MemberData(nameof(Teams))]
    public void Only_members_of_the_same_team_spare_each_other(byte victimTeam, byte attackerTeam, bool hurts)
    {
        var (host, _, onHost, copy) = HostClientAndTarget(h => h.Team = victimTeam);
        onHost.ApplyDamage(25, Vector3.Zero, 3, attackerTeam);
        _peers.Run(5);

        Assert.Equal(hurts ? 75 : 100, copy.HP);
    }

    [Fact]
    public void No_damage_is_dealt_before_the_battle_starts()
    {
        var (host, _, onHost, copy) = HostClientAndTarget();
        // Switched off on the host only, because the host's object is the one that deals the
        // damage.
        _peers.GameManagerOf(host).IsBattleStart = false;
        onHost.ApplyDamage(25, Vector3.Zero, 3, 0);
        // The hit box is a second way to deal damage and must obey the same gate as the direct
        // call.
        onHost.GetComponentInChildren<HitMark>()!.OnHit(new DamagePackage(Vector3.Zero, Vector3.Zero, Vector3.UnitY, 25, 3, 0));
        _peers.Run(5);
        Assert.Equal(100, copy.HP);
        Assert.Equal(-1, onHost.LastHitByID);

        _peers.GameManagerOf(host).IsBattleStart = true;
        onHost.ApplyDamage(25, Vector3.Zero, 3, 0);
        _peers.Run(5);
        // Exactly one hit of 25 has counted, so the two made before the start were dropped and not
        // kept for later.
        Assert.Equal(75, copy.HP);
    }

    [Fact]
    public void A_late_joiner_sees_a_dead_object_hidden_and_without_a_corpse()
    {
        var (host, first, onHost, _) = HostClientAndTarget();
        // Still alive when the late client joins, so that client has one object it finds dead and
        // one whose death it witnesses.
        var alive = _peers.Spawn(new Vector3(-3, 0, 0));
        onHost.ApplyDamage(200, Vector3.UnitX, 5, 0);
        _peers.Run(5);
        Assert.Equal(1, DamagePeers.Corpses(first));

        // Joins after the death and therefore receives only the state: health 0 and a hidden body,
        // with no kill announced and no corpse made.
        var late = _peers.Join();
        _peers.RunUntil(() => late.Net.FindSpawned(onHost.NetId) != null && late.Net.FindSpawned(alive.NetId) != null);
        _peers.Run(3);
        var deadCopy = DamagePeers.CopyOn(late, onHost);
        Assert.Equal(0, deadCopy.HP);
        Assert.True(Hidden(deadCopy));
        Assert.Equal(0, DamagePeers.Corpses(late));
        Assert.Empty(Probe(deadCopy).Kills);

        // a first hit that kills what the late joiner saw alive still leaves its corpse there
        alive.ApplyDamage(255, Vector3.UnitX, 5, 0);
        _peers.Run(5);
        Assert.True(Hidden(DamagePeers.CopyOn(late, alive)));
        Assert.Equal(1, DamagePeers.Corpses(late));
    }

    [Fact]
    public void Respawn_restores_health_shows_the_body_and_runs_the_revive_hook_everywhere()
    {
        // The client must own the object to ask for its respawn. A maximum of 80 differs from the
        // usual 100, so the health after the revive shows which value was used.
        var (host, client, onHost, copy) = HostClientAndTarget(clientOwns: true, hpMax: 80);
        onHost.ApplyDamage(255, Vector3.UnitX, 5, 0);
        _peers.Run(5);
        Assert.True(Hidden(copy));
        // Asked on the client's copy but carried out by the server; the 3 is the team that both
        // sides hold afterwards.
        copy.ReSpawn(3, 0);
        _peers.RunUntil(() => copy.HP == 80 && copy.IsAlive);
        _peers.Run(3);

        foreach (var (peer, health) in new[] { (host, onHost), (client, copy) })
        {
            Assert.Equal(80, health.HP);
            Assert.Equal(3, health.Team);
            Assert.True(Shown(health));
            Assert.Equal(1, Probe(health).Respawns);
            Assert.False(health.alreadyDead);
            Assert.Equal(1, health.GetComponent<RespawnListener>()!.Heard);
            Assert.Equal(1, DamagePeers.Corpses(peer)); // the last death's corpse stays until its time is up
        }
        // The remote call is logged where it arrives, on the client. The host revives its own
        // object and logs no such line.
        Assert.True(client.Log.Contains("RPC respawn"));
        Assert.False(host.Log.Contains("RPC respawn"));

        // the next death leaves a second corpse
        onHost.ApplyDamage(255, Vector3.UnitX, 6, 0);
        _peers.Run(5);
        Assert.Equal(2, DamagePeers.Corpses(host));
        Assert.Equal(2, DamagePeers.Corpses(client));
        Assert.Equal(2, Probe(copy).Kills.Count);
    }

    [Fact]
    public void A_respawn_asked_for_by_an_object_that_is_alive_is_refused()
    {
        // Owned by the client, so the refusal is due to the object being alive and not to missing
        // ownership.
        var (host, client, onHost, copy) = HostClientAndTarget(clientOwns: true);
        onHost.ApplyDamage(60, Vector3.UnitX, 5, 0);
        // 100 - 60 leaves 40. Waiting for it makes sure that both sides agree before the request
        // goes out.
        _peers.RunUntil(() => copy.HP == 40);
        copy.ReSpawn(2, 0);
        _peers.Run(5);

        Assert.Equal(40, onHost.HP);
        Assert.Equal(40, copy.HP);
        // The request named team 2; a refusal must leave the team alone as well as the health.
        Assert.Equal(0, copy.Team);
        Assert.Equal(0, Probe(copy).Respawns);
        Assert.Single(host.Log.Lines, l => l.Message.Contains("Respawn of") && l.Message.Contains("refused"));
    }

    [Fact]
    public void A_death_announcement_sent_by_a_client_is_refused()
    {
        var (host, client, onHost, copy) = HostClientAndTarget(clientOwns: true);
        // The client owns the object, so ownership can't be what stops the command. The host has
        // to refuse the announcement itself, and no kill may be recorded on either side.
        copy.CmdOnDead(9, 9, "Kill");
        _peers.Run(5);

        Assert.Empty(Probe(onHost).Kills);
        Assert.Empty(Probe(copy).Kills);
        Assert.True(onHost.IsAlive);
        Assert.Single(host.Log.Lines, l => l.Message.Contains("Death announcement") && l.Message.Contains("refused"));
    }

    [Fact]
    public void An_object_that_goes_on_death_is_removed_five_seconds_later_everywhere()
    {
        // Set on the host's object only, yet the client's copy has to disappear as well.
        var (host, client, onHost, copy) = HostClientAndTarget(h => h.DestroyOnDead = true);
        // Kept now, because the object is destroyed by the time the client is searched for it.
        uint id = onHost.NetId;
        onHost.ApplyDamage(255, Vector3.UnitX, 5, 0);

        // The runs of 4.5 and 1 seconds bracket the five-second delay.
        _peers.RunSeconds(4.5f);
        // An engine object used as a condition is false once it has been destroyed, although the
        // reference itself isn't null.
        Assert.True(onHost);
        Assert.True(copy);
        _peers.RunSeconds(1f);
        Assert.False(onHost);
        Assert.False(copy);
        Assert.Null(client.Net.FindSpawned(id));
    }

    [Fact]
    public void A_corpse_lasts_its_lifetime_or_three_seconds_when_it_dies_by_lifetime()
    {
        var (host, client, onHost, copy) = HostClientAndTarget();
        var quick = _peers.Spawn(new Vector3(-3, 0, 0));
        _peers.RunUntil(() => client.Net.FindSpawned(quick.NetId) != null);
        // corpse lifetimes are designer data: the same on every copy
        foreach (var h in new[] { onHost, copy }) h.DeadReplaceLifeTime = 8f;
        // Set on the host's object and on the client's copy, because each peer makes its own
        // corpse and times it from its own values.
        foreach (var h in new[] { quick, DamagePeers.CopyOn(client, quick) })
        {
            h.DeadReplaceLifeTime = 8f;
            h.dieByLifeTime = true;
        }
        onHost.ApplyDamage(255, Vector3.UnitX, 5, 0);
        quick.ApplyDamage(255, Vector3.UnitX, 5, 0);
        _peers.Run(3);
        Assert.Equal(2, DamagePeers.Corpses(client));

        // Both died together. After a little over 3 seconds the corpse of the object marked
        // dieByLifeTime is gone, although its lifetime was also set to 8; the other is still
        // there.
        _peers.RunSeconds(3.2f);
        Assert.Equal(1, DamagePeers.Corpses(client));
        Assert.Equal(1, DamagePeers.Corpses(host));
        // The total is now above 8.2 seconds, past the ordinary lifetime of 8.
        _peers.RunSeconds(5f);
        Assert.Equal(0, DamagePeers.Corpses(client));
        Assert.Equal(0, DamagePeers.Corpses(host));
    }

    [Fact]
    public void A_vehicle_hit_through_the_named_message_hurts_and_health_above_its_maximum_is_cut_back()
    {
        var (host, _, onHost, copy) = HostClientAndTarget();

        // The handler is found by this string, so renaming it would break the call without an
        // error when building. 100 - 30 gives the 70 awaited next.
        onHost.GameObject.SendMessage("DirectDamage", new DamagePackage(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 30, 2, 0));
        _peers.RunUntil(() => copy.HP == 70);
        Assert.Equal(2, copy.LastHitByID);

        // Written directly, past the maximum of 100. The server cuts it back within the next
        // frames, and the client ends at 100 too.
        onHost.HP = 200;
        _peers.Run(3);
        Assert.Equal(100, onHost.HP);
        Assert.Equal(100, copy.HP);
    }

    [Fact]
    public void Removing_an_object_runs_its_destroy_hook_except_while_the_program_quits()
    {
        var host = _peers.StartHost();
        var first = Probe(_peers.Spawn(Vector3.Zero));
        var second = Probe(_peers.Spawn(Vector3.UnitX));

        Destroy(first.GameObject);
        // The frame lets the destruction take effect before the counter is read.
        _peers.Run(1);
        Assert.Equal(1, first.Destroyed);

        // Must come before the second removal: the object still goes, but its destroy hook is
        // skipped once the program is quitting.
        host.World.App.Quit();
        Destroy(second.GameObject);
        _peers.Run(1);
        Assert.False(second);
        Assert.Equal(0, second.Destroyed);
        Assert.True(second.isQuitting);
    }

    [Fact]
    public void The_owner_of_a_projectile_travels_with_its_spawn()
    {
        var host = _peers.StartHost();
        var client = _peers.Join();
        // Taken from the host's registered templates by the hash of its name, so the client can
        // build the same kind from its own registration.
        var shell = host.World.Instantiate(host.Net.FindTemplate(StableHash.Of(DamageTemplates.ShellName))!, Vector3.Zero, Quaternion.Identity, null);
        var owner = shell.GetComponent<DamageBase>()!;
        // Both values are set before the spawn, since the test is about what the spawn itself
        // carries.
        owner.OwnerID = 12;
        owner.OwnerTeam = 3;
        Assert.True(host.Net.Spawn(shell));
        _peers.RunUntil(() => client.Net.FindSpawned(owner.NetId) != null);

        var copy = client.Net.FindSpawned(owner.NetId)!.GetComponent<DamageBase>()!;
        Assert.Equal((12, (byte)3), (copy.OwnerID, copy.OwnerTeam));
    }

    private static void Destroy(GameObject go) => EngineObject.Destroy(go);

    [Fact]
    public void A_dedicated_servers_copy_dies_and_revives_too_but_leaves_no_corpse()
    {
        var server = _peers.StartHost(dedicated: true);
        var client = _peers.Join();
        var onServer = _peers.Spawn(Vector3.Zero);
        _peers.RunUntil(() => client.Net.FindSpawned(onServer.NetId) != null);
        var copy = DamagePeers.CopyOn(client, onServer);

        onServer.ApplyDamage(255, Vector3.UnitX, 5, 0);
        _peers.Run(5);
        Assert.True(Hidden(onServer));
        Assert.True(Hidden(copy));
        // The dead body is hidden on both sides, but the corpse exists only in the client's world.
        Assert.Equal(0, DamagePeers.Corpses(server));
        Assert.Equal(1, DamagePeers.Corpses(client));

        // a bot is brought back by the server itself
        onServer.ReSpawn(0);
        // Waits on the client's copy, so by then the server's own revive has crossed the network.
        _peers.RunUntil(() => copy.IsAlive);
        Assert.True(Shown(onServer));
        Assert.True(Shown(copy));
    }
}
