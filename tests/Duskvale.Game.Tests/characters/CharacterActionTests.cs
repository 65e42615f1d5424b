/*
 * Acts out what a player can do and compares the outcome on the host and both clients. Each test
 * spawns bodies on the host, sends requests through the client's own copy, steps all the peers
 * together and then looks into each world. A refusal shows in two ways: a counted warning on the
 * host and no effect in the worlds. RunUntil waits for an expected state, and the fixed Run after
 * it leaves time for a late or doubled effect to show up. Inventories are read on the owning
 * client, with item data taken from that client's own database.
 */
using System.Numerics;
using Duskvale.Engine;
using static Duskvale.Game.Tests.ActionPeers;

namespace Duskvale.Game.Tests;

/// <summary>A character's actions between a host and two clients: pickups, shots, throws, placing, chat and saving.</summary>
public sealed class CharacterActionTests : IDisposable
{
    /// <summary>
    /// Added to a character's position to start a ray or throw at its eyes; the server refuses an
    /// interaction ray that starts away from the player.
    /// </summary>
    private static readonly Vector3 Eye = new(0f, CharacterTemplates.EyeHeight, 0f);

    /// <summary>
    /// xUnit builds the class anew for each case, so every case has its own peers and the exact
    /// warning counts are not mixed with another's.
    /// </summary>
    private readonly ActionPeers _peers = new(clients: 2);

    public void Dispose() => _peers.Dispose();

    private Peer Host => _peers.Host;
    private Peer Ann => _peers.Clients[0];
    private Peer Bob => _peers.Clients[1];
    private IEnumerable<Peer> Everyone => _peers.Harness.Peers;

    /// <summary>
    /// Spawns the body on the host and pairs it with the client's copy. Requests go through Own;
    /// OnHost serves for the ids, the team and the server's view of the inventory.
    /// </summary>
    private (HumanCharacter OnHost, HumanCharacter Own) Player(Peer client, Vector3 at)
    {
        var body = _peers.SpawnPlayer(client, at);
        return (body, CopyOn(client, body));
    }

    // ---- pickups ----------------------------------------------------------------------------

    [Fact]
    public void Two_players_reaching_for_one_item_in_the_same_frame_one_gets_it_once()
    {
        // The players stand half a metre to either side of the item, so neither is nearer to it.
        var (_, ann) = Player(Ann, new Vector3(-0.5f, 0f, 0f));
        var (_, bob) = Player(Bob, new Vector3(0.5f, 0f, 0f));
        var apple = _peers.SpawnItem(Apple, new Vector3(0f, 1.6f, 1.8f), quantity: 3);
        var template = DatabaseOf(Ann).GetItem(Apple)!;

        // Both requests are made before any peer is stepped, so the second is already under way
        // when the server handles the first.
        foreach (var own in new[] { ann, bob })
        {
            var origin = own.Transform.Position + Eye;
            own.Interactive(origin, apple.Transform.Position - origin);
        }
        // The item has to vanish from every peer; the extra steps after it let a second, wrong
        // grant reach an inventory before the counts are read.
        _peers.Harness.RunUntil(() => Everyone.All(p => Find(p, apple) == null));
        _peers.Run(10);

        int annHas = ann.inventory!.GetItemNum(DatabaseOf(Ann).GetItem(Apple));
        int bobHas = bob.inventory!.GetItemNum(DatabaseOf(Bob).GetItem(Apple));
        // The sum and the zero work together: 3 and 0 pass, 3 and 3 fail the sum, and a split of 2
        // and 1 fails the line below.
        Assert.Equal(3, annHas + bobHas);
        Assert.Contains(0, new[] { annHas, bobHas });
        Assert.Empty(All<ItemData>(Host).Where(i => i.ItemName == template.ItemName));
    }

    [Fact]
    public void An_interaction_ray_that_starts_away_from_the_player_is_refused_on_the_server()
    {
        var (_, ann) = Player(Ann, Vector3.Zero);
        var apple = _peers.SpawnItem(Apple, new Vector3(10f, 1.6f, 0f));
        var origin = new Vector3(10f, 1.6f, -1f); // right in front of the item, ten metres from Ann

        // The ray itself would hit the apple one metre ahead, so only the distance between its
        // origin and Ann can be the ground for refusal.
        ann.Interactive(origin, Vector3.UnitZ);
        _peers.Run(20);

        Assert.Equal(1, Host.Warnings("Interaction of"));
        Assert.All(Everyone, p => Assert.NotNull(Find(p, apple)));
        Assert.Equal(0, ann.inventory!.GetItemNum(DatabaseOf(Ann).GetItem(Apple)));
    }

    /// <summary>
    /// Distance along z and whether the server accepts it. The limit lies between 5.5 and 8 metres.
    /// </summary>
    public static TheoryData<float, bool> DirectDistances => new() { { 2f, true }, { 5.5f, true }, { 8f, false } };

    [Theory]
    [MemberData(nameof(DirectDistances))]
    public void A_direct_interaction_reaches_objects_within_the_ray_and_its_slack(float distance, bool reached)
    {
        var (_, ann) = Player(Ann, Vector3.Zero);
        var apple = _peers.SpawnItem(Apple, new Vector3(0f, 0.2f, distance), quantity: 2);

        // Names the object instead of casting a ray, using Ann's copy of it; the server finds its
        // own object and measures the distance.
        ann.Interactive(CopyOn(Ann, apple).GameObject);
        _peers.Run(20);

        Assert.Equal(reached ? 2 : 0, ann.inventory!.GetItemNum(DatabaseOf(Ann).GetItem(Apple)));
        Assert.Equal(reached, Find(Host, apple) == null);
        // This path warns with "Interaction with", the ray path with "Interaction of", so the
        // count also tells which check refused.
        Assert.Equal(reached ? 0 : 1, Host.Warnings("Interaction with"));
    }

    [Fact]
    public void A_backpack_hands_its_whole_content_to_the_owner_and_an_empty_one_nothing()
    {
        var (_, ann) = Player(Ann, Vector3.Zero);
        var annItems = DatabaseOf(Ann);
        // One stone is held beforehand, so the backpack's two must be added to it: 1 + 2 = 3 at
        // the end.
        ann.inventory!.AddItemByItemData(annItems.GetItem(Stone), 1, -1, -1);
        var host = Find(Host, ann)!;
        var full = host.GameObject.AddComponent<ItemBackpack>();
        // Lists separated by bars, matched by position: the first holds the item ids, the second
        // their quantities, here 4 apples and 2 stones.
        full.SyncItemdata = $"{IdOf(Ann, Apple)},{IdOf(Ann, Stone)},|4,2,|-1,-1,|-1,-1,";
        host.PickupItemBackpackCallback(full);
        // No content is set on this one; picking it up must leave the counts of the first
        // unchanged.
        var empty = host.GameObject.AddComponent<ItemBackpack>();
        host.PickupItemBackpackCallback(empty);
        _peers.Run(10);

        Assert.Equal(4, ann.inventory.GetItemNum(annItems.GetItem(Apple)));
        Assert.Equal(3, ann.inventory.GetItemNum(annItems.GetItem(Stone)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pickup_without_room_adds_nothing_and_is_silent_though_the_item_has_left_the_world(bool room)
    {
        var (_, ann) = Player(Ann, Vector3.Zero);
        // The clip is set in Ann's database only, and the loops below listen only in her world.
        DatabaseOf(Ann).GetItem(Apple)!.SoundPickup = SynthClips.Click;
        ann.inventory!.Limited = true;
        // The limit is put on Ann's copy of the inventory, not on the host's, so the item leaves
        // the world in both cases and only her side turns it away.
        ann.inventory.LimitedSlot = room ? 5 : 0;
        var apple = _peers.SpawnItem(Apple, new Vector3(0f, 0.2f, 1.5f), quantity: 2);

        ann.Interactive(CopyOn(Ann, apple).GameObject);
        int sounds = 0;
        var heardAt = Vector3.Zero;
        // The condition doubles as a listener: the click may play before the apple is gone from
        // every peer, so each check also looks through the one-shots.
        _peers.Harness.RunUntil(() =>
        {
            foreach (var shot in AudioSystem.Of(Ann.World).OneShots)
                if (shot.Clip == SynthClips.Click) { sounds++; heardAt = shot.Position; }
            return Everyone.All(p => Find(p, apple) == null);
        });
        // Goes on one step at a time, because a click that comes after the item has vanished must
        // be counted too, and in the case without room must be caught.
        for (int i = 0; i < 10; i++)
        {
            _peers.Run(1);
            foreach (var shot in AudioSystem.Of(Ann.World).OneShots) if (shot.Clip == SynthClips.Click) sounds++;
        }

        Assert.Equal(room ? 2 : 0, ann.inventory.GetItemNum(DatabaseOf(Ann).GetItem(Apple)));
        Assert.Equal(room ? 1 : 0, sounds);
        // The apple lay 1.5 metres away, so half a metre tells a sound at the player from one at
        // the item.
        if (room) Assert.True(Vector3.Distance(heardAt, ann.Transform.Position) < 0.5f);
    }

    [Fact]
    public void Opening_a_stock_box_links_both_inventories_on_the_server_and_on_the_owner()
    {
        var (onHost, ann) = Player(Ann, Vector3.Zero);
        // Within the box's reach: a box further than its DistanceLimit closes itself again.
        var box = _peers.SpawnBox(new Vector3(0f, 0.5f, 1.5f));

        ann.Interactive(CopyOn(Ann, box).GameObject);
        var annBox = CopyOn(Ann, box);
        // The box on Ann's side naming her copy as its user is the sign that the opening has come
        // back from the server.
        _peers.Harness.RunUntil(() => annBox.characterTemp == ann);

        var hostBox = box.GetComponent<CharacterInventory>()!;
        // Each world holds its own box and body, so the link is checked in both directions within
        // the host and again within Ann's world.
        Assert.Same(hostBox, onHost.inventory!.PeerTrade);
        Assert.Same(onHost.inventory, hostBox.PeerTrade);
        Assert.Same(annBox.GetComponent<CharacterInventory>(), ann.inventory!.PeerTrade);
        Assert.Same(ann.inventory, annBox.GetComponent<CharacterInventory>()!.PeerTrade);
    }

    // ---- shots ------------------------------------------------------------------------------

    [Fact]
    public void A_gun_shot_is_replayed_with_the_same_rays_on_every_peer_and_only_the_server_lowers_health()
    {
        var (onHost, ann) = Player(Ann, Vector3.Zero);
        var target = _peers.SpawnTarget(new Vector3(0f, 0f, 6f));
        // The server compares the item named by a shot with the one in the hands, so the rifle has
        // to be there before firing.
        TakeInHands(Ann, onHost, Rifle);

        ann.DoDamageByItemIndex(ann.Transform.Position + Eye, Vector3.UnitZ, Rifle, seed: 7);
        // One call with the rifle gives three hits, one for each ray, and each peer has to record
        // its own three.
        _peers.Harness.RunUntil(() => Everyone.All(p => HitsOn(p, target).Hits.Count == 3));
        _peers.Run(10);

        // The host's directions are the reference. The comparison below is exact and in order, so
        // a peer that spread the rays differently would fail.
        var rays = HitsOn(Host, target).Hits.Select(h => h.Direction).ToArray();
        Assert.Equal(3, rays.Distinct().Count()); // spread by the seed, not three copies of one ray
        foreach (var peer in Everyone)
        {
            var hits = HitsOn(peer, target).Hits;
            Assert.Equal(rays, hits.Select(h => h.Direction));
            Assert.All(hits, h => Assert.Equal((onHost.NetID, onHost.Team, RifleDamage), (h.ID, h.Team, h.Damage)));
            // Every peer saw three hits, yet health falls by three times the damage and not more:
            // a client that also subtracted its own would end lower.
            Assert.Equal(100 - 3 * RifleDamage, CopyOn(peer, target).HP);
        }
    }

    [Fact]
    public void A_shot_in_another_players_name_is_dropped_and_a_weaponless_item_index_fires_nothing()
    {
        var (onHost, ann) = Player(Ann, Vector3.Zero);
        var target = _peers.SpawnTarget(new Vector3(0f, 0f, 6f));
        TakeInHands(Ann, onHost, Rifle); // refused even with a weapon in the hands
        var origin = ann.Transform.Position + Eye;

        // The first two shots claim a wrong id and a wrong team. The next two use Ann's own name
        // but items other than the rifle: a stone and the index 999.
        ann.CmddoDamage(origin, Vector3.UnitZ, 1, 0, 1, 50, 20f, 1, onHost.NetID + 1, onHost.Team);
        ann.CmddoDamage(origin, Vector3.UnitZ, 1, 0, 1, 50, 20f, 1, onHost.NetID, (byte)(onHost.Team + 1));
        ann.DoDamageByItemIndex(origin, Vector3.UnitZ, Stone, 3);
        ann.DoDamageByItemIndex(origin, Vector3.UnitZ, 999, 3);
        _peers.Run(30);

        // All four are refused, two for each reason, which the next two lines tell apart.
        Assert.Equal(4, Host.Warnings("Shot of"));
        Assert.Equal(2, Host.Warnings("refused: it claims attacker"));
        Assert.Equal(2, Host.Warnings("refused: it names item")); // neither is the rifle in its hands
        Assert.All(Everyone, p => Assert.Empty(HitsOn(p, target).Hits));
        Assert.Equal(100, target.HP);

        // a shot in its own name within what its rifle fires goes through
        ann.DoDamage(origin, Vector3.UnitZ, 1, 0, 1, 5, 20f, 1, onHost.NetID, onHost.Team);
        // Damage of 5 leaves 100 - 5 = 95. Ann's health is waited for as well as the hits, since
        // it comes from the server and may arrive after them.
        _peers.Harness.RunUntil(() => Everyone.All(p => HitsOn(p, target).Hits.Count == 1) && CopyOn(Ann, target).HP == 95);
    }

    // The owner takes the item into its hands; the server's copy learns of it from the worn model in the hand slot.
    private void TakeInHands(Peer client, HumanCharacter onHost, int item)
    {
        // Done on the client's inventory; the host is not told directly, and the wait at the end
        // holds the test until its copy shows the item. A shot sent earlier would be refused for
        // naming an item not in the hands.
        var inventory = CopyOn(client, onHost).inventory!;
        inventory.AddItemByItemData(DatabaseOf(client).GetItem(item), 1, -1, -1);
        inventory.ToggleUseEquipped(inventory.Items.First(s => s.ItemIndex == item));
        _peers.Harness.RunUntil(() => ShotLimits.HeldItemIndex(onHost) == item);
    }

    // ---- throwing and placing ---------------------------------------------------------------

    public static TheoryData<float, float, bool> Throws => new()
    {
        { GrenadeForce, GrenadeForce, false },
        { 5f, 5f, false },
        { 1000f, GrenadeForce, true },
    };

    /// <summary>
    /// The columns are the force asked for, the speed expected and whether the server warns of a
    /// cut. A force of 5 stays 5, so the tool's force is a ceiling and not a fixed speed; 1000
    /// comes down to GrenadeForce.
    /// </summary>
    [Theory]
    [MemberData(nameof(Throws))]
    public void A_thrown_grenade_carries_the_thrower_and_at_most_its_tools_strongest_force(float force, float speed, bool cut)
    {
        var (onHost, ann) = Player(Ann, Vector3.Zero);
        var from = ann.Transform.Position + Eye + new Vector3(0f, 0f, 0.5f);

        ann.CmdRequestThrowObject(from, Quaternion.Identity, IdOf(Ann, Grenade), Vector3.UnitZ * force);
        _peers.Harness.RunUntil(() => Everyone.All(p => All<DamageBase>(p).Count == 1));

        var thrown = All<DamageBase>(Host)[0];
        // Read as soon as the grenade exists on every peer. Only the part along the throw is
        // compared, which gravity does not change; half a metre a second is allowed either way.
        float measured = thrown.GetComponent<Rigidbody>()!.Velocity.Z;
        Assert.InRange(measured, speed - 0.5f, speed + 0.5f);
        // Gives the thrower's id and team a few steps to reach the copies on the clients.
        _peers.Run(5);
        foreach (var peer in Everyone)
        {
            var copy = All<DamageBase>(peer)[0];
            Assert.Equal((onHost.NetID, onHost.Team), (copy.OwnerID, (byte)copy.OwnerTeam));
        }
        Assert.Equal(cut ? 1 : 0, Host.Warnings("cut from a force"));
    }

    [Fact]
    public void A_throw_from_afar_with_no_force_or_of_an_item_that_throws_nothing_spawns_nothing()
    {
        var (_, ann) = Player(Ann, Vector3.Zero);
        var eye = ann.Transform.Position + Eye;

        // Four requests that must each fail: a start 20 metres from Ann, a force that is not a
        // number, an item that throws nothing and no item id at all.
        ann.CmdRequestThrowObject(eye + new Vector3(0f, 0f, 20f), Quaternion.Identity, IdOf(Ann, Grenade), Vector3.UnitZ);
        ann.CmdRequestThrowObject(eye, Quaternion.Identity, IdOf(Ann, Grenade), new Vector3(float.NaN, 0f, 0f));
        ann.CmdRequestThrowObject(eye, Quaternion.Identity, IdOf(Ann, Stone), Vector3.UnitZ);
        ann.CmdRequestThrowObject(eye, Quaternion.Identity, null!, Vector3.UnitZ);
        _peers.Run(30);

        Assert.All(Everyone, p => Assert.Empty(All<DamageBase>(p)));
        // The grenade is named in two requests, but this wording appears once, for the distant
        // start; the bad force has a warning of its own, checked below.
        Assert.Equal(1, Host.Warnings("Throw of \"" + IdOf(Host, Grenade) + "\" of"));
        Assert.Equal(1, Host.Warnings("force is not a number"));
    }

    [Fact]
    public void A_placed_object_is_spawned_for_everybody_with_its_item_a_new_unique_id_and_its_data_only_within_reach()
    {
        var (_, ann) = Player(Ann, Vector3.Zero);
        string wall = IdOf(Ann, Wall);

        // Only the first request is valid. The second is the same wall 40 metres away, and the
        // third names an item that cannot be placed.
        ann.CmdRequestSpawnObject(new Vector3(0f, 0f, 3f), Quaternion.Identity, wall, "blue");
        ann.CmdRequestSpawnObject(new Vector3(0f, 0f, 40f), Quaternion.Identity, wall, "far");
        ann.CmdRequestSpawnObject(new Vector3(0f, 0f, 3f), Quaternion.Identity, IdOf(Ann, Apple), "");
        _peers.Harness.RunUntil(() => Everyone.All(p => All<ObjectPlacing>(p).Count == 1));
        // Without these steps a second object that spawned late would be missed by the
        // single-object checks below.
        _peers.Run(10);

        var placed = All<ObjectPlacing>(Host).Single();
        Assert.Equal((wall, "blue"), (placed.ItemID, placed.ItemData));
        // The id is made by the server, so only its form can be checked: three groups of
        // upper-case hexadecimal digits joined by hyphens.
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", placed.ItemUID);
        Assert.Equal(new Vector3(0f, 0f, 3f), placed.Transform.Position);
        Assert.All(Everyone, p => Assert.Single(All<ObjectPlacing>(p)));
        Assert.Equal(1, Host.Warnings("beyond the reach"));
        Assert.Equal(1, Host.Warnings("has no placing tool"));
    }

    // ---- chat -------------------------------------------------------------------------------

    [Fact]
    public void A_chat_line_reaches_every_peer_once_plain_and_capped()
    {
        var (_, ann) = Player(Ann, Vector3.Zero);

        ann.CmdSendMessage(ChatLine.Compose("Ann", "hello"));
        // The sender's own tags must vanish from both name and text, and 500 letters must be cut
        // to the limit.
        ann.CmdSendMessage(ChatLine.Compose("<b>Ann</b>", "<color=red>" + new string('x', 500) + "</color>"));
        // Nothing is left once the tags are removed, so this line is dropped with a warning and no
        // third line appears.
        ann.CmdSendMessage("<b></b>");
        _peers.Harness.RunUntil(() => Everyone.All(p => Chat(p).Lines.Count == 2));
        _peers.Run(10);

        var expected = new[]
        {
            "<color=yellow>Ann : </color>hello",
            "<color=yellow>Ann : </color>" + new string('x', ChatLine.MaxTextLength),
        };
        // Compares whole lists, so order, repeats and the count are checked along with the text;
        // the yellow name tag is the only markup left.
        Assert.All(Everyone, p => Assert.Equal(expected, Chat(p).Lines));
        Assert.Equal(1, Host.Warnings("holds no text"));
    }

    // ---- saving -----------------------------------------------------------------------------

    [Fact]
    public void A_clients_record_is_kept_on_the_host_and_handed_back_only_to_its_own_character()
    {
        var annProfile = Ann.World.Registry.GameManager!;
        annProfile.UserName = "Ann";
        var body = _peers.SpawnPlayer(Ann, new Vector3(2f, 0f, 3f));
        body.UserID = annProfile.UserID;
        body.UserName = "Ann";
        body.CharacterKey = "K1";
        var ann = CopyOn(Ann, body);
        // The identity is set on the host's body and has to reach Ann's copy first, because her
        // save is made from that copy and filed under these values.
        _peers.Harness.RunUntil(() => ann.CharacterKey == "K1" && ann.UserID == annProfile.UserID);
        var hostStore = Host.World.Registry.PlayerSave!;
        // The key under which the host files the record: it joins the user id, the character key
        // and the name, so the lookup below finds only this character's.
        string suffix = SaveKeys.Suffix(annProfile.UserID, "actions", "K1", "Ann");

        ann.SaveCharacterData(saveToHost: true);
        _peers.Run(10);
        // Read straight from the host's store, which shows that the record has crossed over and
        // was not merely kept on Ann's side.
        var kept = hostStore.GetSaveDataFromText(hostStore.GetDataFromLocal(suffix));
        Assert.Equal(("K1", "Ann"), (kept.CharacterKey, kept.PlayerName));
        Assert.NotEqual("", kept.Position);

        // somebody else's record is neither written nor read through Ann's character
        var forged = hostStore.PlayerSaveDataText(new PlayerSaveData { UID = "BOB-1-1", PlayerName = "Bob", CharacterKey = "K9", Health = 1 });
        // The record is well formed, written by the host's own store, so it is refused for whose
        // it is and not for its format. The request below asks for the same stranger's record.
        ann.CmdSaveCharacterData(forged);
        ann.CmdGetSaveData(SaveKeys.Suffix("BOB-1-1", "actions", "K9", "Bob"));
        _peers.Run(10);
        Assert.Equal(1, Host.Warnings("Save record refused"));
        Assert.Equal(1, Host.Warnings("Save record request refused"));

        // Ann's own record comes back and puts her where she was saved
        ann.Transform.Position = new Vector3(8f, 0f, 8f);
        // Ann has just been moved nearly 8 metres from the saved place, so only the record handed
        // back by the host can bring her to within 0.2 metres of it.
        ann.LoadCharacterData(saveToHost: true);
        _peers.Harness.RunUntil(() => Vector3.Distance(ann.Transform.Position, new Vector3(2f, 0f, 3f)) < 0.2f);
    }
}
