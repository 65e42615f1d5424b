/*
 * Checks that combat gives matching results on a host and two clients that exchange messages
 * through a simulated network. Each test spawns characters or a grenade on the host, runs the
 * peers long enough for copies to appear, triggers an attack, runs them again and then compares
 * what the hit probes recorded with the health left. Probes record hits on every peer's copy,
 * while health is lowered by the server, so the two are checked separately.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Shots replayed on every peer hit the same things; the server refuses figures beyond what the shooter holds; grenades explode everywhere.</summary>
public sealed class PeerHitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of Refused starts with full
    /// health and no warnings counted.
    /// </summary>
    private readonly HitPeers _peers = new(2);

    public void Dispose() => _peers.Dispose();

    /// <summary>
    /// Targets are passed as the host's objects and looked up on the given peer by network id,
    /// since each peer holds its own copies. Lines follow target order and then the order of
    /// recording, so comparing two lists also compares the order of hits. Fixed decimals turn
    /// positions and directions into comparable text.
    /// </summary>
    private static List<string> HitList(Peer peer, IEnumerable<CharacterSystem> targets)
    {
        var list = new List<string>();
        foreach (var target in targets)
            foreach (var hit in HitPeers.CopyOn(peer, target).GetComponentInChildren<HitProbe>()!.Hits)
                list.Add($"{target.NetId} {hit.Position.X:0.000} {hit.Position.Y:0.000} {hit.Direction.X:0.0000} {hit.Direction.Y:0.0000}");
        return list;
    }

    [Fact]
    public void The_same_seed_gives_the_same_hits_on_the_host_and_every_client()
    {
        var shooter = _peers.SpawnRunner(new Vector3(0f, 0f, -8f));
        var targets = new List<CharacterSystem>();
        // Six targets stand from x = -1.5 to 1.5 in steps of 0.6, at depths 0, 0.8 and 1.6 in
        // turn, so i = 4 gives x = 0.9, z = 0.8. The row is wide enough to catch several spread
        // pellets yet leaves gaps for others.
        for (int i = 0; i < 6; i++) targets.Add(_peers.SpawnRunner(new Vector3(-1.5f + 0.6f * i, 0f, (i % 3) * 0.8f)));
        _peers.RunSeconds(0.5f);

        // The server relays a 12-pellet shot; every peer replays it from the seed.
        shooter.RpcdoDamage(new Vector3(0f, 1f, -8f), Vector3.UnitZ, 12, 80, 7, 5, 30f, 1, -1, 0);
        _peers.RunSeconds(0.5f);

        var onHost = HitList(_peers.Host, targets);
        Assert.True(onHost.Count >= 3, $"a spread shot hits several targets: {string.Join("; ", onHost)}");
        Assert.True(onHost.Count < 12, "and misses with some pellets");
        foreach (var client in _peers.Clients) Assert.Equal(onHost, HitList(client, targets));
        // Each hit costs 5 health once, so four hits must leave the targets 20 short in total.
        // Health lowered again by the clients' replays would break this sum.
        int total = 0;
        foreach (var t in targets) total += 100 - t.HP;
        Assert.Equal(5 * onHost.Count, total);
    }

    /// <summary>
    /// The first five rows each push one argument of the same attack out of bounds and keep the
    /// rest acceptable, so a refusal points to that argument. The last two go through other attack
    /// calls. The shooter passed in is the client's copy, which makes the request travel to the
    /// server.
    /// </summary>
    public static TheoryData<string, Action<CharacterSystem>> Refused => new()
    {
        { "damage", s => s.DoDamage(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 1, 0, 0, 200, 30f, 1, s.NetID, s.Team) },
        { "rays", s => s.DoDamage(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 12, 0, 0, 5, 30f, 1, s.NetID, s.Team) },
        { "reach", s => s.DoDamage(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 1, 0, 0, 5, 500f, 1, s.NetID, s.Team) },
        { "penetration", s => s.DoDamage(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 1, 0, 0, 5, 30f, 9, s.NetID, s.Team) },
        { "another attacker", s => s.DoDamage(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 1, 0, 0, 5, 30f, 1, 999, s.Team) },
        { "an item not held", s => s.DoDamageByItemIndex(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 5, 3) },
        { "a blow beyond its own", s => s.DoOverlapDamage(s.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 200, 20f, -1f, s.NetID, s.Team) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_client_s_attack_beyond_what_its_character_holds_is_refused_with_one_line(string what, Action<CharacterSystem> attack)
    {
        var client = _peers.Clients[0];
        var shooter = _peers.SpawnPlayer(client, new Vector3(0f, 0f, -5f));
        var target = _peers.SpawnRunner(new Vector3(0f, 0f, 0f));
        _peers.RunSeconds(0.3f);

        attack(HitPeers.CopyOn(client, shooter));
        _peers.RunSeconds(0.3f);

        Assert.Equal(100, target.HP);
        // Exactly one warning: the refusal must be reported, but not once per ray or per peer.
        Assert.Equal(1, _peers.Host.Warnings("refused"));
        Assert.NotEmpty(what);

        // Its own attack goes through.
        var copy = HitPeers.CopyOn(client, shooter);
        // The same line of fire with permitted figures takes health, which proves that the refused
        // attack was stopped by the check and not by a miss.
        copy.DoDamage(copy.Transform.Position + Vector3.UnitY, Vector3.UnitZ, 1, 0, 0, HitPeers.OwnDamage, 30f, 1, copy.NetID, copy.Team);
        _peers.RunSeconds(0.3f);
        Assert.Equal(100 - HitPeers.OwnDamage, target.HP);
    }

    [Fact]
    public void A_grenade_ends_after_its_fuse_on_every_peer_and_each_peer_makes_its_own_explosion()
    {
        var target = _peers.SpawnRunner(new Vector3(2f, 0f, 0f));
        var grenade = _peers.SpawnGrenade(new Vector3(0f, 0.3f, 0f), owner: 42, team: 3);
        _peers.RunSeconds(0.3f);
        // At 0.3 s the fuse must still be burning on every peer; by 1.3 s each must show one
        // explosion.
        foreach (var peer in _peers.Harness.Peers) Assert.Equal(0, Explosions(peer));
        Assert.All(_peers.Clients, c => Assert.NotNull(c.Net.FindSpawned(grenade.GetComponent<Projectile>()!.NetId)));

        _peers.RunSeconds(1f);

        foreach (var peer in _peers.Harness.Peers)
        {
            Assert.Equal(1, Explosions(peer));
            var probe = HitPeers.CopyOn(peer, target).GetComponentInChildren<HitProbe>()!;
            // The probe on each peer's own copy of the target must carry the thrower's id, 42, so
            // the credit for the blast survives the trip to the clients.
            Assert.Contains(probe.Hits, h => h.ID == 42 && h.Damage == 40);
        }
        // Only the server's replay lowers health, once per line that reached the hit box.
        Assert.True(target.HP < 100);
        Assert.All(_peers.Clients, c => Assert.Equal(target.HP, HitPeers.CopyOn(c, target).HP));

        // An explosion is temporary: present at 1.3 s, it must be gone from every peer by 3.8 s.
        _peers.RunSeconds(2.5f);
        foreach (var peer in _peers.Harness.Peers) Assert.Equal(0, Explosions(peer));
    }

    /// <summary>
    /// Counts active root objects by name prefix. The parent test keeps a child whose name starts
    /// the same way from being counted as a second explosion.
    /// </summary>
    private static int Explosions(Peer peer)
    {
        int n = 0;
        peer.World.Visit(go =>
        {
            if (go.Name.StartsWith(ProjectileTemplates.ExplosionName, StringComparison.Ordinal) && go.ActiveInHierarchy && go.Transform.Parent == null) n++;
            return true;
        }, includeInactive: false);
        return n;
    }
}
