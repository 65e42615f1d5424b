/*
 * Plays out item pickups, spawners, boxes and doors between a host and its clients, each test
 * building its own peers and its own small scene. The scene callback runs on every peer, so it
 * takes items from scene.World, the world being built. Clients act through commands on their own
 * copy of a character, found with WorldItemPeers.Find, while the host's objects hold the deciding
 * state. Frames must run before a result is read on another peer. The stock box tests share
 * StockBox and StockKey, so a second host can find what the first one stored.
 */
using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;

namespace Duskvale.Game.Tests;

/// <summary>World items on the shared harness: pickups, spawners, stock boxes, treasure boxes and doors, the server deciding.</summary>
public sealed class WorldItemTests
{
    /// <summary>
    /// The host's store keeps the box's contents under this key, so a test can read them, plant
    /// them or carry them to another host.
    /// </summary>
    private const string StockKey = "AB-CD-EF";

    [Fact]
    public void Two_clients_picking_up_one_item_at_the_same_moment_get_it_once()
    {
        using var peers = new WorldItemPeers(2);
        var a = peers.SpawnPlayer(peers.Clients[0], new Vector3(-1f, 0f, 0f));
        var b = peers.SpawnPlayer(peers.Clients[1], new Vector3(1f, 0f, 0f));
        var item = peers.SpawnItem("Bandage", 3, new Vector3(0f, 0.5f, 0f));
        // Both clients must see the item first, or one of the two commands could go out before its
        // sender knew of the item.
        peers.Harness.RunUntil(() => peers.Clients.TrueForAll(c => WorldItemPeers.Lying(c, "Bandage").Count == 1));
        var bandage = WorldItemPeers.Item(peers.Host.World, "Bandage");

        // Both commands leave in the same frame and reach the server in the same receive step.
        WorldItemPeers.Find(peers.Clients[0], a)!.CmdDirectObjectInteractive(item.NetId);
        WorldItemPeers.Find(peers.Clients[1], b)!.CmdDirectObjectInteractive(item.NetId);
        peers.RunSeconds(0.5f);

        int Held(Peer client, HumanCharacter body) => WorldItemPeers.Find(client, body)!.inventory!.GetItemNum(client.World.Items!.GetItemDataByName("Bandage"));
        // Read with the next check: the sum rules out a doubled or lost pile, and the zero rules
        // out a split. Holdings of 2 and 1 would pass the sum but not the second check.
        Assert.Equal(3, Held(peers.Clients[0], a) + Held(peers.Clients[1], b));
        Assert.True(Held(peers.Clients[0], a) == 0 || Held(peers.Clients[1], b) == 0);
        Assert.All(peers.Harness.Peers, p => Assert.Empty(WorldItemPeers.Lying(p, "Bandage")));
        Assert.NotNull(bandage);
    }

    [Fact]
    public void An_item_settles_on_the_ground_and_takes_the_pickup_tag_on_every_peer()
    {
        using var peers = new WorldItemPeers(1);
        // Spawned 0.4 above the ground, whose top is at y 0, so the height checked below shows
        // that it came down.
        peers.SpawnItem("Pistol", 1, new Vector3(2f, 0.4f, 3f));
        peers.Harness.RunUntil(() => WorldItemPeers.Lying(peers.Clients[0], "Pistol").Count == 1);
        peers.Harness.RunFrames(2);
        foreach (var peer in peers.Harness.Peers)
        {
            var pistol = Assert.Single(WorldItemPeers.Lying(peer, "Pistol"));
            Assert.Equal(0f, pistol.Transform.Position.Y, 3);
            Assert.Equal(ItemData.PickupTag, pistol.GameObject.Tag);
        }
    }

    [Fact]
    public void A_repeating_spawner_refills_timeSpawn_seconds_after_its_item_is_taken()
    {
        using var peers = new WorldItemPeers(1, scene =>
        {
            var go = scene.CreateObject("Spawner");
            go.AddComponent<NetworkIdentity>();
            var spawner = go.AddComponent<ItemSpawner>();
            // Looked up in the world this scene belongs to, because each peer has its own item
            // objects.
            spawner.Item = new[] { WorldItemPeers.Item(scene.World, "Apple") };
            spawner.SpawnJustOnce = false;
            spawner.SpawnByPlayerEnter = false;
            // With room for one item, the spawner is full after its first spawn and can refill
            // only once that item is gone.
            spawner.ItemMax = 1;
            spawner.timeSpawn = 2f;
        });
        var client = peers.Clients[0];
        // Spawned when it starts; the full spawner waits.
        peers.Harness.RunUntil(() => WorldItemPeers.Lying(client, "Apple").Count == 1);
        // Longer than the 2 second interval, so a spawner that ignored ItemMax would have added a
        // second apple by now.
        peers.RunSeconds(3f);
        Assert.Single(WorldItemPeers.Lying(client, "Apple"));
        Assert.Empty(WorldItemPeers.Lying(client, "Wrong"));

        // Taken away on the host, which owns the item; the client sees it go a little later.
        Assert.Single(WorldItemPeers.Lying(peers.Host, "Apple")).RemoveItem();
        peers.Harness.RunUntil(() => WorldItemPeers.Lying(client, "Apple").Count == 0);
        // Counting starts once the client has seen the apple vanish and ends when it sees the next
        // one, so the delay to the client falls on both ends and largely cancels out. The range
        // checked below leaves some room on either side of 2 seconds.
        int frames = peers.Harness.RunUntil(() => WorldItemPeers.Lying(client, "Apple").Count == 1, maxFrames: 300);
        float seconds = frames * TestWorld.Frame;
        Assert.InRange(seconds, 1.95f, 2.2f);
        // No server-only spawner ever reaches the client.
        Assert.False(WorldItemPeers.On<ItemSpawner>(client, "Spawner").GameObject.ActiveSelf);
    }

    [Fact]
    public void A_spawner_of_the_once_mode_makes_one_burst_of_one_to_ItemMax_items_at_whole_unit_offsets()
    {
        // No clients are needed: spawning happens on the host and only its own items are counted.
        using var peers = new WorldItemPeers(0, scene =>
        {
            var go = scene.CreateObject("Spawner");
            go.Transform.Position = new Vector3(10f, 0f, 10f);
            // A scale of 4 gives a half width of 2, so whole-unit offsets run from -2 up to 1,
            // with 2 itself left out. The checks below list just those four values for x and z.
            go.Transform.LocalScale = new Vector3(4f, 1f, 4f);
            go.AddComponent<NetworkIdentity>();
            var spawner = go.AddComponent<ItemSpawner>();
            spawner.Item = new[] { WorldItemPeers.Item(scene.World, "Stone") };
            // Both other triggers are off, so the burst has to come without a player entering and
            // without the spawn at start.
            spawner.SpawnByPlayerEnter = false;
            spawner.SpawnOnStart = false;
            spawner.ItemMax = 3;
        });
        peers.RunSeconds(1f);
        var stones = WorldItemPeers.Lying(peers.Host, "Stone");
        Assert.InRange(stones.Count, 1, 3);
        foreach (var s in stones)
        {
            // An exact float comparison is fine here, because 10 plus a small whole number is held
            // exactly.
            Assert.Contains(s.Transform.Position.X - 10f, new[] { -2f, -1f, 0f, 1f });
            Assert.Contains(s.Transform.Position.Z - 10f, new[] { -2f, -1f, 0f, 1f });
        }
        peers.RunSeconds(2f);
        // The number is random within the range, so the later count is compared with the first
        // one. An equal count shows that no second burst followed.
        Assert.Equal(stones.Count, WorldItemPeers.Lying(peers.Host, "Stone").Count);
    }

    [Fact]
    public void A_treasure_box_drops_its_item_for_everybody_when_destroyed()
    {
        using var peers = new WorldItemPeers(1, scene =>
        {
            var box = scene.CreateObject("Treasure");
            box.Transform.Position = new Vector3(4f, 0f, 4f);
            WorldObjects.FurnishTreasureBox(box, new[] { WorldItemPeers.Item(scene.World, "First Aid Kit") });
        });
        var box = WorldItemPeers.On<TreasureBox>(peers.Host, "Treasure");
        peers.Harness.RunFrames(5);
        // Applied on the host's box. The client's copy is never hit directly, so the HP of 0
        // checked on it at the end must have come from the host.
        box.ApplyDamage(255, Vector3.UnitX, -1, 0);
        peers.Harness.RunUntil(() => WorldItemPeers.Lying(peers.Clients[0], "First Aid Kit").Count == 1);
        var kit = Assert.Single(WorldItemPeers.Lying(peers.Clients[0], "First Aid Kit"));
        // The kit has to lie where the box stood, within 0.01 in all three directions, height
        // included.
        Assert.True(Vector3.Distance(kit.Transform.Position, new Vector3(4f, 0f, 4f)) < 0.01f, $"at {kit.Transform.Position}");
        Assert.Equal(0, WorldItemPeers.On<TreasureBox>(peers.Clients[0], "Treasure").HP);
    }

    [Fact]
    public void A_door_a_client_opens_is_open_on_every_peer_and_for_a_late_joiner()
    {
        using var peers = new WorldItemPeers(1, scene =>
        {
            var house = scene.CreateObject("House");
            WorldObjects.Door(scene, house.Transform, new Vector3(-1f, 0f, 3f), 0f, 2f, 2.2f, 100f);
        });
        // Stands 2 in front of the door's line at z 3, on the side from which the ray below is
        // cast.
        var body = peers.SpawnPlayer(peers.Clients[0], new Vector3(0f, 0f, 5f));
        peers.RunSeconds(0.5f);
        var own = WorldItemPeers.Find(peers.Clients[0], body)!;
        // The player looks at the leaf from the doorstep; the server casts the same ray.
        own.CmdInteractive(new Vector3(0f, 1.5f, 5f), new Vector3(0f, -0.2f, -1f));
        // Covers the trip to the server, the swing of the leaf and the trip back to the clients;
        // the angle is checked as well as the flag.
        peers.RunSeconds(1f);
        foreach (var peer in peers.Harness.Peers)
        {
            var door = DoorOn(peer);
            Assert.True(door.IsOpen, $"shut on {peer}");
            // The dot product with no rotation is the cosine of half the swing, so below 0.8 means
            // the leaf has turned by more than about 74 degrees.
            Assert.True(Quaternion.Dot(door.Hinge!.LocalRotation, Quaternion.Identity) < 0.8f, $"the leaf did not swing on {peer}");
        }

        // Joins with the door already open, so both the flag and the turned leaf must come from
        // the state a newcomer receives.
        var late = peers.Harness.AddClient();
        peers.Harness.RunUntilConnected();
        peers.RunSeconds(1f);
        Assert.True(DoorOn(late).IsOpen);
        Assert.True(Quaternion.Dot(DoorOn(late).Hinge!.LocalRotation, Quaternion.Identity) < 0.8f);

        // A turn of the handle closes it; a second one within the cooldown changes nothing, and a wrong key never does.
        DoorOn(peers.Host).AccessDoor("");
        // Made in the same frame as the call above, with no time for the cooldown to pass. Had it
        // counted, the door would be open again and the last check would fail.
        DoorOn(peers.Host).AccessDoor("");
        peers.RunSeconds(1f);
        // The door is shut at this point, so a key wrongly accepted would open it and show up in
        // the check below.
        DoorOn(peers.Host).AccessDoor("not the key");
        peers.Harness.RunFrames(5);
        Assert.All(peers.Harness.Peers, p => Assert.False(DoorOn(p).IsOpen, $"open on {p}"));
    }

    [Fact]
    public void A_stock_box_shows_the_same_contents_everywhere_and_keeps_them_across_a_restart_of_the_host()
    {
        Dictionary<string, string> saved;
        string text;
        // The first host is closed at the end of this block, before the second starts. Only the
        // two strings outlive it, so the second run can know the contents from the store alone.
        using (var peers = new WorldItemPeers(1, StockBox))
        {
            var box = WorldItemPeers.On<CharacterInventory>(peers.Host, "Box");
            box.AddItemByItemData(WorldItemPeers.Item(peers.Host.World, "Canned Beans"), 4, -1, -1);
            box.AddItemByItemData(WorldItemPeers.Item(peers.Host.World, "Pistol"), 1, 7, -1);
            peers.Harness.RunFrames(10);
            text = box.GetItemDataText();
            // Comparing the whole text covers the items, their counts and their order in one go.
            Assert.Equal(text, WorldItemPeers.On<CharacterInventory>(peers.Clients[0], "Box").GetItemDataText());
            Assert.Equal(text, peers.Host.World.Prefs.GetString(StockKey));
            saved = new() { [StockKey] = peers.Host.World.Prefs.GetString(StockKey) };
        }
        // The scene is built by the same method with the same key, which is how the new box finds
        // the old contents.
        using var again = new WorldItemPeers(1, StockBox, saved);
        again.Harness.RunFrames(10);
        foreach (var peer in again.Harness.Peers)
            Assert.Equal(text, WorldItemPeers.On<CharacterInventory>(peer, "Box").GetItemDataText());
    }

    [Fact]
    public void Stored_contents_that_do_not_read_whole_load_what_they_can_and_are_kept_aside()
    {
        // Lists are parted by bars and entries by commas, ids first and counts second. QK999 is
        // not in the database, so it goes together with its count of 5, and the 30 stays with QK0
        // instead of sliding to a neighbour.
        const string damaged = "QK24,QK999,QK0,|2,5,30,|-1,-1,-1,|-1,-1,-1,";
        using var peers = new WorldItemPeers(0, StockBox, new Dictionary<string, string> { [StockKey] = damaged });
        peers.Harness.RunFrames(5);
        var box = WorldItemPeers.On<CharacterInventory>(peers.Host, "Box");
        Assert.Equal(new[] { ("QK24", 2), ("QK0", 30) }, box.Items.Select(s => (s.Item!.ItemID, s.Num)).ToArray());
        // The text is kept unchanged under a second key, so a later save of the shortened contents
        // does not lose what could not be read.
        Assert.Equal(damaged, peers.Host.World.Prefs.GetString(StockKey + ItemStocker.UnreadSuffix));
        Assert.Contains(peers.Host.Log.Lines, l => l.Message.Contains("did not read whole"));
    }

    /// <summary>
    /// Columns are a label for the failure message, where the player stands when trading, the
    /// command sent and words the refusal must contain. The box holds 4 in its first slot, so
    /// asking for 9 there is refused with 4 and asking at slot 3 with 0. Standing at x 1.5 is near
    /// enough to trade and x 12 is not.
    /// </summary>
    public static TheoryData<string, Vector3, Action<CharacterInventory>, string> RefusedTrades => new()
    {
        { "far away", new Vector3(12f, 0f, 0f), own => own.CmdRemoveItemSync(0, 1), "stands" },
        { "more than it holds", new Vector3(1.5f, 0f, 0f), own => own.CmdRemoveItemSync(0, 9), "the box holds 4 there" },
        { "no stack there", new Vector3(1.5f, 0f, 0f), own => own.CmdRemoveItemSync(3, 1), "the box holds 0 there" },
        { "no units", new Vector3(1.5f, 0f, 0f), own => own.CmdAddItemSync("QK24", 0, -1, -1), "between 1 and" },
        { "a pile of a single item", new Vector3(1.5f, 0f, 0f), own => own.CmdAddItemSync("QK5", 5, -1, -1), "between 1 and 1" },
        { "putting from far away", new Vector3(12f, 0f, 0f), own => own.CmdAddItemSync("QK24", 2, -1, -1), "stands" },
        { "swapping from far away", new Vector3(12f, 0f, 0f), own => own.CmdPutCollector("QK24", 0, 2, -1), "stands" },
    };

    [Theory]
    [MemberData(nameof(RefusedTrades))]
    public void The_server_refuses_trades_a_client_has_no_right_to_with_one_line(string why, Vector3 standAt, Action<CharacterInventory> trade, string line)
    {
        using var peers = new WorldItemPeers(1, StockBox);
        var box = WorldItemPeers.On<CharacterInventory>(peers.Host, "Box");
        box.AddItemByItemData(WorldItemPeers.Item(peers.Host.World, "Canned Beans"), 4, -1, -1);
        // Starts next to the box even in the far-away cases, because the box has to be opened
        // before a trade can be tried.
        var body = peers.SpawnPlayer(peers.Clients[0], new Vector3(1.5f, 0f, 0f));
        // The player opens the box next to it, then (for some cases) walks away before trading.
        WorldItemPeers.Find(peers.Clients[0], body)!.CmdDirectObjectInteractive(WorldItemPeers.On<ItemStocker>(peers.Host, "Box").NetId);
        // Waits on the host's body, since the refusals are decided from the host's record of which
        // box is open.
        peers.Harness.RunUntil(() => body.inventory!.PeerTrade == box);
        // Moved on the host, so the server measures the distance from the new place when the
        // command arrives.
        body.Transform.Position = standAt;
        // Taken with the box already open, so any difference later comes from the trade.
        string before = box.GetItemDataText();
        // Marks where the log stands now, so lines written while setting up are not counted as
        // refusals.
        int lines = peers.Host.Log.Lines.Count;

        trade(WorldItemPeers.Find(peers.Clients[0], body)!.inventory!);
        peers.RunSeconds(0.3f);

        Assert.Equal(before, box.GetItemDataText());
        var refused = peers.Host.Log.Lines.Skip(lines).Where(l => l.Message.Contains("refused")).ToList();
        // Exactly one line: none would be a silent refusal, and more would let one bad command
        // fill the log. The message lists the lines found.
        Assert.True(refused.Count == 1, why + ": " + string.Join(" / ", refused.Select(l => l.Message)));
        Assert.Contains(line, refused[0].Message);
    }

    [Fact]
    public void A_trade_next_to_the_box_goes_through_and_every_peer_sees_it()
    {
        using var peers = new WorldItemPeers(1, StockBox);
        var box = WorldItemPeers.On<CharacterInventory>(peers.Host, "Box");
        box.AddItemByItemData(WorldItemPeers.Item(peers.Host.World, "Canned Beans"), 4, -1, -1);
        var body = peers.SpawnPlayer(peers.Clients[0], new Vector3(1.5f, 0f, 0f));
        var own = WorldItemPeers.Find(peers.Clients[0], body)!;
        own.CmdDirectObjectInteractive(WorldItemPeers.On<ItemStocker>(peers.Host, "Box").NetId);
        // Waits on the client's own copy, because the command is sent from there and needs the
        // open box to be known on that side.
        peers.Harness.RunUntil(() => own.inventory!.PeerTrade != null);

        own.inventory!.CmdRemoveItemSync(0, 3);
        peers.RunSeconds(0.3f);
        // Four were put in and three taken, so one is left in the first slot of the host's box.
        Assert.Equal(1, box.Items[0].Num);
        Assert.Equal(box.GetItemDataText(), WorldItemPeers.On<CharacterInventory>(peers.Clients[0], "Box").GetItemDataText());
    }

    /// <summary>
    /// The door hangs under House as its first child, so House is found by name and the frame taken
    /// from child 0. A scene that adds another child before the door would break this.
    /// </summary>
    private static DoorFrame DoorOn(Peer peer) =>
        WorldItemPeers.On<Transform>(peer, "House").GetChild(0).GameObject.GetComponent<DoorFrame>()!;

    /// <summary>
    /// Runs on every peer and again for a restarted host, so it must build the same box each time.
    /// It sets no position, and the distances in the trade tests count from where that leaves the
    /// box.
    /// </summary>
    private static void StockBox(Scene scene)
    {
        var box = scene.CreateObject("Box");
        WorldObjects.FurnishStockBox(box, StockKey);
    }
}
