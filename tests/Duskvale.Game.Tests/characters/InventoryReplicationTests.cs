/*
 * Checks that what a character wears travels from its owner to the server and on to other peers as
 * one text of slot contents, while the stacks stay with the owner. A typical test starts the host,
 * joins a client, spawns a survivor for one of the two connections and finds the client's copy
 * through the shared NetId. It then changes the owner's copy and runs frames until the other side
 * agrees. Peers advance only when they are stepped, so each wait is a condition checked over
 * frames rather than a delay.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>A host and a client in one process, each with the test items and the survivor template.</summary>
public sealed class InventoryReplicationTests : IDisposable
{
    private readonly PeerHarness _peers;
    /// <summary>
    /// Holds each peer's own survivor template under its network system, filled by
    /// RegisterTemplates. SpawnPlayer reads the host's entry.
    /// </summary>
    private readonly Dictionary<NetworkSystem, GameObject> _survivors = new();

    public InventoryReplicationTests()
    {
        // Each world needs the item database because the slot text carries item indexes, which a
        // peer turns into models from its own templates.
        _peers = new PeerHarness(RegisterTemplates, world: world =>
        {
            TestWorlds.WithScenes(world);
            TestItems.Database(world, InventoryWorld.Items());
        });
    }

    private void RegisterTemplates(NetworkSystem net)
    {
        var template = CharacterTemplates.Survivor();
        net.RegisterTemplate(template);
        var backpack = GameObject.CreateTemplate("Backpack");
        backpack.AddComponent<NetworkIdentity>();
        backpack.AddComponent<ItemBackpack>();
        net.RegisterTemplate(backpack);
        // These settings go on the template, so each survivor instantiated from it later has them.
        // With DropSplit off the whole inventory goes into one backpack, which the test of a dying
        // player depends on.
        var droper = template.GetComponent<CharacterItemDroper>()!;
        droper.DropSplit = false;
        droper.Backpack = backpack;
        _survivors[net] = template;
    }

    private Peer StartHost() => _peers.StartHost();

    private Peer Join()
    {
        var client = _peers.AddClient();
        _peers.RunUntilConnected();
        return client;
    }

    /// <summary>Spawns a survivor on the host as the player object of a connection.</summary>
    private CharacterInventory SpawnPlayer(Peer host, NetworkConnection owner, Vector3 position)
    {
        // The connection passed in decides who owns the body: on that peer the copy is the local
        // player, and elsewhere it is a copy whose changes are not sent.
        var body = host.World.Instantiate(_survivors[host.Net], position, Quaternion.Identity, null);
        Assert.True(host.Net.AddPlayer(owner, body));
        return body.GetComponent<CharacterInventory>()!;
    }

    private static CharacterInventory CopyOn(Peer peer, CharacterInventory original)
    {
        // The lookup fails the test if the spawn has not reached this peer yet, so callers first
        // wait until FindSpawned returns something.
        var identity = peer.Net.FindSpawned(original.NetId);
        Assert.NotNull(identity);
        return identity!.GetComponent<CharacterInventory>()!;
    }

    private static NetworkConnection RemoteConnection(Peer host)
    {
        // The first remote connection is enough because the tests join a single client. Calling
        // this before Join throws.
        foreach (var c in host.Net.Connections) if (!c.IsLocal) return c;
        throw new InvalidOperationException("no client connected");
    }

    private void Run(int frames) => _peers.RunFrames(frames);

    /// <summary>
    /// The compiler passes the source text of the condition as the label, so callers need not
    /// describe what they wait for.
    /// </summary>
    private void RunUntil(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string? what = null) =>
        _peers.RunUntil(condition, 300, what);

    private static ItemSticker Slot(CharacterInventory inventory, string tag) => inventory.itemStickers.First(s => s.Tag == tag);

    // The worn models as others see them; each copy keeps its own first-person view.
    private static int[] Models(CharacterInventory inventory) =>
        inventory.itemStickers.Select(s => s.equipType == EquipType.FPSItemView || !s.IsVisible ? -1 : ModelIn(s)).ToArray();

    public void Dispose() => _peers.Dispose();

    [Fact]
    public void The_owners_attachments_reach_the_hosts_copy()
    {
        var host = StartHost();
        var client = Join();
        var onHost = SpawnPlayer(host, RemoteConnection(host), new Vector3(5, 0, 5));
        RunUntil(() => client.Net.FindSpawned(onHost.NetId) != null);
        var own = CopyOn(client, onHost);
        Assert.True(own.IsLocalPlayer);

        own.AddItemByItemData(own.Database(Rifle), 1, -1, -1);
        own.AddItemByItemData(own.Database(Helmet), 1, -1, -1);
        own.AddItemByItemData(own.Database(Pistol), 1, -1, -1);
        // Stacks keep the order in which they were added, so index 2 is the pistol.
        own.ToggleUseEquipped(own.Items[2]);
        string text = own.GenStickerTextData();
        RunUntil(() => onHost.StickerTextData == text);

        // The host's copy has no stacks, so an equal generated text means that its slots were
        // rebuilt from the text it received.
        Assert.Equal(text, onHost.GenStickerTextData());
        Assert.Equal(Models(own), Models(onHost));
        Assert.Equal(Helmet, ModelIn(Slot(onHost, "Head")));
        Assert.Equal(Rifle, ModelIn(Slot(onHost, "Back1")));
        Assert.Equal(Pistol, ModelIn(Slot(onHost, "Hand")));
        Assert.Equal(-1, ModelIn(Slot(onHost, "Hip"))); // the pistol is in the hands, not at the hip
        Assert.Empty(onHost.Items); // stacks stay with the owner; only what is worn travels
        // The extra frames give the server's echo time to come back, and it must leave the owner's
        // text as it was.
        Run(3);
        Assert.Equal(text, own.StickerTextData);
    }

    [Fact]
    public void A_burst_of_changes_costs_one_message_and_a_quiet_frame_none()
    {
        var host = StartHost();
        var client = Join();
        var onHost = SpawnPlayer(host, RemoteConnection(host), Vector3.Zero);
        RunUntil(() => client.Net.FindSpawned(onHost.NetId) != null);
        var own = CopyOn(client, onHost);
        // Lets the traffic caused by spawning die down, so that the count below starts from a
        // quiet connection.
        Run(5);

        long before = client.Net.Traffic.MessagesSent;
        for (int i = 0; i < 5; i++) own.AddItemByItemData(own.Database(Ammo), 1, -1, -1);
        // Stepping the client alone makes the count exact: five adds within one frame give one
        // message, and the next frame, without changes, adds none.
        client.World.Step(TestWorlds.Frame);
        Assert.Equal(1, client.Net.Traffic.MessagesSent - before);
        client.World.Step(TestWorlds.Frame);
        Assert.Equal(1, client.Net.Traffic.MessagesSent - before);
    }

    [Fact]
    public void The_owners_counter_never_runs_back_when_the_server_echoes_it()
    {
        var host = StartHost();
        var client = Join();
        var onHost = SpawnPlayer(host, RemoteConnection(host), Vector3.Zero);
        RunUntil(() => client.Net.FindSpawned(onHost.NetId) != null);
        var own = CopyOn(client, onHost);
        Run(3);

        for (int frame = 0; frame < 12; frame++)
        {
            // Thirty adds a frame push the owner's counter ahead quickly, so an echo that arrives
            // late carries a lower count than the owner has by then.
            for (int i = 0; i < 30; i++) own.AddItemByItemData(own.Database(Ammo), 1, -1, -1);
            // the helmet comes and goes, so every frame's text is new and the server takes its count
            if (frame % 2 == 0) own.AddItemByItemData(own.Database(Helmet), 1, -1, -1);
            else own.RemoveItem(own.Database(Helmet), 1);
            int before = own.UpdateCount;
            Run(1);
            Assert.True(own.UpdateCount >= before, $"counter ran back from {before} to {own.UpdateCount}");
        }
        // Without this check the test would also pass if the server had never taken a count at
        // all.
        Assert.True(onHost.UpdateCount > 0);
    }

    [Fact]
    public void A_peer_that_does_not_own_a_character_cannot_change_it()
    {
        var host = StartHost();
        var client = Join();
        var hostPlayer = SpawnPlayer(host, host.Net.ClientConnection!, Vector3.Zero);
        hostPlayer.AddItemByItemData(hostPlayer.Database(Pistol), 1, -1, -1);
        string text = hostPlayer.GenStickerTextData();
        RunUntil(() => client.Net.FindSpawned(hostPlayer.NetId) != null);
        var copy = CopyOn(client, hostPlayer);
        RunUntil(() => copy.StickerTextData == text);
        Assert.False(copy.IsLocalPlayer);

        // changes to a copy it does not own stay on that copy
        long before = client.Net.Traffic.MessagesSent;
        copy.AddItemByItemData(copy.Database(Rifle), 1, -1, -1);
        Run(3);
        // Three frames without a message show that the change was not sent at all, rather than
        // sent and then refused.
        Assert.Equal(before, client.Net.Traffic.MessagesSent);
        Assert.Equal(text, hostPlayer.StickerTextData);

        // and a command sent anyway is refused by the server
        copy.CmdUpdateOtherInventory("5,5,5,", 999);
        Run(3);
        Assert.Equal(text, hostPlayer.StickerTextData);
        // The log line shows that the command arrived and was refused over ownership, so the
        // unchanged text is not merely a lost message.
        Assert.Contains(host.Log.Lines, l => l.Message.Contains("CmdUpdateOtherInventory") && l.Message.Contains("does not own"));
    }

    [Fact]
    public void The_hosts_own_attachments_show_on_the_client()
    {
        var host = StartHost();
        var client = Join();
        var hostPlayer = SpawnPlayer(host, host.Net.ClientConnection!, Vector3.Zero);
        RunUntil(() => client.Net.FindSpawned(hostPlayer.NetId) != null);
        var copy = CopyOn(client, hostPlayer);

        hostPlayer.AddItemByItemData(hostPlayer.Database(Rifle), 1, -1, -1);
        hostPlayer.AddItemByItemData(hostPlayer.Database(Grenade), 2, -1, -1);
        string text = hostPlayer.GenStickerTextData();
        // Waits on the text generated from the copy's slots, not on the text it received, so the
        // models are in place before they are compared.
        RunUntil(() => copy.GenStickerTextData() == text);
        Assert.Equal(Models(hostPlayer), Models(copy));
        Assert.Equal(Grenade, ModelIn(Slot(copy, "Grenade")));

        // taking the last grenade off clears it on the client too
        hostPlayer.RemoveItem(hostPlayer.Database(Grenade), 2);
        RunUntil(() => Slot(copy, "Grenade").IsEmpty());
        Assert.Equal(Rifle, ModelIn(Slot(copy, "Back1")));
    }

    [Fact]
    public void A_dying_players_inventory_reaches_the_server_as_one_backpack()
    {
        var host = StartHost();
        var client = Join();
        var onHost = SpawnPlayer(host, RemoteConnection(host), new Vector3(4, 0, 9));
        RunUntil(() => client.Net.FindSpawned(onHost.NetId) != null);
        var own = CopyOn(client, onHost);

        own.AddItemByItemData(own.Database(Ammo), 12, -1, 0);
        own.AddItemByItemData(own.Database(Rifle), 1, 25, 1);
        // Taken before the drop, so that the backpack is compared with the inventory as it stood
        // at that moment. The two stacks differ in count, ammo and shortcut, which makes a
        // mixed-up field show.
        string text = own.GetItemDataText();
        own.GetComponent<CharacterItemDroper>()!.DropItem();
        onHost.GetComponent<CharacterItemDroper>()!.DropItem(); // the server's copy is not the player's: sends nothing

        ItemBackpack? bag = null;
        // The condition assigns bag while it tests it, so bag is set once the wait ends.
        RunUntil(() => (bag = host.World.FindObjectOfType<ItemBackpack>()) != null);
        Assert.Equal(text, bag!.SyncItemdata);
        Assert.Equal(new Vector3(4, 0, 9), bag.Transform.Position);
        RunUntil(() => client.World.FindObjectOfType<ItemBackpack>() != null);
        // A few more frames give a second backpack the time to appear before the host's are
        // counted.
        Run(3);
        var bags = new List<ItemBackpack>();
        host.World.FindObjectsOfType(bags);
        Assert.Single(bags);
    }

    [Fact]
    public void A_client_that_joins_later_sees_what_is_already_worn()
    {
        var host = StartHost();
        var hostPlayer = SpawnPlayer(host, host.Net.ClientConnection!, Vector3.Zero);
        hostPlayer.AddItemByItemData(hostPlayer.Database(Helmet), 1, -1, -1);
        Run(2);
        Assert.False(string.IsNullOrEmpty(hostPlayer.StickerTextData));

        // The helmet was put on before this client existed and nothing changes afterwards, so the
        // state must come with the spawn and not with a later update.
        var client = Join();
        RunUntil(() => client.Net.FindSpawned(hostPlayer.NetId) != null);
        Run(1);
        Assert.Equal(Helmet, ModelIn(Slot(CopyOn(client, hostPlayer), "Head")));
    }
}

/// <summary>
/// Goes through the inventory's world, so the inventory must already be spawned in a world that has
/// an item database; the null-forgiving marks check nothing at run time.
/// </summary>
internal static class InventoryDatabase
{
    /// <summary>The template at an item index in the inventory's own world.</summary>
    public static ItemData Database(this CharacterInventory inventory, int index) =>
        inventory.World!.Items!.GetItem(index)!;
}
