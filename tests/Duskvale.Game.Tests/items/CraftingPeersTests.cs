using System.Numerics;
using Duskvale.Engine;
using Duskvale.Engine.Net;
using static Duskvale.Game.Tests.CraftWorld;
using static Duskvale.Game.Tests.InventoryWorld;

namespace Duskvale.Game.Tests;

/// <summary>A host and two clients: one client crafts from its own character, everybody sees the result and the same needs.</summary>
public sealed class CraftingPeersTests : IDisposable
{
    private readonly PeerHarness _peers;
    private readonly Dictionary<NetworkSystem, GameObject> _survivors = new();

    public CraftingPeersTests()
    {
        _peers = new PeerHarness(net =>
        {
            var survivor = CharacterTemplates.Survivor();
            net.RegisterTemplate(survivor);
            _survivors[net] = survivor;
        }, world: w =>
        {
            TestWorlds.WithScenes(w);
            CraftWorld.Build(w);
            var game = w.CreateObject("game").AddComponent<GameManager>();
            game.IsBattleStart = true;
            KorvoRegistry.Of(w).GameManager = game;
        });
    }

    public void Dispose() => _peers.Dispose();

    private static T On<T>(Peer peer, NetBehaviour original) where T : Component =>
        peer.Net.FindSpawned(original.NetId)!.GetComponent<T>()!;

    private static ItemSticker Slot(CharacterInventory inventory, string tag) => inventory.itemStickers.First(s => s.Tag == tag);

    [Fact]
    public void A_clients_craft_agrees_on_every_copy_and_every_client_sees_the_same_needs()
    {
        var host = _peers.StartHost();
        var crafter = _peers.AddClient();
        var watcher = _peers.AddClient();
        _peers.RunUntilConnected();

        NetworkConnection? owner = null;
        foreach (var c in host.Net.Connections) if (!c.IsLocal) { owner = c; break; }
        var body = host.World.Instantiate(_survivors[host.Net], Vector3.Zero, Quaternion.Identity, null);
        Assert.True(host.Net.AddPlayer(owner!, body));
        var onHost = body.GetComponent<CharacterInventory>()!;
        _peers.RunUntil(() => crafter.Net.FindSpawned(onHost.NetId) != null && watcher.Net.FindSpawned(onHost.NetId) != null);

        var own = On<CharacterInventory>(crafter, onHost);
        Assert.True(own.IsLocalPlayer);
        var database = crafter.World.Items!;
        own.AddItemByItemData(database.GetItem(Cloth), 3, -1, -1);
        var manager = crafter.World.Registry.ItemCraftManager!;
        manager.CraftSelected(Array.Find(manager.ItemCraftList, r => r.ResultName == "Helmet"));
        Assert.True(manager.Craft(own));
        _peers.RunUntil(() => !manager.crafting, 120);

        // the client's own stacks: one cloth left and the helmet, worn
        Assert.Equal((1, 1), (own.GetItemNum(database.GetItem(Cloth)), own.GetItemNum(database.GetItem(Helmet))));
        Assert.Equal(Helmet, ModelIn(Slot(own, "Head")));
        // the server's copy and the other client's take what the owner published
        string text = own.GenStickerTextData();
        var seen = On<CharacterInventory>(watcher, onHost);
        _peers.RunUntil(() => onHost.StickerTextData == text && seen.StickerTextData == text);
        Assert.Equal(text, onHost.GenStickerTextData()); // its slots hold what the text names
        Assert.Equal(Helmet, ModelIn(Slot(onHost, "Head")));
        Assert.Equal(Helmet, ModelIn(Slot(seen, "Head")));
        Assert.Empty(onHost.Items); // the stacks stay with their owner

        // the needs, set and lowered on the server only, read the same on both clients
        var needs = body.GetComponent<CharacterLiving>()!;
        needs.Hungry = 70;
        needs.Water = 1;
        var human = body.GetComponent<HumanCharacter>()!;
        // the water timer empties it within ten seconds, then thirst costs health
        _peers.RunUntil(() => needs.Water == 0 && human.HP < 100, (int)(12f / PeerHarness.Frame));
        _peers.RunFrames(3);
        var ownNeeds = On<CharacterLiving>(crafter, onHost);
        var seenNeeds = On<CharacterLiving>(watcher, onHost);
        Assert.Equal((needs.Hungry, needs.Water, human.HP), (ownNeeds.Hungry, ownNeeds.Water, On<HumanCharacter>(crafter, onHost).HP));
        Assert.Equal((needs.Hungry, needs.Water, human.HP), (seenNeeds.Hungry, seenNeeds.Water, On<HumanCharacter>(watcher, onHost).HP));
    }
}
