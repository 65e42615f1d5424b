/*
 * Checks how hunger, thirst and pills move a character's values on the host and how clients see
 * and change them. A test starts the host, lets clients join where it needs them, spawns a human
 * and sets its values on the host, then runs simulated time and reads the result. xUnit builds a
 * new instance for each test case, so no peers are shared and Dispose ends them. Because the
 * timers tick once a second or slower, tests either count ticks from the spawn or align themselves
 * with RunToTick first, and mostly stop between two ticks so that one frame more or less changes
 * nothing.
 */
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>Hunger, thirst and pills on a host and its clients.</summary>
public sealed class NeedsTests : IDisposable
{
    private NeedsPeers _peers = new();

    public void Dispose() => _peers.Dispose();

    private static CharacterLiving Needs(HumanCharacter human) => human.GetComponent<CharacterLiving>()!;

    // ---- timers ---------------------------------------------------------------------------------

    [Fact]
    public void Needs_fall_on_their_timers_on_the_server_and_the_client_copy_follows()
    {
        _peers.StartHost();
        var client = _peers.Join();
        var human = _peers.Spawn(_peers.RemoteConnection());
        var living = Needs(human);

        // Each timer first fires a second after the start: thirst then every 10 s, hunger every 15 s.
        _peers.RunSeconds(11.5f);
        // By 11.5 s hunger has fired once, at 1 s, while thirst has fired at 1 s and 11 s, hence
        // 99 and 98.
        Assert.Equal(99, living.Hungry);
        Assert.Equal(98, living.Water);
        // At 16.5 s hunger has fired again at 16 s, but thirst is not due until 21 s, so only the
        // first value moves.
        _peers.RunSeconds(5f);
        Assert.Equal(98, living.Hungry);
        Assert.Equal(98, living.Water);

        var copy = NeedsPeers.CopyOn<CharacterLiving>(client, human);
        // The extra frames give the host's last change time to arrive at the client before the
        // copies are compared.
        _peers.Harness.RunFrames(2);
        Assert.Equal((98, 98), (copy.Hungry, copy.Water));
    }

    [Fact]
    public void A_clients_copy_never_lowers_the_needs_by_itself()
    {
        _peers.StartHost();
        var client = _peers.Join();
        var human = _peers.Spawn(_peers.RemoteConnection());
        var copy = NeedsPeers.CopyOn<CharacterLiving>(client, human);

        // The server's copy stops: nothing it sends changes any more, so whatever moves is the client's own doing.
        Needs(human).Enabled = false;
        // Long enough for three thirst ticks (1, 11 and 21 s) and two hunger ticks (1 and 16 s),
        // so a client that ran the timers itself would show 97 and 98.
        _peers.RunSeconds(22f);
        Assert.Equal((100, 100), (copy.Hungry, copy.Water));
        Assert.Equal(100, human.HP);
    }

    [Fact]
    public void Hunger_at_one_empties_at_the_next_tick_and_stays_empty()
    {
        _peers.StartHost();
        var human = _peers.Spawn();
        var living = Needs(human);
        living.Hungry = 1;
        // The first hunger tick comes at 1 s and takes the last point.
        _peers.RunSeconds(1.5f);
        Assert.Equal(0, living.Hungry);
        int hp = human.HP;
        // Hunger ticks again at 16 s and 31 s while already at zero. The value is a byte, so one
        // subtraction too many would show as 255 instead of 0.
        _peers.RunSeconds(31f);
        Assert.Equal(0, living.Hungry);
        Assert.True(human.HP < hp);
    }

    /// <summary>
    /// The last row expects the two damages to add up when both needs are empty, rather than the
    /// larger one winning.
    /// </summary>
    public static TheoryData<byte, byte, int> EmptyNeeds => new()
    {
        { 0, 100, CharacterLiving.HungerDamage },
        { 100, 0, CharacterLiving.ThirstDamage },
        { 0, 0, CharacterLiving.HungerDamage + CharacterLiving.ThirstDamage },
    };

    [Theory]
    [MemberData(nameof(EmptyNeeds))]
    public void An_empty_need_costs_health_every_second(byte hungry, byte water, int perSecond)
    {
        _peers.StartHost();
        var human = _peers.Spawn();
        var living = Needs(human);
        living.Hungry = hungry;
        living.Water = water;
        // Aligning on a drop in health puts the start right after a tick. That tick's damage is
        // already in the starting value, and the 5.5 s that follow hold exactly five more.
        _peers.RunToTick(() => human.HP);
        int start = human.HP;

        _peers.RunSeconds(5.5f);
        Assert.Equal(start - 5 * perSecond, human.HP);
    }

    [Fact]
    public void Full_needs_cost_nothing()
    {
        _peers.StartHost();
        var human = _peers.Spawn();
        // Both needs drop to 99 at the first tick, so this also shows that damage waits for an
        // empty need and does not start at the first missing point.
        _peers.RunSeconds(5.5f);
        Assert.Equal(100, human.HP);
    }

    /// <summary>
    /// The NetID is set to 7 instead of the helper's default 5, so the credit check can only pass
    /// if the id comes from this character.
    /// </summary>
    [Fact]
    public void Both_needs_empty_kill_a_weak_character_within_two_seconds_credited_to_itself()
    {
        _peers.StartHost();
        var human = _peers.Spawn(netID: 7);
        var living = Needs(human);
        human.HP = 5;
        living.Hungry = 0;
        living.Water = 0;

        // The ticks at 1 s and 2 s must be enough to use up 5 health, and the health has to stop
        // at 0 although the damage may exceed what is left.
        _peers.RunSeconds(2.05f);
        Assert.Equal(0, human.HP);
        Assert.False(human.IsAlive);
        Assert.Equal(7, human.LastHitByID);

        // dead, the stomach does nothing more
        _peers.RunSeconds(3f);
        Assert.Equal(0, human.HP);
    }

    [Fact]
    public void No_need_damage_before_the_battle_starts()
    {
        // The field initializer has already built peers whose battle is running. They are disposed
        // here before the field is replaced, because Dispose at the end of the test reaches only
        // the second set.
        _peers.Dispose();
        _peers = new NeedsPeers(battleStarted: false);
        _peers.StartHost();
        var human = _peers.Spawn();
        var living = Needs(human);
        living.Hungry = 0;
        living.Water = 0;
        _peers.RunSeconds(4f);
        Assert.Equal(100, human.HP);
    }

    [Fact]
    public void A_respawn_fills_the_needs_again()
    {
        _peers.StartHost();
        var human = _peers.Spawn();
        var living = Needs(human);
        living.Hungry = 0;
        living.Water = 0;
        // 200 damage is more than the full health of 100, so one hit surely kills.
        human.ApplyDamage(200, Vector3Up, -1, 0);
        _peers.Harness.RunFrames(1);
        Assert.Equal((0, 0), (living.Hungry, living.Water)); // death itself resets nothing

        human.CmdRespawn(0, 0);
        _peers.Harness.RunFrames(2);
        // The needs are compared with their own maxima, so the test holds even if the template's
        // limits change.
        Assert.Equal((living.HungryMax, living.WaterMax), (living.Hungry, living.Water));
    }

    private static readonly System.Numerics.Vector3 Vector3Up = System.Numerics.Vector3.UnitY;

    // ---- pills ----------------------------------------------------------------------------------

    public static TheoryData<byte, byte, byte, byte> PillCases => new()
    {
        // pill, health, rate, health five and a half seconds later
        { 5, 100, 1, 100 }, // at full health the pills run out without healing
        { 5, 90, 1, 95 },
        { 20, 97, 1, 100 }, // never past the maximum
        { 5, 90, 3, 100 },
        { 2, 50, 1, 52 },   // two pills, two points
    };

    /// <summary>
    /// Aligning on the first pill used means one heal has already happened; 4.5 s more bring four
    /// others, five in all. With 5 pills, health 90 and rate 3 the health goes 93, 96, 99, 100 and
    /// stays there. With 20 pills, 15 are left.
    /// </summary>
    [Theory]
    [MemberData(nameof(PillCases))]
    public void Pills_heal_once_a_second_up_to_the_maximum(byte pill, byte health, byte rate, byte expected)
    {
        _peers.StartHost();
        var human = _peers.Spawn();
        human.HP = health;
        human.RegetRate = rate;
        human.Pill = pill;
        _peers.RunToTick(() => human.Pill);
        _peers.RunSeconds(4.5f);
        Assert.Equal(expected, human.HP);
        Assert.Equal(Math.Max(0, pill - 5), human.Pill);
    }

    /// <summary>
    /// The pills are given after the death and still run down, yet none of them may raise the
    /// health from 0.
    /// </summary>
    [Fact]
    public void Pills_do_not_bring_the_dead_back()
    {
        _peers.StartHost();
        var human = _peers.Spawn();
        human.ApplyDamage(200, Vector3Up, -1, 0);
        human.Pill = 10;
        _peers.RunSeconds(3.5f);
        Assert.Equal(0, human.HP);
        Assert.False(human.IsAlive);
        Assert.True(human.Pill < 10);
    }

    // ---- additions ------------------------------------------------------------------------------

    public enum Add { Eat, Drink, Health, Pill, Heal }

    /// <summary>
    /// The later rows would overflow a byte: 240 + 30 is 270, which wraps to 14, and 200 + 100 is
    /// 300, which wraps to 44. A cap applied only after such a wrap would let the small value
    /// through.
    /// </summary>
    public static TheoryData<Add, byte, byte, byte, byte> Additions => new()
    {
        // what, start, cap, num, result
        { Add.Eat, 90, 100, 30, 100 },
        { Add.Drink, 10, 100, 25, 35 },
        { Add.Heal, 95, 100, 10, 100 },
        { Add.Health, 60, 100, 10, 70 },
        { Add.Pill, 95, 100, 10, 100 },
        // near the top of a byte the sum stops at the cap instead of wrapping round to a small value
        { Add.Eat, 240, 250, 30, 250 },
        { Add.Drink, 250, 255, 200, 255 },
        { Add.Pill, 100, 255, 200, 255 },
        { Add.Heal, 250, 255, 255, 255 },
        { Add.Health, 200, 255, 100, 255 },
    };

    [Theory]
    [MemberData(nameof(Additions))]
    public void Additions_stop_at_the_cap_and_never_wrap(Add what, byte start, byte cap, byte num, byte expected)
    {
        _peers.StartHost();
        var human = _peers.Spawn();
        var living = Needs(human);
        Func<byte> read;
        // Each case sets the cap and start value, calls the command directly on the host's copy,
        // and keeps a reader for the same value, so the checks below serve all five.
        switch (what)
        {
            case Add.Eat: living.HungryMax = cap; living.Hungry = start; living.CmdEatUpdate(num); read = () => living.Hungry; break;
            case Add.Drink: living.WaterMax = cap; living.Water = start; living.CmdDrinkUpdate(num); read = () => living.Water; break;
            case Add.Health: human.HPmax = cap; human.HP = start; living.CmdHealthUpdate(num); read = () => human.HP; break;
            case Add.Heal: human.HPmax = cap; human.HP = start; human.CmdUseheal(num); read = () => human.HP; break;
            default: human.PillMax = cap; human.Pill = start; human.CmdUsepill(num); read = () => human.Pill; break;
        }
        // No frame has run since the command, so it must take effect within the call itself.
        Assert.Equal(expected, read());
        _peers.Harness.RunFrames(1);
        // After a frame only the cap is checked, which leaves room for a timer to have lowered the
        // value.
        Assert.True(read() <= cap);
    }

    /// <summary>
    /// Two different commands try to heal, one on the human and one on its needs, and each must log
    /// its own refusal, hence the count of two.
    /// </summary>
    [Fact]
    public void Healing_the_dead_is_refused_with_one_line()
    {
        var host = _peers.StartHost();
        var human = _peers.Spawn();
        human.ApplyDamage(200, Vector3Up, -1, 0);
        human.CmdUseheal(10);
        Needs(human).CmdHealthUpdate(10);
        _peers.Harness.RunFrames(1);
        Assert.Equal(0, human.HP);
        Assert.Equal(2, host.Warnings("refused: it is dead"));
    }

    // ---- several peers --------------------------------------------------------------------------

    [Fact]
    public void A_clients_food_reaches_the_server_and_every_client_sees_the_same_values()
    {
        _peers.StartHost();
        var owner = _peers.Join();
        var other = _peers.Join();
        var human = _peers.Spawn(_peers.RemoteConnection(0));
        var living = Needs(human);
        living.Hungry = 40;
        living.Water = 30;
        human.HP = 50;
        _peers.Harness.RunFrames(3);

        // The calls below go through the owner's copy, and the IsLocalPlayer check confirms that
        // the first remote connection really belongs to that client.
        var own = NeedsPeers.CopyOn<HumanCharacter>(owner, human);
        Assert.True(own.IsLocalPlayer);
        var ownNeeds = Needs(own);
        ownNeeds.Eating(20);
        ownNeeds.Drinking(15);
        ownNeeds.Healing(5);
        own.UsePill(3);
        own.UseHeal(10);
        // Health passes 60 only when both heals are in, since 50 + 5 is 55 and 10 more make 65. A
        // pill count above zero also ends the wait, and that call was made after the food and
        // drink.
        _peers.Harness.RunUntil(() => human.Pill > 0 || human.HP > 60);

        Assert.Equal((60, 45), (living.Hungry, living.Water));
        var seen = NeedsPeers.CopyOn<HumanCharacter>(other, human);
        // Other copies are compared with the host's current values, not fixed numbers, because
        // pills keep ticking and move both health and pill count during the wait.
        _peers.Harness.RunUntil(() => seen.Pill == human.Pill && seen.HP == human.HP && Needs(seen).Hungry == living.Hungry);
        Assert.Equal((living.Hungry, living.Water, human.HP, human.Pill), (Needs(seen).Hungry, Needs(seen).Water, seen.HP, seen.Pill));
        Assert.Equal((living.Hungry, living.Water, human.HP, human.Pill), (ownNeeds.Hungry, ownNeeds.Water, own.HP, own.Pill));
    }

    [Fact]
    public void Food_eaten_while_seated_in_a_vehicle_feeds_the_eater_not_nobody()
    {
        _peers.StartHost();
        var owner = _peers.Join();
        var human = _peers.Spawn(_peers.RemoteConnection(0));
        Needs(human).Hungry = 40;
        _peers.Harness.RunFrames(3);

        // A seated character hangs under its vehicle, which becomes the root of its hierarchy.
        var own = NeedsPeers.CopyOn<HumanCharacter>(owner, human);
        var vehicle = owner.World.CreateObject("Vehicle");
        // The parent is set only in the owner's world. The food must therefore find the human
        // above it in the hierarchy; a lookup from the root would end at the vehicle and feed
        // nobody.
        own.Transform.SetParent(vehicle.Transform, true);
        var food = owner.World.CreateObject("Apple effect");
        food.Transform.SetParent(own.Transform, false);
        food.AddComponent<ApplyNeeds>().FoodPlus = 20;
        _peers.Harness.RunUntil(() => Needs(human).Hungry > 40);
        // Exactly 60 means the 20 points were applied once.
        Assert.Equal(60, Needs(human).Hungry);
    }

    [Fact]
    public void A_client_cannot_feed_a_character_it_does_not_own()
    {
        var host = _peers.StartHost();
        _peers.Join();
        var other = _peers.Join();
        var human = _peers.Spawn(_peers.RemoteConnection(0));
        Needs(human).Hungry = 40;
        _peers.Harness.RunFrames(3);

        // The human belongs to the first client, and the second one tries to feed its own copy of
        // it. The host must keep 40 and log a refusal naming the command.
        Needs(NeedsPeers.CopyOn<HumanCharacter>(other, human)).Eating(50);
        _peers.Harness.RunFrames(5);
        Assert.Equal(40, Needs(human).Hungry);
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("CmdEatUpdate") && l.Message.Contains("does not own"));
    }
}
