using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>The item table registered with the engine's network system, a host and a client in one process.</summary>
public sealed class ItemSpawningTests
{
    private static (World Host, World Client) HostAndClient(InProcessNetwork network)
    {
        var host = TestWorlds.Booted("host");
        Assert.True(host.GetSystem<NetworkSystem>()!.StartHost(new InProcessTransport(network), 7777));
        var client = TestWorlds.Booted("client");
        Assert.True(client.GetSystem<NetworkSystem>()!.StartClient(new InProcessTransport(network), "inproc", 7777));
        for (int i = 0; i < 60 && host.GetSystem<NetworkSystem>()!.Connections.Count < 2; i++)
        {
            host.Step(TestWorlds.Frame);
            client.Step(TestWorlds.Frame);
        }
        Assert.Equal(2, host.GetSystem<NetworkSystem>()!.Connections.Count);
        return (host, client);
    }

    [Fact]
    public void EveryTemplateAndWhatIsPlacedOrThrownIsRegisteredUnderTheSameIdOnEveryPeer()
    {
        using var a = TestWorlds.Booted("a");
        var aItems = Korvo.itemManager!;
        using var b = TestWorlds.Booted("b");
        var bItems = Korvo.itemManager!;
        var aNet = a.GetSystem<NetworkSystem>()!;
        var bNet = b.GetSystem<NetworkSystem>()!;

        for (int i = 0; i < aItems.ItemsList.Length; i++)
        {
            uint id = aItems.ItemsList[i].GetComponent<NetworkIdentity>()!.AssetId;
            Assert.NotEqual(0u, id);
            Assert.Same(aItems.ItemsList[i].GameObject, aNet.FindTemplate(id));
            Assert.Same(bItems.ItemsList[i].GameObject, bNet.FindTemplate(id));
            var placed = aItems.ItemsList[i].ItemFPS?.GetComponent<FPSItemPlacing>()?.Item;
            if (placed != null) Assert.Same(placed, aNet.FindTemplate(placed.GetComponent<NetworkIdentity>()!.AssetId));
            var thrown = aItems.ItemsList[i].ItemFPS?.GetComponent<FPSItemThrow>()?.Item;
            if (thrown != null) Assert.Same(thrown, aNet.FindTemplate(thrown.GetComponent<NetworkIdentity>()!.AssetId));
        }
    }

    [Fact]
    public void AWallPlacedOnTheHostAppearsOnTheClient()
    {
        var network = new InProcessNetwork();
        var (host, client) = HostAndClient(network);
        using var _ = host;
        using var __ = client;

        host.MakeCurrent();
        var db = Korvo.itemManager!;
        string wallId = db.GetItemDataByName("Wooden Wall")!.ItemID;
        db.PlacingObject(wallId, new Vector3(5, 0, 3), new Vector3(0, 0, -1));
        for (int i = 0; i < 10; i++)
        {
            host.Step(TestWorlds.Frame);
            client.Step(TestWorlds.Frame);
        }

        var onHost = FindPlaced(host);
        Assert.NotNull(onHost);
        Assert.Equal(wallId, onHost!.ItemID);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), onHost.Transform.Forward) < 1e-4f);
        var onClient = FindPlaced(client);
        Assert.NotNull(onClient);
        Assert.Equal(new Vector3(5, 0, 3), onClient!.Transform.Position);
        Assert.Equal(onHost.GetComponent<NetworkIdentity>()!.NetId, onClient.GetComponent<NetworkIdentity>()!.NetId);
    }

    [Fact]
    public void PlacingWithoutARunningServerSpawnsNothing()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Booted(log: log);
        var db = Korvo.itemManager!;
        db.PlacingObject(db.GetItemDataByName("Storage Box")!.ItemID, Vector3.Zero, Vector3.UnitZ);
        world.Step(TestWorlds.Frame);
        Assert.Null(FindPlaced(world));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    private static ObjectPlacing? FindPlaced(World world)
    {
        world.MakeCurrent();
        return world.FindObjectOfType<ObjectPlacing>();
    }
}
