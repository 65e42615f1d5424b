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

        public Range(double delay, bool compensate)
        {
            Peers = new HitPeers(1, Delay(delay));
            Client = Peers.Clients[0];
            LagCompensation.Of(Peers.Host.World).Enabled = compensate;
            Target = Peers.SpawnRunner(new Vector3(-6f, 0f, 0f));
            Target.GameObject.AddComponent<SideStep>();
            Shooter = Peers.SpawnPlayer(Client, new Vector3(0f, 0f, -10f));
            Peers.RunSeconds(1.5f); // the target's copy glides at full speed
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
    [InlineData(true, 90)]
    [InlineData(false, 100)]
    public void A_shot_where_the_client_draws_a_running_target_hits_on_the_server_only_with_compensation(bool compensate, int health)
    {
        using var range = new Range(0.15, compensate);
        var drawn = range.DrawnOnClient;
        var actual = range.Target.GetComponentInChildren<HitMark>()!.Transform.Position;
        Assert.True(MathF.Abs(actual.X - drawn.X) > 1.5f, $"the client draws the target {actual.X - drawn.X} m behind");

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
        // 750 ms each way: the client sees the target 1.7 s late, but is judged one second back.
        using var range = new Range(0.75, compensate: true);
        var host = range.Peers.Host;
        var connection = range.Peers.ConnectionOf(range.Client);
        Assert.Equal(LagCompensation.MaxRewindSeconds, LagCompensation.RewindSeconds(connection, range.Target, TestWorld.Frame));

        range.FireAt(range.DrawnOnClient);
        range.Peers.RunSeconds(1f);
        Assert.Equal(100, range.Target.HP);

        // Aimed where the target will have been one second before the shot reaches the server.
        var now = range.Target.GetComponentInChildren<HitMark>()!.Transform.Position;
        range.FireAt(now + new SideStep().Velocity * (0.75f - LagCompensation.MaxRewindSeconds));
        range.Peers.RunSeconds(1f);
        Assert.Equal(90, range.Target.HP);
        Assert.NotNull(host);
    }

    [Fact]
    public void The_host_s_own_shots_and_the_shooter_itself_are_never_rewound()
    {
        using var range = new Range(0.15, compensate: true);
        var connection = range.Peers.ConnectionOf(range.Client);
        var local = range.Peers.Host.Net.Connections.First(c => c.IsLocal);

        Assert.Equal(0f, LagCompensation.RewindSeconds(local, range.Target, TestWorld.Frame));
        Assert.Equal(0f, LagCompensation.RewindSeconds(null, range.Target, TestWorld.Frame));
        // The server drives the target: the round trip plus one glide between its samples (5 a second).
        Assert.InRange(LagCompensation.RewindSeconds(connection, range.Target, TestWorld.Frame), 0.5f, 0.52f);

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
