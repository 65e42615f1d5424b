/*
 * Cooks on camp fires in a host and client setup and counts the raw and cooked items over time.
 * The harness gives each peer a CraftWorld database and a fire template of its own, and Light
 * spawns a fire on the host and returns its inventory. Tests put ingredients straight into that
 * inventory and run the clock, since a cooker works without being asked. The heat recipe turns one
 * raw meat into one cooked meat in 5 seconds.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using static Duskvale.Game.Tests.CraftWorld;

namespace Duskvale.Game.Tests;

/// <summary>Cookers on a host and a client: heat recipes cooked from the cooker's own inventory, on the server.</summary>
public sealed class CookingTests : IDisposable
{
    private readonly PeerHarness _peers;
    private readonly Dictionary<NetworkSystem, GameObject> _fires = new();

    public CookingTests()
    {
        _peers = new PeerHarness(net =>
        {
            // The fire's recipes are built from the world's item database, so that database must
            // exist by the time this callback runs.
            var fire = CampFire(net.World);
            net.RegisterTemplate(fire);
            // Kept for each network system, because a peer has to instantiate the template
            // registered with its own network.
            _fires[net] = fire;
        }, world: w => CraftWorld.Build(w));
    }

    public void Dispose() => _peers.Dispose();

    private CharacterInventory Light(Peer host)
    {
        var fire = host.World.Instantiate(_fires[host.Net], Vector3.Zero, Quaternion.Identity, null);
        Assert.True(host.Net.Spawn(fire));
        _peers.RunFrames(1);
        return fire.GetComponent<CharacterInventory>()!;
    }

    /// <summary>
    /// Looks the item up in the inventory's own world, since the host and the client have separate
    /// databases.
    /// </summary>
    private static ItemData Item(CharacterInventory inventory, int index) => inventory.World!.Items!.GetItem(index)!;

    private static void Put(CharacterInventory inventory, int index, int num) =>
        Assert.NotNull(inventory.AddItemByItemDataNoLimit(Item(inventory, index), num, -1, -1));

    /// <summary>
    /// Rounds to whole frames, so a wait can differ from the given time by up to half a frame. The
    /// tests leave wider margins than that.
    /// </summary>
    private void RunSeconds(float seconds) => _peers.RunFrames((int)MathF.Round(seconds / PeerHarness.Frame));

    [Fact]
    public void A_long_idle_cooker_cooks_at_its_next_check_and_the_next_batch_waits_its_time()
    {
        var host = _peers.StartHost();
        var fire = Light(host);
        RunSeconds(7f); // idle for longer than the recipe's time
        Put(fire, RawMeat, 2);

        // The idle 7 seconds already cover the recipe's 5, so the first meat is done within 1.1
        // seconds of being put in, but only one of the two.
        RunSeconds(1.1f);
        Assert.Equal((1, 1), (fire.GetItemNum(Item(fire, RawMeat)), fire.GetItemNum(Item(fire, CookedMeat))));
        // At 4.6 seconds after the meat went in, the second batch is still short of its own 5
        // seconds. At 6.6 it is done.
        RunSeconds(3.5f);
        Assert.Equal(1, fire.GetItemNum(Item(fire, CookedMeat)));
        RunSeconds(2f);
        Assert.Equal((0, 2), (fire.GetItemNum(Item(fire, RawMeat)), fire.GetItemNum(Item(fire, CookedMeat))));
    }

    [Fact]
    public void A_cooker_missing_one_ingredient_cooks_nothing()
    {
        var host = _peers.StartHost();
        var fire = Light(host);
        var mix = fire.GetComponent<ItemCooker>()!;
        // The recipe takes half a second and the run lasts 4, so only the missing nail can hold it
        // back. The wood must stay at 3, as nothing may be used up for a recipe that cannot start.
        mix.ItemMixes = new[]
        {
            new ItemCrafter
            {
                ItemResult = Item(fire, Plank), CraftTime = 0.5f,
                ItemNeeds = new[] { new ItemNeeded { Item = Item(fire, Wood), Num = 3 }, new ItemNeeded { Item = Item(fire, Nails), Num = 1 } },
            },
        };
        Put(fire, Wood, 3);
        RunSeconds(4f);
        Assert.False(mix.ItemMixes[0].StartBuild);
        Assert.Equal((3, 0), (fire.GetItemNum(Item(fire, Wood)), fire.GetItemNum(Item(fire, Plank))));
    }

    [Fact]
    public void Cooking_needs_the_heat_source_on_the_server()
    {
        var host = _peers.StartHost();
        var client = _peers.AddClient();
        _peers.RunUntilConnected();
        var fire = Light(host);
        // The client's copy appears only once the spawn has reached it, so the test waits before
        // looking it up.
        _peers.RunUntil(() => client.Net.FindSpawned(fire.NetId) != null);
        var copy = client.Net.FindSpawned(fire.NetId)!.GetComponent<CharacterInventory>()!;

        // raw meat on the client's copy of the fire, and in a plain inventory with no heat under it
        Put(copy, RawMeat, 1);
        var pocket = host.World.CreateObject("pocket").AddComponent<CharacterInventory>();
        Put(pocket, RawMeat, 1);
        // Eight seconds are more than the recipe's time and the wait for the next check together,
        // so a copy that could cook would have done so.
        RunSeconds(8f);
        Assert.Equal((1, 0), (copy.GetItemNum(Item(copy, RawMeat)), copy.GetItemNum(Item(copy, CookedMeat))));
        Assert.Equal((1, 0), (pocket.GetItemNum(Item(pocket, RawMeat)), pocket.GetItemNum(Item(pocket, CookedMeat))));

        // the server's copy of the fire cooks
        Put(fire, RawMeat, 1);
        // This fire has been idle for over 5 seconds by now, so 1.2 seconds are enough for its
        // first meat.
        RunSeconds(1.2f);
        Assert.Equal(1, fire.GetItemNum(Item(fire, CookedMeat)));
    }
}
