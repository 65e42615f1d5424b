using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.AI;

/// <summary>Agents fighting on the shared harness: claws through the overlap, bursts through a held rifle, the chase round a building.</summary>
public sealed class AgentCombatTests
{
    [Fact]
    public void A_zombie_claws_a_player_in_reach_through_the_overlap_and_the_client_sees_the_same_health()
    {
        using var peers = new AIPeers(clients: 1);
        var client = peers.Clients[0];
        var target = peers.Target(new Vector3(0f, 0f, 1.2f));
        var zombie = peers.Spawn<AICharacterShooterNav>(peers.Templates.Zombie, Vector3.Zero);
        peers.Harness.RunUntil(() => zombie.ObjectTarget == target.GameObject, 120);
        peers.Harness.RunUntil(() => target.HP < 100, 600);

        peers.RunSeconds(0.3f);
        Assert.Equal(target.HP, AIPeers.CopyOn(client, target).HP);
        // The client's copy decides nothing: it has no target and does not walk itself.
        var copy = AIPeers.CopyOn(client, zombie);
        Assert.Null(copy.ObjectTarget);
        Assert.False(copy.navAgent!.Enabled);
        Assert.False(copy.character!.isServerControl);
        Assert.True(zombie.character!.isServerControl);
        Assert.Equal(-1, zombie.character.NetID);
    }

    public static TheoryData<float, int, int> FireRates => new()
    {
        // seconds between shots, fewest and most shots in a burst of one second
        { 0.25f, 4, 5 },
        { 0.1f, 8, 11 }, // at 60 frames a second the trigger acts every seventh frame
    };

    [Theory]
    [MemberData(nameof(FireRates))]
    public void A_bots_burst_fires_its_rifle_at_the_rifles_rate_and_never_runs_dry(float fireRate, int fewest, int most)
    {
        using var peers = new AIPeers(clients: 1);
        peers.Rifle.ItemFPS!.GetComponent<FPSWeaponEquipment>()!.FireRate = fireRate;
        var target = peers.Target(new Vector3(0f, 0f, 6f));
        // every burst lasts exactly one second
        var (bot, rifle) = ArmedBot(peers, ai => ai.SprayTimeMax = 1f);
        Assert.True(rifle.InfinityAmmo);
        Assert.False(rifle.IsVisible);
        Assert.Equal(rifle.Distance, bot.character!.PrimaryWeaponDistance);

        // Keep it in "stand and shoot", let one burst end, then count the shots of the next.
        peers.Harness.RunUntil(() => bot.ObjectTarget == target.GameObject, 120);
        bot.aiState = 0;
        bot.aiTime = 1000f;
        peers.Harness.RunUntil(() => bot.isShooting, 400);
        peers.Harness.RunUntil(() => !bot.isShooting, 400);
        int before = target.HP;
        peers.Harness.RunUntil(() => bot.isShooting, 400);
        peers.Harness.RunUntil(() => !bot.isShooting, 400);
        int shots = before - target.HP;
        Assert.InRange(shots, fewest, most);
        Assert.True(shots > rifle.ClipSize || fireRate > 0.2f, "more shots than one magazine holds");
        Assert.Equal(rifle.ClipSize, rifle.Ammo);
        peers.RunSeconds(0.2f);
        Assert.Equal(target.HP, AIPeers.CopyOn(peers.Clients[0], target).HP);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_bots_bursts_go_through_the_held_rifles_own_trigger_and_spend_its_magazine(int magazine)
    {
        using var peers = new AIPeers(clients: 1);
        var target = peers.Target(new Vector3(0f, 0f, 6f));
        var (bot, rifle) = ArmedBot(peers);
        // A magazine that runs dry shows whose trigger the bursts pull: only the rifle's own spends rounds.
        rifle.InfinityAmmo = false;
        rifle.Ammo = magazine;
        peers.Harness.RunUntil(() => bot.ObjectTarget == target.GameObject, 120);
        bot.aiState = 0;
        bot.aiTime = 1000f;
        peers.Harness.RunUntil(() => rifle.Ammo == 0, 60 * 20);
        peers.RunSeconds(3f);

        Assert.Equal(0, rifle.Ammo);
        Assert.Equal(magazine, 100 - target.HP);
        Assert.Equal(target.HP, AIPeers.CopyOn(peers.Clients[0], target).HP);
    }

    [Fact]
    public void A_bot_armed_while_seated_among_passengers_shoots_through_its_own_body()
    {
        using var peers = new AIPeers(clients: 1);
        var target = peers.Target(new Vector3(0f, 0f, 6f));
        // A plane carries its passengers as children: the unarmed one sits first under the shared root.
        var plane = peers.World.CreateObject("Plane");
        var passenger = peers.Target(new Vector3(2f, 0f, 0f), tag: "Untagged");
        passenger.Transform.SetParent(plane.Transform, true);
        var (bot, rifle) = ArmedBot(peers, setUp: g => g.Transform.SetParent(plane.Transform, true));

        peers.Harness.RunUntil(() => bot.ObjectTarget == target.GameObject, 120);
        Assert.Same(bot.character, rifle.character);
        bot.aiState = 0;
        bot.aiTime = 1000f;
        peers.Harness.RunUntil(() => target.HP < 100, 600);

        Assert.True(target.HP < 100, "the seated bot's shots never landed");
        Assert.Equal(100, passenger.HP);
        Assert.Equal(0, peers.Host.Warnings("refused"));
        // Bots all hit as attacker -1: the server still knows which body made the hit.
        Assert.Same(bot.character, target.LastHitBy);
    }

    // A bot that aims exactly, pulls the trigger as soon as it may, never picks a state for close
    // range, and stands still once the test rifle, its only kit, is in its hands.
    private static (AICharacterShooterNav Bot, FPSWeaponEquipment Rifle) ArmedBot(AIPeers peers, Action<AICharacterShooterNav>? tune = null,
        Action<GameObject>? setUp = null)
    {
        var bot = peers.Spawn<AICharacterShooterNav>(peers.Templates.Bot, Vector3.Zero, g =>
        {
            setUp?.Invoke(g);
            var ai = g.GetComponent<AICharacterShooterNav>()!;
            ai.Accuracy = 1f;
            ai.AttackDelay = 0f;
            ai.DistanceKill = 0f;
            tune?.Invoke(ai);
            var starter = g.GetComponent<AIItemStarter>()!;
            starter.ItemSets = new[] { new ItemSet { Items = new[] { peers.Rifle } } };
            starter.TimeWait = 0.2f;
        });
        peers.Harness.RunUntil(() => bot.Fighting && bot.HeldItem is FPSWeaponEquipment, 120);
        bot.navAgent!.Enabled = false;
        return (bot, (FPSWeaponEquipment)bot.HeldItem!);
    }

    [Fact]
    public void A_zombie_chases_its_target_round_a_building_on_the_walkable_surface()
    {
        // A block of 12 by 6 between them: the straight way is shut.
        using var peers = new AIPeers(0, (new Vector3(0f, 2f, 8f), new Vector3(12f, 4f, 6f)));
        var target = peers.Target(new Vector3(0f, 0f, 15f));
        var zombie = peers.Spawn<AICharacterShooterNav>(peers.Templates.Zombie, Vector3.Zero, g =>
        {
            var ai = g.GetComponent<AICharacterShooterNav>()!;
            ai.RushMode = true; // it knows where the target is without seeing it
            ai.CombatTime = 1000f;
        });
        peers.Harness.RunUntil(() => zombie.ObjectTarget == target.GameObject, 120);
        zombie.aiState = 1; // "go to the target"
        zombie.aiTime = 1000f;

        float widest = 0f;
        peers.Harness.RunUntil(() =>
        {
            var at = zombie.Transform.Position;
            widest = MathF.Max(widest, MathF.Abs(at.X));
            Assert.False(MathF.Abs(at.X) < 5.9f && at.Z > 5.1f && at.Z < 10.9f, $"inside the building at {at}");
            return Vector3.Distance(Vec.Flat(at), Vec.Flat(target.Transform.Position)) < 2f;
        }, 60 * 40);
        Assert.True(widest > 6f, $"never went round the side: {widest}");
    }
}
