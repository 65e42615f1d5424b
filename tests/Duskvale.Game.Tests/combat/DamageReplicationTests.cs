using System.Numerics;

namespace Duskvale.Game.Tests;

public sealed class DamageReplicationTests : IDisposable
{
    private readonly DamagePeers _peers = new();
    public void Dispose() => _peers.Dispose();

    [Fact]
    public void A_kill_on_the_host_hides_the_body_and_leaves_a_corpse_on_every_peer()
    {
        var host = _peers.StartHost();
        var client = _peers.Join();
        var target = _peers.Spawn(new Vector3(3, 0, 0), setUp: h => h.HP = 20);
        _peers.RunUntil(() => client.Net.FindSpawned(target.NetId) != null);
        var copy = DamagePeers.CopyOn(client, target);

        host.World.MakeCurrent();
        target.ApplyDamage(30, Vector3.UnitX, 7, 0);
        _peers.RunUntil(() => copy.HP == 0);
        _peers.Run(2);
        Assert.False(target.IsAlive);
        Assert.False(copy.IsAlive);
        Assert.Equal(7, copy.LastHitByID);
        Assert.Equal(1, DamagePeers.Corpses(host));
        Assert.Equal(1, DamagePeers.Corpses(client));
    }
}
