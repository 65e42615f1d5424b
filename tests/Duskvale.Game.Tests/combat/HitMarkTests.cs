using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Hit boxes: armour over the part, the part's multiplier, the one-byte product and the hit effect.</summary>
public sealed class HitMarkTests : IDisposable
{
    private readonly DamagePeers _peers = new();

    public void Dispose() => _peers.Dispose();

    /// <summary>An armour slot beside the hit box; with <paramref name="armor"/> given, a worn model of that value is in it.</summary>
    private static ItemSticker ArmourSlot(World world, Transform body, float? armor)
    {
        var slot = world.CreateObject("Armor slot");
        slot.Transform.SetParent(body, false);
        var sticker = slot.AddComponent<ItemSticker>();
        sticker.equipType = EquipType.Armor;
        if (armor is float value)
        {
            var model = world.CreateObject("vest");
            model.Transform.SetParent(slot.Transform, false);
            model.AddComponent<ItemEquipment>().Armor = value;
        }
        return sticker;
    }

    public static TheoryData<float, float?, bool, byte, byte> Products => new()
    {
        // multiplier, armour worn (none: no slot), empty slot, damage, damage dealt
        { 2.5f, 0.4f, false, 20, 30 },
        { 2.5f, null, true, 20, 50 },    // an empty slot protects nothing
        { 1f, null, false, 20, 20 },
        { 1f, 0.4f, false, 25, 15 },
        { 0.5f, null, false, 3, 1 },     // truncated towards zero
        { 10f, null, false, 100, 255 },  // 1000 is capped, not wrapped to 232
        { 4f, null, false, 64, 255 },    // 256 would wrap to 0
        { 1f, 1.5f, false, 20, 0 },      // armour above 1 absorbs all, it never heals
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void The_damage_is_armour_times_multiplier_times_the_hit_in_one_byte(float mult, float? armor, bool emptySlot, byte damage, byte dealt)
    {
        var host = _peers.StartHost();
        var target = _peers.Spawn(Vector3.Zero);
        var hitBox = target.GetComponentInChildren<HitMark>()!;
        hitBox.DamageMult = mult;
        if (armor != null || emptySlot) hitBox.Armor = ArmourSlot(host.World, target.Transform, armor);
        _peers.Run(1);

        Assert.Equal(dealt, hitBox.DamageOf(damage));
        hitBox.GameObject.SendMessage("OnHit", new DamagePackage(Vector3.Zero, Vector3.UnitZ, -Vector3.UnitZ, damage, 3, 0));
        Assert.Equal(dealt >= 100 ? 0 : 100 - dealt, target.HP);
    }

    [Fact]
    public void A_hit_through_the_named_message_reaches_every_copy_and_leaves_an_effect_for_three_seconds()
    {
        var host = _peers.StartHost();
        var client = _peers.Join();
        var target = _peers.Spawn(Vector3.Zero);
        _peers.RunUntil(() => client.Net.FindSpawned(target.NetId) != null);
        var hitBox = target.GetComponentInChildren<HitMark>()!;
        Assert.Equal(Layers.Hitbox, hitBox.GameObject.Layer);
        Assert.Same(target, hitBox.DamageManage);
        hitBox.DamageMult = 2.5f;
        hitBox.Armor = ArmourSlot(host.World, target.Transform, 0.4f);
        var fx = host.World.CreateObject("spark template");
        fx.SetActive(false);
        hitBox.HitFX = fx;

        var pack = new DamagePackage(new Vector3(0, 1, 0.2f), Vector3.UnitZ, Vector3.UnitX, 20, 3, 0);
        hitBox.GameObject.SendMessage("OnHitTest", pack);
        Assert.Equal(100, target.HP);
        hitBox.GameObject.SendMessage("OnHit", pack);
        _peers.RunUntil(() => DamagePeers.CopyOn(client, target).HP == 70);
        Assert.Equal(70, target.HP);

        var sparks = new List<GameObject>();
        host.World.Visit(go => { if (go.Name.StartsWith("spark template", StringComparison.Ordinal) && go != fx) sparks.Add(go); return true; }, includeInactive: true);
        Assert.Equal(2, sparks.Count); // the test hit shows its effect too
        Assert.Equal(new Vector3(0, 1, 0.2f), sparks[0].Transform.Position);
        Assert.True(Vector3.Distance(Vector3.UnitX, sparks[0].Transform.Forward) < 1e-4f);
        _peers.RunSeconds(3.1f);
        Assert.All(sparks, s => Assert.False(s));
    }
}
