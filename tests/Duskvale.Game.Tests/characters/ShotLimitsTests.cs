/*
 * Checks which shot figures ShotLimits accepts for one shooter built in the constructor. The
 * database holds a shotgun and then a stone, the shooter has attack figures of its own, and the
 * shotgun sits in its hand slot before a test body runs. The tests pass figures or an item index
 * to ShotLimits and read null as allowed and a non-null answer as a refusal.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>The server takes a shot's figures from the weapon in the shooter's hands, or from its body's own attack.</summary>
public sealed class ShotLimitsTests : IDisposable
{
    private readonly World _world = TestWorld.New("limits");
    private readonly CharacterSystem _shooter;

    public ShotLimitsTests()
    {
        var view = GameObject.CreateTemplate("Shotgun (hands)");
        var weapon = view.AddComponent<FPSWeaponEquipment>();
        weapon.BulletNum = 8;
        weapon.Spread = 80;
        // Half of 80 is 40, which makes 40 the tightest spread a shot may claim; 39 is refused.
        weapon.SpreadZoomMult = 0.5f;
        weapon.Damage = 12;
        weapon.Distance = 30f;
        weapon.MaxPenetrate = 2;
        var worn = GameObject.CreateTemplate("Shotgun (worn)").AddComponent<ItemEquipment>();
        worn.itemType = EquipType.PrimaryUse;
        var database = _world.CreateObject("Items").AddComponent<ItemManager>();
        // Order matters: the tests expect the shotgun at index 0 and the stone at index 1.
        database.ItemsList = new[] { TestItems.Template("Shotgun", stack: false, view: view, worn: worn), TestItems.Template("Stone") };
        database.NumberItems();
        KorvoRegistry.Of(_world).ItemManager = database;

        var body = _world.CreateObject("Shooter");
        _shooter = body.AddComponent<CharacterSystem>();
        // Damage, reach and penetration all differ from the shotgun's, so an allowed row shows
        // which of the two sources it was matched against.
        _shooter.Damage = 5;
        _shooter.DamageLength = 2f;
        _shooter.Penetrate = 1;
        var hand = _world.CreateObject("Hand");
        hand.Transform.SetParent(body.Transform, false);
        var slot = hand.AddComponent<ItemSticker>();
        slot.equipType = EquipType.PrimaryUse;
        var inventory = body.AddComponent<CharacterInventory>(); // collects the hand slot as it wakes
        slot.Attach(database.ItemsList[0].ItemEquip!);
        Assert.Equal(0, slot.ItemIndex);
        _shooter.inventory = inventory;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Six of the refused rows move a single figure one step past a limit. The last has a reach of
    /// NaN, for which every ordered comparison is false, so a plain "greater than the limit" test
    /// would let it through.
    /// </summary>
    public static TheoryData<byte, byte, byte, float, byte, bool> Shots => new()
    {
        // rays, spread, damage, reach, penetration, allowed
        { 8, 80, 12, 30f, 2, true },    // the weapon's own shot
        { 8, 40, 12, 30f, 2, true },    // aimed: the zoom tightens the spread to half
        { 1, 0, 5, 2f, 1, true },       // the body's own blow
        { 9, 80, 12, 30f, 2, false },
        { 8, 80, 13, 30f, 2, false },
        { 8, 80, 12, 31f, 2, false },
        { 8, 80, 12, 30f, 3, false },
        { 8, 39, 12, 30f, 2, false },   // tighter than aiming allows
        { 8, 81, 12, 30f, 2, false },
        { 1, 0, 12, float.NaN, 1, false },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_fits_the_held_weapon_or_the_body_s_own_attack(byte num, byte spread, byte damage, float reach, byte penetrate, bool allowed) =>
        Assert.Equal(allowed, ShotLimits.RefuseShot(_shooter, num, spread, damage, reach, penetrate) == null);

    [Fact]
    public void A_shot_by_item_index_must_name_the_weapon_in_the_hands()
    {
        Assert.Equal(0, ShotLimits.HeldItemIndex(_shooter));
        Assert.Null(ShotLimits.RefuseItemShot(_shooter, 0));
        Assert.NotNull(ShotLimits.RefuseItemShot(_shooter, 1));
        Assert.Null(ShotLimits.RefuseOverlap(_shooter, 12, 30f));
        // A reach of 2 fits both sources, so the refusal comes from damage 13, above the weapon's
        // 12 and the body's 5.
        Assert.NotNull(ShotLimits.RefuseOverlap(_shooter, 13, 2f));
    }
}
