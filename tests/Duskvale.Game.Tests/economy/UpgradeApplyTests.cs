/*
 * Adds SetUpgradesOnCharater to a spawned survivor and checks the speed, health and regeneration
 * it gives. Apply does the shared work: it starts a host, stores the three levels, notes the
 * speeds before the change, adds the applier and runs one frame. The levels have to be stored
 * first, because the applier takes them from the host's preferences. The tests then compare with
 * the noted speeds, or run time forward to watch health return.
 */
namespace Duskvale.Game.Tests;

/// <summary>Upgrades applied on the host that adds the applier to a survivor, from that host's own preferences.</summary>
public sealed class UpgradeApplyTests : IDisposable
{
    private readonly NeedsPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    private (HumanCharacter Human, SetUpgradesOnCharater Applier, float Stand, float Crouch) Apply(int maxhp, int regen, int speed)
    {
        var host = _peers.StartHost();
        var human = _peers.Spawn();
        host.World.Prefs.SetInt(EconomyKeys.MaxHp, maxhp);
        host.World.Prefs.SetInt(EconomyKeys.HpRegen, regen);
        host.World.Prefs.SetInt(EconomyKeys.Speed, speed);
        // Preset 0 is standing and preset 1 crouching. Both are read before the applier raises
        // them, so the tests can check the difference alone.
        float stand = human.MovementPreset[0].MoveSpeed, crouch = human.MovementPreset[1].MoveSpeed;
        var applier = human.GameObject.AddComponent<SetUpgradesOnCharater>();
        _peers.Harness.RunFrames(1);
        return (human, applier, stand, crouch);
    }

    /// <summary>
    /// Steps are whole, so level 9 adds nothing and level 10 adds 1. Level 40 gives the same as
    /// level 10, so the crouching speed does not change in any row.
    /// </summary>
    public static TheoryData<int, float, float> Speeds => new()
    {
        // speed level, added standing, added crouching
        { 1, 0f, 0f },
        { 9, 0f, 0f },
        { 10, 1f, 0f },
        { 40, 1f, 0f },   // a level beyond the top counts as the top
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void Speed_adds_a_whole_step_per_ten_levels_standing_and_per_twenty_crouching(int level, float standing, float crouching)
    {
        var (human, _, stand, crouch) = Apply(1, 1, level);
        Assert.Equal(stand + standing, human.MovementPreset[0].MoveSpeed);
        Assert.Equal(crouch + crouching, human.MovementPreset[1].MoveSpeed);
    }

    [Fact]
    public void Health_grows_by_five_a_level_and_starts_full()
    {
        var (human, _, _, _) = Apply(4, 1, 1);
        // The survivor's 100 plus 4 levels of 5 is 120.
        Assert.Equal(120, human.HPmax);
        Assert.Equal(120, human.HP);
    }

    [Fact]
    public void Health_comes_back_by_the_regeneration_level_every_ten_seconds_never_above_the_maximum()
    {
        var (human, applier, _, _) = Apply(1, 3, 1);
        Assert.Equal(3, applier.reg);
        // Max health level 1 sets the maximum to 105, and 99 leaves room for exactly two returns
        // of 3: 102, then 105. A third would reach 108 and has to be held at the maximum.
        human.HP = 99;
        _peers.RunSeconds(9.5f);
        Assert.Equal(99, human.HP);
        _peers.RunSeconds(1f);
        Assert.Equal(102, human.HP);
        _peers.RunSeconds(10.2f);
        Assert.Equal(105, human.HP);   // the maximum
        _peers.RunSeconds(10.2f);
        Assert.Equal(105, human.HP);
    }

    [Fact]
    public void The_dead_regain_nothing()
    {
        var (human, _, _, _) = Apply(1, 5, 1);
        human.HP = 0;
        // Long enough for one return, which at level 5 would otherwise lift the health to 5.
        _peers.RunSeconds(10.5f);
        Assert.Equal(0, human.HP);
    }
}
