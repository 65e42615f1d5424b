/*
 * Exercises magazines, fire rates, reloading, aiming and throwing through the views a player
 * holds, with no remote client involved. The constructor starts a host and spawns its survivor,
 * and each test then puts an item into the hands and drives the view's triggers directly. Frames
 * must run between actions, because cooldowns, reloads and the copying of the magazine count to
 * the inventory stack all happen as the world advances.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The hand-held views' own rules, on a host that plays its own survivor.</summary>
public sealed class WeaponRulesTests : IDisposable
{
    private readonly WeaponPeers _peers = new();
    /// <summary>
    /// The host owns this character, so it is the server's object itself and inventory or
    /// ammunition can be set and read without waiting for the network.
    /// </summary>
    private readonly HumanCharacter _own;

    public WeaponRulesTests()
    {
        _peers.Start(clients: 0);
        _own = _peers.SpawnPlayer(_peers.Harness.Host!);
    }

    public void Dispose() => _peers.Dispose();

    /// <summary>
    /// Hold adds the item and its ammunition, equips it and runs two frames. Without an ammo name
    /// the inventory gains no rounds, so the gun has only what its magazine came with.
    /// </summary>
    private FPSWeaponEquipment Gun(string name, string? ammo = null, int rounds = 0) =>
        Assert.IsType<FPSWeaponEquipment>(_peers.Hold(_own, name, ammo, rounds));

    private ItemData Item(string name) => _own.World!.Items!.GetItemDataByName(name)!;

    // The frames at which a trigger held (or pressed every frame) for a second fires.
    private List<int> ShotFrames(FPSWeaponEquipment gun, bool pressEachFrame)
    {
        // A shot is recognised by the magazine count dropping during the Trigger call itself, so a
        // weapon that spends no rounds yields an empty list. Without pressEachFrame the trigger is
        // never released, not even when the loop ends.
        var shots = new List<int>();
        for (int f = 0; f < 60; f++)
        {
            int before = gun.Ammo;
            gun.Trigger();
            if (gun.Ammo < before) shots.Add(f);
            _peers.Harness.RunFrames(1);
            if (pressEachFrame) gun.OnTriggerRelease();
        }
        return shots;
    }

    [Fact]
    public void A_held_automatic_fires_once_per_fire_rate_and_a_semi_automatic_once_per_press()
    {
        var rifle = Gun("Assault Rifle");
        var held = ShotFrames(rifle, pressEachFrame: false);
        Assert.InRange(held.Count, 9, 11); // one second at 0.09 s a shot
        // Gaps are measured in whole frames: at 60 frames a second, 0.09 s is 5.4 frames, so shots
        // come 6 frames apart at the earliest and about ten fit into the second.
        for (int i = 1; i < held.Count; i++)
            Assert.True((held[i] - held[i - 1]) * PeerHarness.Frame >= rifle.FireRate, "two shots closer than the fire rate");

        var pistol = Gun("Pistol");
        Assert.False(pistol.HoldFire);
        _peers.Harness.RunFrames(30);
        Assert.Single(ShotFrames(pistol, pressEachFrame: false)); // held down: one shot
        // The run before left the trigger held, so the first pass through the loop can only
        // release it and firing starts with the next press.
        var pressed = ShotFrames(pistol, pressEachFrame: true);
        Assert.InRange(pressed.Count, 4, 5); // pressed anew every frame: as often as its 0.2 s allow
    }

    /// <summary>
    /// Loaded plus left equals the starting stock in each row. What is loaded is the smaller of the
    /// stock and the magazine's size, 30 for the rifle and 8 for the shotgun.
    /// </summary>
    public static TheoryData<string, string, int, int, int> Reloads => new()
    {
        // weapon, ammunition, rounds in the inventory, rounds loaded, rounds left
        { "Assault Rifle", "5.56 Rounds", 45, 30, 15 },
        { "Assault Rifle", "5.56 Rounds", 10, 10, 0 },
        { "Pump Shotgun", "12 Gauge Shells", 20, 8, 12 }, // shell by shell until full
        { "Pump Shotgun", "12 Gauge Shells", 5, 5, 0 },   // or until out of shells
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void An_empty_magazine_reloads_from_the_inventory(string weapon, string ammo, int have, int loaded, int left)
    {
        var gun = Gun(weapon, ammo, have);
        gun.Ammo = 0;
        // Emptying the magazine is enough to start a reload, without a trigger pull. The start
        // must be awaited first, because "not reloading" is already true before it begins and the
        // second wait would end at once.
        _peers.Harness.RunUntil(() => gun.reloading);
        _peers.Harness.RunUntil(() => !gun.reloading, 900);
        Assert.Equal(loaded, gun.Ammo);
        Assert.Equal(left, _own.inventory!.GetItemNum(Item(ammo)));
    }

    [Fact]
    public void An_infinite_weapon_never_spends_a_round_and_says_so()
    {
        var knife = Gun("Combat Knife");
        Assert.True(knife.InfinityAmmo);
        int before = knife.Ammo;
        // The returned list is ignored, since it could only show drops in ammunition. The calls
        // are there to give the knife a second of repeated use.
        ShotFrames(knife, pressEachFrame: true);
        Assert.Equal(before, knife.Ammo);
        Assert.Equal(FPSWeaponEquipment.InfinityInfo, knife.Info);
    }

    [Fact]
    public void Rounds_left_in_a_magazine_survive_switching_away_and_back()
    {
        var rifle = Gun("Assault Rifle", "5.56 Rounds", 30);
        var stack = rifle.CollectorSlot!;
        rifle.Ammo = 7;
        // The view writes its count to the stack as frames run, so this frame must pass before the
        // switch or the 7 would not be stored.
        _peers.Harness.RunFrames(1);
        _peers.Hold(_own, "Pistol");
        _own.inventory!.ToggleUseEquipped(stack);
        _peers.Harness.RunFrames(1);
        var again = Assert.IsType<FPSWeaponEquipment>(_own.inventory.FPSEquipment);
        // Switching back builds a new view, so the 7 can only have come from the stack and not
        // from the old object.
        Assert.NotSame(rifle, again);
        Assert.Equal(7, again.Ammo);
        // A fresh stack (tag -1) keeps the magazine the weapon comes with.
        var fresh = Gun("Submachine Gun");
        Assert.Equal(fresh.AmmoMax, fresh.Ammo);
    }

    [Fact]
    public void A_scope_hides_the_model_while_aiming_and_draws_its_seed_from_the_narrower_range()
    {
        var sniper = Gun("Hunting Rifle");
        Assert.True(sniper.HideWhenZoom);
        var control = _own.GetComponent<FPSController>()!;
        sniper.Trigger2();
        _peers.Harness.RunFrames(1);
        Assert.True(control.zooming);
        Assert.Equal(sniper.SpreadZoomMult, sniper.spreadmult);
        Assert.All(sniper.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        // The cast drops the fraction: a multiplier of 0.1 would give 25.5 and so a top seed of
        // 25.
        int top = (int)(sniper.SpreadZoomMult * 255f);
        // Seeds vary from draw to draw, so many are taken to make one above the limit likely to
        // show.
        for (int i = 0; i < 200; i++) Assert.InRange(sniper.DrawSeed(), 0, top);
        sniper.Trigger2(); // aiming toggles off
        _peers.Harness.RunFrames(1);
        Assert.False(control.zooming);
        Assert.True(sniper.GetComponentInChildren<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void The_last_grenade_is_thrown_and_its_stack_goes_and_with_none_nothing_is_thrown()
    {
        var grenade = Item("Frag Grenade");
        var view = Assert.IsType<FPSItemThrow>(_peers.Hold(_own, "Frag Grenade"));
        Assert.Equal(1, _own.inventory!.GetItemNum(grenade));
        // Lets the view's use rate pass, so the throw is not held back by having just been
        // equipped.
        _peers.Harness.RunFrames(10);
        int before = CountThrown();
        view.Trigger();
        _peers.Harness.RunFrames(2);
        Assert.Equal(0, _own.inventory.GetItemNum(grenade));
        Assert.Equal(before + 1, CountThrown());

        // With none left the same view throws nothing.
        view.OnTriggerRelease();
        _peers.Harness.RunFrames(10);
        view.Trigger();
        _peers.Harness.RunFrames(2);
        Assert.Equal(before + 1, CountThrown());
    }

    /// <summary>
    /// Looks at the host's spawned network objects by name prefix. The entry is tested before its
    /// GameObject is read, so one that no longer counts as valid is skipped.
    /// </summary>
    private int CountThrown()
    {
        int n = 0;
        foreach (var id in _peers.Harness.Host!.Net.Spawned.Values)
            if (id && id.GameObject.Name.StartsWith("Frag Grenade (thrown)", StringComparison.Ordinal)) n++;
        return n;
    }
}
