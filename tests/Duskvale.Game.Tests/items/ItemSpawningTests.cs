/*
 * Checks that separately booted worlds agree on the network ids of item templates, and that a wall
 * placed on a host is spawned on its client. The worlds share one process, so it matters which of
 * them is current: FindPlaced switches to the world it is given before searching it. Without a
 * running server, placing must spawn nothing and log no error.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>The item table registered with the engine's network system, a host and a client in one process.</summary>
public sealed class ItemSpawningTests
{
    /// <summary>A booted host and client, connected.</summary>
    private static PeerHarness HostAndClient() =>
        PeerHarness.HostWithClients(1, world: world => TestWorlds.Boot(TestWorlds.WithScenes(world)));

    [Fact]
    public void EveryTemplateAndWhatIsPlacedOrThrownIsRegisteredUnderTheSameIdOnEveryPeer()
    {
        using var a = TestWorlds.Booted("a");
        // Captured before b boots, because the same static member is read again afterwards to get
        // b's table.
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
            // Looks up a's id in b's network system: each world must return its own object under
            // the shared number, so that a spawn can name a template across peers.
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
        using var peers = HostAndClient();
        var host = peers.Host!.World;
        var client = peers.Clients[0].World;

        var db = host.Items!;
        string wallId = db.GetItemDataByName("Wooden Wall")!.ItemID;
        db.PlacingObject(wallId, new Vector3(5, 0, 3), new Vector3(0, 0, -1));
        // Gives the spawn time to travel from the host to the client.
        peers.RunFrames(10);

        var onHost = FindPlaced(host);
        Assert.NotNull(onHost);
        Assert.Equal(wallId, onHost!.ItemID);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), onHost.Transform.Forward) < 1e-4f);
        var onClient = FindPlaced(client);
        Assert.NotNull(onClient);
        Assert.Equal(new Vector3(5, 0, 3), onClient!.Transform.Position);
        // An equal NetId shows that both are one networked object and not two unrelated local
        // walls.
        Assert.Equal(onHost.GetComponent<NetworkIdentity>()!.NetId, onClient.GetComponent<NetworkIdentity>()!.NetId);
    }

    [Fact]
    public void PlacingWithoutARunningServerSpawnsNothing()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Booted(log: log);
        var db = Korvo.itemManager!;
        db.PlacingObject(db.GetItemDataByName("Storage Box")!.ItemID, Vector3.Zero, Vector3.UnitZ);
        // One frame is run so that a spawn put off until the next step would be seen too.
        world.Step(TestWorlds.Frame);
        Assert.Null(FindPlaced(world));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    /// <summary>
    /// Leaves the given world current after it returns, so code that relies on the current world
    /// afterwards sees that one.
    /// </summary>
    private static ObjectPlacing? FindPlaced(World world)
    {
        world.MakeCurrent();
        return world.FindObjectOfType<ObjectPlacing>();
    }
}
