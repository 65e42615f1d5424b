using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>A host and two clients: one client's weapons and usable items, seen by every peer.</summary>
public sealed class WeaponPeerTests : IDisposable
{
    private readonly WeaponPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    private Peer Shooter => _peers.Harness.Clients[0];

    private FPSWeaponEquipment HoldRifle(out HumanCharacter own, int rounds)
    {
        _peers.Start(clients: 2);
        own = _peers.SpawnPlayer(Shooter);
        Assert.True(own.IsMine);
        return Assert.IsType<FPSWeaponEquipment>(_peers.Hold(own, "Assault Rifle", "5.56 Rounds", rounds));
    }

    [Fact]
    public void A_clients_rifle_shots_hit_the_same_points_on_every_peer()
    {
        var rifle = HoldRifle(out var own, rounds: 0);
        var control = own.GetComponent<FPSController>()!;
        for (int f = 0; f < 20; f++)
        {
            control.Trigger1(true);
            _peers.Harness.RunFrames(1);
        }
        control.Trigger1(false);
        int fired = 30 - rifle.Ammo;
        Assert.InRange(fired, 3, 4); // 20 frames of a held trigger at 0.09 s a shot
        _peers.Harness.RunUntil(() => _peers.Harness.Peers.All(p => WeaponPeers.WallOf(p).Hits.Count == fired));

        var onShooter = WeaponPeers.WallOf(Shooter).Hits;
        foreach (var peer in _peers.Harness.Peers)
        {
            var hits = WeaponPeers.WallOf(peer).Hits;
            for (int i = 0; i < fired; i++)
            {
                Assert.Equal(onShooter[i].Position, hits[i].Position);
                Assert.Equal(onShooter[i].Direction, hits[i].Direction);
                Assert.Equal((WeaponPeers.ShooterID, rifle.Damage), (hits[i].ID, hits[i].Damage));
            }
        }
        // The seed spreads the rays: not every shot lands on the same point.
        Assert.True(onShooter.Select(h => h.Position).Distinct().Count() > 1);
    }

    [Fact]
    public void The_magazine_empties_and_reloads_from_the_inventorys_rounds_with_counts_right()
    {
        var rifle = HoldRifle(out var own, rounds: 45);
        var inventory = own.inventory!;
        var rounds = own.World!.Items!.GetItemDataByName("5.56 Rounds");
        var control = own.GetComponent<FPSController>()!;

        // Hold the trigger until the magazine is dry and the reload has loaded the next thirty.
        _peers.Harness.RunUntil(() => { control.Trigger1(true); return rifle.Ammo == 0; }, 400);
        Assert.Equal(15 + 30, inventory.GetItemNum(rounds)); // nothing taken before the magazine is empty
        _peers.Harness.RunUntil(() => rifle.Ammo == 30 && !rifle.reloading, 200);
        Assert.Equal(15, inventory.GetItemNum(rounds));
        _peers.Harness.RunFrames(1);
        Assert.Equal(30, rifle.CollectorSlot!.NumTag); // the stack keeps what the magazine holds

        _peers.Harness.RunUntil(() => { control.Trigger1(true); return rifle.Ammo == 0; }, 400);
        _peers.Harness.RunUntil(() => rifle.Ammo == 15 && !rifle.reloading, 200);
        Assert.Equal(0, inventory.GetItemNum(rounds));
        _peers.Harness.RunFrames(1);
        Assert.Equal("15/0", rifle.Info);

        // Dry at last: the trigger clicks and no more shots leave.
        _peers.Harness.RunUntil(() => { control.Trigger1(true); return rifle.Ammo == 0; }, 400);
        _peers.Harness.RunFrames(60);
        Assert.Equal(0, rifle.Ammo);
        Assert.False(rifle.reloading);
        // Every one of the 75 rounds was one ray that reached every peer's wall.
        _peers.Harness.RunUntil(() => _peers.Harness.Peers.All(p => WeaponPeers.WallOf(p).Hits.Count == 75));
        _peers.Harness.RunFrames(10);
        Assert.All(_peers.Harness.Peers, p => Assert.Equal(75, WeaponPeers.WallOf(p).Hits.Count));
    }

    [Fact]
    public void Food_eaten_by_a_client_raises_its_needs_on_the_server_and_brings_the_rifle_back()
    {
        var rifle = HoldRifle(out var own, rounds: 0);
        var inventory = own.inventory!;
        var onHost = WeaponPeers.CopyOn<CharacterLiving>(_peers.Harness.Host!, own);
        onHost.Hungry = 20;
        var meat = own.World!.Items!.GetItemDataByName("Cooked Meat");
        var food = Assert.IsType<FPSItemUsing>(_peers.Hold(own, "Cooked Meat"));
        _peers.Harness.RunFrames(10); // past the view's use rate

        own.GetComponent<FPSController>()!.Trigger1(true);
        _peers.Harness.RunFrames(1);
        own.GetComponent<FPSController>()!.Trigger1(false);

        _peers.Harness.RunUntil(() => onHost.Hungry >= 20 + 35 - 1);
        Assert.InRange(onHost.Hungry, 54, 55); // 35 more, less at most the one a hunger tick takes
        Assert.Equal(0, inventory.GetItemNum(meat));
        // The rifle, which remembers itself as the item in the hands, comes back.
        Assert.IsType<FPSWeaponEquipment>(inventory.FPSEquipment);
        Assert.Equal(rifle.ItemIndex, inventory.FPSEquipment!.ItemIndex);
        var seen = WeaponPeers.CopyOn<CharacterLiving>(_peers.Harness.Clients[1], own);
        _peers.Harness.RunUntil(() => seen.Hungry == onHost.Hungry);
    }

    [Fact]
    public void A_tracer_leaves_the_muzzle_for_where_the_camera_ray_lands_and_goes_back_to_the_pool_there()
    {
        var rifle = HoldRifle(out var own, rounds: 0);
        _peers.Harness.RunFrames(10); // past the fire rate
        var control = own.GetComponent<FPSController>()!;
        var eye = control.RayPointer!;

        control.Trigger1(true);
        control.Trigger1(false);
        var tracer = Assert.Single(Live<ProjectileMove>(Shooter));
        var muzzle = rifle.MuzzlePoint!.Position;
        var tail = tracer.Transform.Position - tracer.Transform.Forward * rifle.TracerLead;
        Assert.True(Vector3.Distance(tail, muzzle) < 0.01f, $"the streak leaves the barrel: {tail} against {muzzle}");
        // Off the camera's line, so it is seen as a streak and not end-on; it meets that line at the wall.
        Assert.True(Vector3.Distance(muzzle, eye.Position) > 0.1f);
        var landing = rifle.LandingPoint(eye.Position, eye.Forward);
        Assert.InRange(landing.Z, WeaponPeers.WallAt.Z - 0.3f, WeaponPeers.WallAt.Z);
        var toLanding = Vector3.Normalize(landing - muzzle);
        Assert.True(Vector3.Dot(tracer.Transform.Forward, toLanding) > 0.995f, $"aimed at {landing}: {tracer.Transform.Forward}");

        // Ten metres at its speed take a tenth of a second, well inside its life.
        _peers.Harness.RunFrames(12);
        Assert.Empty(Live<ProjectileMove>(Shooter));
        Assert.Equal(1, Shooter.World.Pool.IdleCount(rifle.ProjectileFX!));
        // The hits stay on the camera's ray: the wall is hit where the eye looks, not where the barrel points.
        _peers.Harness.RunUntil(() => WeaponPeers.WallOf(Shooter).Hits.Count == 1);
        var hit = WeaponPeers.WallOf(Shooter).Hits[0].Position;
        Assert.True(MathF.Abs(hit.X - landing.X) < 0.4f && MathF.Abs(hit.Y - landing.Y) < 0.4f, $"hit at {hit}, the eye looks at {landing}");
    }

    // ---- grenades ---------------------------------------------------------------------------

    private FPSItemThrow HoldGrenade(out HumanCharacter own)
    {
        _peers.Start(clients: 2);
        own = _peers.SpawnPlayer(Shooter);
        var grenade = Assert.IsType<FPSItemThrow>(_peers.Hold(own, "Frag Grenade"));
        _peers.Harness.RunFrames(10); // past the view's throw rate
        return grenade;
    }

    private static List<T> Live<T>(Peer peer) where T : Component => ActionPeers.All<T>(peer);

    [Fact]
    public void A_grenade_thrown_by_a_client_flies_explodes_on_every_peer_and_hurts_its_target_on_the_server_only()
    {
        var grenade = HoldGrenade(out var own);
        var host = _peers.Harness.Host!;
        var target = _peers.SpawnTarget(new Vector3(1.5f, 0f, 7f));
        var frag = own.World!.Items!.GetItemDataByName("Frag Grenade");
        var control = own.GetComponent<FPSController>()!;

        control.Trigger2(true); // the gentle throw: it lands short of the wall
        _peers.Harness.RunFrames(1);
        control.Trigger2(false);
        Assert.Equal(0, own.inventory!.GetItemNum(frag)); // the one grenade went with the throw

        _peers.Harness.RunUntil(() => _peers.Harness.Peers.All(p => Live<Projectile>(p).Count == 1));
        var flying = Live<Projectile>(host)[0];
        _peers.Harness.RunFrames(20);
        Assert.True(flying.Transform.Position.Z > 2f, $"it flies ahead: {flying.Transform.Position}");
        Assert.All(_peers.Harness.Peers, p => Assert.Empty(Live<Explosion>(p)));

        _peers.Harness.RunUntil(() => _peers.Harness.Peers.All(p => Live<Explosion>(p).Count == 1), 300);
        _peers.Harness.RunFrames(1); // an explosion goes off in its first frame
        foreach (var peer in _peers.Harness.Peers)
        {
            Assert.Empty(Live<Projectile>(peer));
            var blast = Assert.Single(Live<Explosion>(peer));
            Assert.Equal(WeaponPeers.ShooterID, blast.OwnerID); // made on this peer in the thrower's name
            var hits = WeaponPeers.HitsOn(peer, target).Hits;
            Assert.NotEmpty(hits);
            Assert.All(hits, h => Assert.Equal((WeaponPeers.ShooterID, blast.Damage), (h.ID, h.Damage)));
        }

        // Every peer's explosion hit the target, but only the server's hits cost health.
        int serverHits = WeaponPeers.HitsOn(host, target).Hits.Count;
        byte left = (byte)Math.Max(0, WeaponPeers.TargetHealth - 100 * serverHits);
        Assert.Equal(left, target.HP);
        Assert.Equal(WeaponPeers.ShooterID, target.LastHitByID);
        _peers.Harness.RunFrames(30);
        Assert.All(_peers.Harness.Peers, p => Assert.Equal(left, WeaponPeers.CopyOn<DamageManager>(p, target).HP));
    }

    [Fact]
    public void A_client_that_throws_harder_than_its_grenade_allows_is_cut_to_the_strongest_throw_with_one_log_line()
    {
        var grenade = HoldGrenade(out var own);
        var host = _peers.Harness.Host!;
        grenade.Force1 = 1000f; // the client's own copy of the view, changed on its side
        var control = own.GetComponent<FPSController>()!;

        control.Trigger1(true);
        _peers.Harness.RunFrames(1);
        control.Trigger1(false);
        _peers.Harness.RunUntil(() => Live<Projectile>(host).Count == 1);

        var body = Live<Projectile>(host)[0].GetComponent<Rigidbody>()!;
        float strongest = host.World.Items!.GetItemDataByName("Frag Grenade").ItemFPS!.GetComponent<FPSItemThrow>()!.Force1;
        Assert.InRange(body.Velocity.Length() * body.Mass, strongest * 0.9f, strongest * CharacterSystem.ThrowForceSlack);
        _peers.Harness.RunFrames(10);
        Assert.Equal(1, host.Warnings("cut from a force of 1000.0 to " + strongest.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)));
    }

    // ---- bare hands ---------------------------------------------------------------------------

    [Fact]
    public void A_punch_with_bare_hands_goes_out_as_the_bodys_own_attack_and_the_server_lets_it_hurt()
    {
        _peers.Start(clients: 2);
        var own = _peers.SpawnPlayer(Shooter);
        var host = _peers.Harness.Host!;
        var target = _peers.SpawnTarget(new Vector3(0f, 0f, 1.5f));
        var fists = Assert.IsType<FPSWeaponEquipment>(own.inventory!.FPSEquipment);
        Assert.False(fists.IsItem); // no item of the database: item 0 is somebody else's weapon
        _peers.Harness.RunFrames(40); // past the fists' half-second rate
        var control = own.GetComponent<FPSController>()!;

        control.Trigger1(true);
        _peers.Harness.RunFrames(1);
        control.Trigger1(false);

        _peers.Harness.RunUntil(() => target.HP == WeaponPeers.TargetHealth - fists.Damage);
        _peers.Harness.RunUntil(() => _peers.Harness.Peers.All(p => WeaponPeers.HitsOn(p, target).Hits.Count == 1));
        Assert.All(_peers.Harness.Peers, p => Assert.Equal((WeaponPeers.ShooterID, fists.Damage), (WeaponPeers.HitsOn(p, target).Hits[0].ID, WeaponPeers.HitsOn(p, target).Hits[0].Damage)));
        Assert.Equal(0, host.Warnings("refused"));
        Assert.Equal(-1, ShotLimits.HeldItemIndex(WeaponPeers.CopyOn<HumanCharacter>(host, own)));
    }
}
