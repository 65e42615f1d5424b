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
}
