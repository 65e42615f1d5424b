using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>
/// The server judges a client's shot where that client saw its target: a target running sideways,
/// shot where the client draws it through 150 ms each way, is hit only with compensation.
/// </summary>
public sealed class LagCompensationTests
{
    private static LinkConditions Delay(double seconds) => new() { ReliableDelaySeconds = seconds, UnreliableDelaySeconds = seconds };

    private sealed class Range : IDisposable
    {
        public readonly HitPeers Peers;
        public readonly CharacterSystem Target, Shooter;
        public readonly Peer Client;

        /// <summary>The target is a runner the server drives, or the player of a second client that runs it.</summary>
        public Range(double delay, bool compensate, bool targetIsPlayer = false)
        {
            Peers = new HitPeers(targetIsPlayer ? 2 : 1, Delay(delay));
            Client = Peers.Clients[0];
            LagCompensation.Of(Peers.Host.World).Enabled = compensate;
            if (targetIsPlayer)
            {
                Target = Peers.SpawnPlayer(Peers.Clients[1], new Vector3(-6f, 0f, 0f));
                HitPeers.CopyOn(Peers.Clients[1], Target).GameObject.AddComponent<SideStep>();
            }
            else
            {
                Target = Peers.SpawnRunner(new Vector3(-6f, 0f, 0f));
                Target.GameObject.AddComponent<SideStep>();
            }
            Shooter = Peers.SpawnPlayer(Client, new Vector3(0f, 0f, -10f));
            Peers.RunSeconds(1.5f + (float)delay); // the target's copy is carried forward at full speed
        }

        public CharacterSystem ShooterCopy => HitPeers.CopyOn(Client, Shooter);

        /// <summary>The shooter's client fires one straight ray at <paramref name="aim"/>.</summary>
        public void FireAt(Vector3 aim)
        {
            var shooter = ShooterCopy;
            var origin = shooter.Transform.Position + new Vector3(0f, 1f, 0f);
            shooter.DoDamage(origin, aim - origin, 1, 0, 0, HitPeers.OwnDamage, HitPeers.OwnReach, 1, shooter.NetID, shooter.Team);
        }

        public Vector3 DrawnOnClient => HitPeers.CopyOn(Client, Target).GetComponentInChildren<HitMark>()!.Transform.Position;

        public void Dispose() => Peers.Dispose();
    }

    [Theory]
    [InlineData(true, false, 90)]
    [InlineData(false, false, 100)]
    // Another client's player: its samples cross that client's leg and the shooter's on their way.
    [InlineData(true, true, 90)]
    [InlineData(false, true, 100)]
    public void A_shot_where_the_client_draws_a_running_target_hits_on_the_server_only_with_compensation(bool compensate, bool targetIsPlayer, int health)
    {
        const float delay = 0.15f;
        using var range = new Range(delay, compensate, targetIsPlayer);
        var drawn = range.DrawnOnClient;
        var actual = range.Target.GetComponentInChildren<HitMark>()!.Transform.Position;
        // The client draws the target about where the server has it now, but the shot takes 150 ms to
        // get there, and by then the target has run well past the half width of its hit box (0.25 m).
        var arrival = actual + new SideStep().Velocity * delay;
        Assert.True(arrival.X - drawn.X > 0.5f, $"the client draws the target {arrival.X - drawn.X} m behind where the shot arrives");

        range.FireAt(drawn);
        range.Peers.RunSeconds(0.6f);

        Assert.Equal(health, range.Target.HP);
        Assert.Equal(100, range.Shooter.HP);
        // Every hit box is back where it belongs once the replay is over.
        Assert.Equal(new Vector3(0f, 1f, 0f), range.Target.GetComponentInChildren<HitMark>()!.Transform.LocalPosition);
    }

    [Fact]
    public void A_client_cannot_claim_more_than_a_second_of_rewind()
    {
        // 1.25 s each way: the shot reaches the server 1.25 s after the moment the client drew, but is judged one second back.
        const float delay = 1.25f;
        using var range = new Range(delay, compensate: true);
        var host = range.Peers.Host;
        var connection = range.Peers.ConnectionOf(range.Client);
        Assert.Equal(LagCompensation.MaxRewindSeconds, LagCompensation.RewindSeconds(connection, range.Target));

        range.FireAt(range.DrawnOnClient);
        range.Peers.RunSeconds(1.5f);
        Assert.Equal(100, range.Target.HP);

        // Aimed where the target will have been one second before the shot reaches the server.
        var now = range.Target.GetComponentInChildren<HitMark>()!.Transform.Position;
        range.FireAt(now + new SideStep().Velocity * (delay - LagCompensation.MaxRewindSeconds));
        range.Peers.RunSeconds(1.5f);
        Assert.Equal(90, range.Target.HP);
        Assert.NotNull(host);
    }

    [Fact]
    public void The_host_s_own_shots_and_the_shooter_itself_are_never_rewound()
    {
        using var range = new Range(0.15, compensate: true);
        var connection = range.Peers.ConnectionOf(range.Client);
        var local = range.Peers.Host.Net.Connections.First(c => c.IsLocal);

        Assert.Equal(0f, LagCompensation.RewindSeconds(local, range.Target));
        Assert.Equal(0f, LagCompensation.RewindSeconds(null, range.Target));
        // The server drives the target: the client carries its sample forward by the sample's trip, so
        // what is left is the shot's own trip, half the round trip of 300 ms.
        Assert.InRange(LagCompensation.RewindSeconds(connection, range.Target), 0.149f, 0.151f);

        var service = LagCompensation.Of(range.Peers.Host.World);
        var shooterBox = range.Shooter.GetComponentInChildren<HitMark>()!.Transform;
        var before = shooterBox.Position;
        Assert.True(service.Rewind(range.Shooter));
        Assert.Equal(before, shooterBox.Position);
        Assert.NotEqual(range.Target.GetComponentInChildren<HitMark>()!.Transform.LocalPosition, new Vector3(0f, 1f, 0f));
        service.Restore();
        Assert.Equal(new Vector3(0f, 1f, 0f), range.Target.GetComponentInChildren<HitMark>()!.Transform.LocalPosition);
    }
}
