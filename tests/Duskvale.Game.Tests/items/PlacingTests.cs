/*
 * Runs a host and clients in one process and sends placement requests from a client's character,
 * then checks what the host accepted, what the other peers see and what the host's store holds.
 * The constructor starts one host with one client on a scene with a placing pad, and AnnHolding
 * gives that client a character with items to place. Tests read results through Placed, which
 * lists a peer's placed objects, and SavedTexts, which reads the four scene-save texts. Requests
 * take effect only as frames run, so a test must run the harness between sending and checking. The
 * restart tests dispose the running peers and start new ones with the stored texts as the host's
 * starting prefs.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

/// <summary>
/// Players placing walls and boxes through the server, on the game's own item table, and the host
/// keeping them in its store from one game to the next.
/// </summary>
public sealed class PlacingTests : IDisposable
{
    /// <summary>
    /// Also the prefix of the four save keys, so stored texts are found again only by a scene of
    /// the same name.
    /// </summary>
    private const string Scene = WorldItemPeers.SceneName;
    private const string Wall = "Wooden Wall", Box = "Storage Box", Locker = "Metal Locker";

    /// <summary>
    /// Not readonly: the restart tests dispose this set and put a new one in its place, and Dispose
    /// then closes whichever is current.
    /// </summary>
    private WorldItemPeers _peers;

    public PlacingTests() => _peers = Start(clients: 1);

    public void Dispose() => _peers.Dispose();

    // A flat pad that takes placed objects, beside a raised block that does not, and the scene save.
    private static WorldItemPeers Start(int clients, IReadOnlyDictionary<string, string>? prefs = null) =>
        new(clients, scene =>
        {
            // The collider is 0.1 high and centred at y -0.05, so its top is at y 0 and requests
            // at height 0 lie on it. It reaches 15 to each side in x and z.
            var pad = scene.CreateObject("Pad");
            pad.Layer = Layers.Terrain;
            pad.Transform.Position = new Vector3(0f, -0.05f, 0f);
            pad.AddComponent<BoxCollider>().Size = new Vector3(30f, 0.1f, 30f);
            pad.AddComponent<PlacingArea>();
            // Fills x -3.5 to -2.5 and y 0 to 2 with no PlacingArea, so a request at (-3, 2, 0)
            // rests on its top and has a surface under it but no area.
            var block = scene.CreateObject("Block");
            block.Layer = Layers.Buildings;
            block.Transform.Position = new Vector3(-3f, 1f, 0f);
            block.AddComponent<BoxCollider>().Size = new Vector3(1f, 2f, 1f);
            DuskvaleMap.AddSceneSave(scene);
        }, prefs);

    /// <summary>
    /// Looked up through _peers on each use, so after a restart these give the new peers. A Peer
    /// kept in a local from before would belong to the disposed set.
    /// </summary>
    private Peer Host => _peers.Host;
    private Peer Ann => _peers.Clients[0];

    /// <summary>Ann's character on her own client, holding <paramref name="walls"/> walls; the host knows her by her profile.</summary>
    private CharacterSystem AnnHolding(int walls, string item = Wall)
    {
        // The ids are set on the host's body, and the wait lets them reach Ann's copy before any
        // command is sent. The copy returned is the client's, so its Cmd calls travel to the
        // server. With walls at 0 the inventory gets nothing from here.
        var profile = Ann.World.Registry.GameManager!;
        profile.UserName = "Ann";
        var body = _peers.SpawnPlayer(Ann, Vector3.Zero);
        body.UserID = profile.UserID;
        body.UserName = "Ann";
        body.CharacterKey = "K1";
        var ann = WorldItemPeers.Find(Ann, body)!;
        _peers.Harness.RunUntil(() => ann.CharacterKey == "K1" && ann.UserID == profile.UserID);
        if (walls > 0) ann.inventory!.AddItemByItemData(WorldItemPeers.Item(Ann.World, item), walls, -1, -1);
        return ann;
    }

    private static string IdOf(Peer peer, string name) => WorldItemPeers.Item(peer.World, name).ItemID;

    /// <summary>
    /// Builds a new list on each call, leaving out destroyed objects and those with an empty
    /// ItemID, so a count taken from it covers only live objects that belong to an item.
    /// </summary>
    private static List<ObjectPlacing> Placed(Peer peer)
    {
        var found = new List<ObjectPlacing>();
        foreach (var p in PlacedObjects.Of(peer.World)!.All)
            if (p && p.ItemID.Length > 0) found.Add(p);
        return found;
    }

    /// <summary>
    /// The keys are the full store keys, scene name included, so the result can go straight back to
    /// Start as prefs for the next host.
    /// </summary>
    private static Dictionary<string, string> SavedTexts(Peer peer)
    {
        var texts = new Dictionary<string, string>();
        foreach (var key in new[] { SceneSave.IdsKey, SceneSave.UidsKey, SceneSave.PositionsKey, SceneSave.RotationsKey })
            texts[Scene + key] = peer.World.Prefs.GetString(Scene + key);
        return texts;
    }

    // ---- placing ------------------------------------------------------------------------------

    [Fact]
    public void A_wall_a_client_places_appears_on_every_peer_and_for_a_late_joiner_with_its_item_and_unique_id()
    {
        var ann = AnnHolding(walls: 2);
        var rotation = Rot.Euler(0f, 90f, 0f);

        ann.CmdRequestSpawnObject(new Vector3(1f, 0f, 2f), rotation, IdOf(Ann, Wall), "");
        // Ann's copy comes from the host, so once she sees the wall the host has it too and both
        // can be read.
        _peers.Harness.RunUntil(() => Placed(Ann).Count == 1);

        var wall = Placed(Host).Single();
        Assert.Equal(IdOf(Host, Wall), wall.ItemID);
        // The unique id is made while the test runs, so only its shape is checked here: three
        // groups of upper-case hex digits joined by dashes. The other peers are then compared with
        // the host's value.
        Assert.Matches("^[0-9A-F]+-[0-9A-F]+-[0-9A-F]+$", wall.ItemUID);
        var seen = Placed(Ann).Single();
        Assert.Equal((wall.ItemID, wall.ItemUID), (seen.ItemID, seen.ItemUID));
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 2f), seen.Transform.Position) < 0.01f);

        // Joins after the wall was spawned, so it can learn of the wall only from the state sent
        // to a newcomer, not from the original spawn.
        var late = _peers.Harness.AddClient();
        _peers.Harness.RunUntilConnected();
        _peers.Harness.RunUntil(() => Placed(late).Count == 1);
        var lateCopy = Placed(late).Single();
        Assert.Equal((wall.ItemID, wall.ItemUID), (lateCopy.ItemID, lateCopy.ItemUID));
        // The dot product is the cosine of half the angle between the two rotations, so 0.999
        // allows about 5 degrees, far less than the 90 the wall was turned.
        Assert.True(Quaternion.Dot(rotation, lateCopy.Transform.Rotation) > 0.999f);
    }

    [Fact]
    public void The_server_refuses_a_placement_out_of_reach_off_any_area_of_an_item_not_held_or_beyond_what_is_held()
    {
        // With just one wall held, the same inventory can show both a request that passes and,
        // once the wall is used up, one that fails for lack of stock.
        var ann = AnnHolding(walls: 1);
        string wall = IdOf(Ann, Wall);

        ann.CmdRequestSpawnObject(new Vector3(0f, 0f, 20f), Quaternion.Identity, wall, "");     // beyond reach
        ann.CmdRequestSpawnObject(new Vector3(0f, 3f, 1f), Quaternion.Identity, wall, "");      // in the air
        ann.CmdRequestSpawnObject(new Vector3(-3f, 2f, 0f), Quaternion.Identity, wall, "");     // on the block, no area
        ann.CmdRequestSpawnObject(new Vector3(1f, 0f, 1f), Quaternion.Identity, IdOf(Ann, Locker), ""); // not held
        ann.CmdRequestSpawnObject(new Vector3(1f, 0f, 1f), Quaternion.Identity, IdOf(Ann, "Rope"), ""); // no placing tool
        ann.CmdRequestSpawnObject(new Vector3(1f, 0f, 1f), Quaternion.Identity, wall, "");      // the one held
        // Must come after the accepted request and before the last one. Without it Ann would still
        // hold one wall and the last request would not be refused for an empty inventory.
        ann.inventory!.RemoveItem(WorldItemPeers.Item(Ann.World, Wall), 1);                     // used up, as the tool does
        ann.CmdRequestSpawnObject(new Vector3(2f, 0f, 1f), Quaternion.Identity, wall, "");      // a second, not held
        _peers.RunSeconds(0.5f);

        Assert.Single(Placed(Host));
        Assert.Single(Placed(Ann));
        // Seven requests went out and one was placed. The other six are sorted by reason: reach 1
        // (z 20), no area 2 (in the air and on the block), holding 0 in 2 (the locker and the
        // second wall), no placing tool 1 (the rope).
        Assert.Equal(1, Host.Warnings("beyond the reach"));
        Assert.Equal(2, Host.Warnings("no placing area"));
        Assert.Equal(2, Host.Warnings("its inventory holds 0"));
        Assert.Equal(1, Host.Warnings("has no placing tool"));
    }

    [Fact]
    public void The_server_places_no_more_than_its_cap_in_a_second_for_one_player()
    {
        // A stock of 30 keeps the inventory check out of the way, so that the rate cap is what
        // stops the extra requests. Raise it if the cap ever comes near 30.
        var ann = AnnHolding(walls: 30);
        string wall = IdOf(Ann, Wall);

        // No frame runs inside the loop, so the requests go out together and fall within one
        // second. They step 0.1 along x from -1 at z 1.5, which keeps them on the pad and clear of
        // the block.
        for (int i = 0; i < CharacterSystem.PlacementsPerSecond + 3; i++)
            ann.CmdRequestSpawnObject(new Vector3(-1f + 0.1f * i, 0f, 1.5f), Quaternion.Identity, wall, "");
        _peers.RunSeconds(0.5f);

        // Exact on both sides: as many walls as the cap allows, and one warning for each of the 3
        // requests above it.
        Assert.Equal(CharacterSystem.PlacementsPerSecond, Placed(Host).Count);
        Assert.Equal(3, Host.Warnings("placements in a second"));
    }

    // ---- saving and restoring -----------------------------------------------------------------

    [Fact]
    public void After_a_restart_of_the_host_the_placed_wall_and_box_are_back_with_ids_poses_and_the_box_keeps_its_contents()
    {
        var ann = AnnHolding(walls: 1);
        ann.inventory!.AddItemByItemData(WorldItemPeers.Item(Ann.World, Box), 1, -1, -1);
        var turned = Rot.Euler(0f, 30f, 0f);
        ann.CmdRequestSpawnObject(new Vector3(2f, 0f, 2f), turned, IdOf(Ann, Wall), "");
        ann.CmdRequestSpawnObject(new Vector3(-2f, 0f, 3f), Quaternion.Identity, IdOf(Ann, Box), "");
        _peers.Harness.RunUntil(() => Placed(Host).Count == 2);
        var box = Placed(Host).Single(p => p.ItemID == IdOf(Host, Box));
        // Filled on the host's own copy after the box was placed, so the rope can reach the next
        // game only through the store.
        box.GetComponent<CharacterInventory>()!.AddItemByItemData(WorldItemPeers.Item(Host.World, "Rope"), 3, -1, -1);
        // Copies plain values out of the objects, because the comparison happens after the world
        // that holds them is gone.
        var before = Placed(Host).Select(p => (p.ItemID, p.ItemUID, p.Transform.Position, p.Transform.Rotation)).ToList();
        // Nothing here calls the save by hand; the run has to be long enough for the autosave to
        // come round.
        _peers.RunSeconds(3.5f);

        // A box's contents are stored under its own unique id, apart from the four scene texts, so
        // that entry has to be carried over as well. It is read before Dispose, while the first
        // host still exists.
        var store = new Dictionary<string, string>(SavedTexts(Host)) { [box.ItemUID] = Host.World.Prefs.GetString(box.ItemUID) };
        Assert.NotEqual("", store[Scene + SceneSave.IdsKey]);
        _peers.Dispose();
        _peers = Start(clients: 1, store);
        _peers.Harness.RunUntil(() => Placed(Ann).Count == 2);

        var after = Placed(Host).Select(p => (p.ItemID, p.ItemUID, p.Transform.Position, p.Transform.Rotation)).ToList();
        Assert.Equal(before.Count, after.Count);
        foreach (var (id, uid, position, rotation) in before)
        {
            // Matched by unique id, since the order in which objects come back is not part of what
            // is promised. Single also fails if one id was restored twice.
            var back = after.Single(a => a.ItemUID == uid);
            Assert.Equal(id, back.ItemID);
            Assert.True(Vector3.Distance(position, back.Position) < 1e-4f);
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation, and a restored one may come back with either sign.
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, back.Rotation)) > 0.9999f);
        }
        var restoredBox = Placed(Host).Single(p => p.ItemID == IdOf(Host, Box)).GetComponent<CharacterInventory>()!;
        // Waits for the contents separately, as the box being present does not prove that its
        // inventory has been loaded.
        _peers.Harness.RunUntil(() => restoredBox.GetItemNum(WorldItemPeers.Item(Host.World, "Rope")) == 3);
        Assert.All(Placed(Ann), p => Assert.Contains(p.ItemUID, before.Select(b => b.ItemUID)));
    }

    // The autosave looks every few seconds for the whole game: while nothing moved it costs no
    // memory, yet a moved object, or texts cleared under it, are written at the next look.
    [Fact]
    public void The_autosave_of_an_unchanged_scene_allocates_nothing_and_still_writes_a_moved_wall_or_cleared_texts()
    {
        var ann = AnnHolding(walls: 1);
        ann.CmdRequestSpawnObject(new Vector3(2f, 0f, 2f), Quaternion.Identity, IdOf(Ann, Wall), "");
        _peers.Harness.RunUntil(() => Placed(Host).Count == 1);
        var saves = new List<SceneSave>();
        Host.World.FindObjectsOfType(saves);
        var save = Assert.Single(saves);
        // This first save does the writing. The measured calls after it then find an unchanged
        // scene, which is the case that must not allocate.
        save.SaveObjectPlacing();
        var saved = SavedTexts(Host);
        Assert.NotEqual("", saved[Scene + SceneSave.IdsKey]);

        Assert.Equal(0, Duskvale.Engine.Tests.SteadyState.AllocatedBytes(() =>
        {
            for (int i = 0; i < 20; i++) save.SaveObjectPlacing();
        }));
        Assert.Equal(saved, SavedTexts(Host));

        var wall = Placed(Host)[0];
        // A move of 1.5 with no other change, so the ids stay as they were and the positions text
        // is the one that must differ.
        wall.Transform.Position += new Vector3(0f, 0f, 1.5f);
        save.SaveObjectPlacing();
        Assert.NotEqual(saved[Scene + SceneSave.PositionsKey], SavedTexts(Host)[Scene + SceneSave.PositionsKey]);
        var moved = SavedTexts(Host);
        var entries = PlacedObjectsText.Read(new PlacedObjectsText.Texts(moved[Scene + SceneSave.IdsKey], moved[Scene + SceneSave.UidsKey],
            moved[Scene + SceneSave.PositionsKey], moved[Scene + SceneSave.RotationsKey]), out _);
        // Reads the saved texts back with the game's own reader. The tolerance is looser than for
        // an exact copy because the position went through text.
        Assert.True(Vector3.Distance(wall.Transform.Position, Assert.Single(entries).Position) < 1e-3f);

        // Nothing moves between these two calls, so a save that compared only the objects would
        // skip and leave the texts empty. The save must notice that the stored texts are gone and
        // write the same ones again.
        save.ClearObjectPlacing();
        save.SaveObjectPlacing();
        Assert.Equal(moved, SavedTexts(Host));
    }

    /// <summary>
    /// Columns are ids, unique ids, positions, rotations and the number of walls expected back; {W}
    /// becomes the wall's row number. In the first row there are 3 ids, 2 unique ids, 2 positions
    /// and 3 rotations, so 2 come back. In the second, the rotation "0,0,1" drops its entry and the
    /// other wall lands at (1, 0, 1), its "x" read as 0.
    /// </summary>
    public static TheoryData<string, string, string, string, int> DamagedSaves => new()
    {
        // lists that disagree in length: the entries all four lists hold come back
        { "QK{W},QK{W},QK{W},", "A-1-1,B-2-2,", "1,0,1|2,0,2|", "0,0,0,1|0,0,0,1|0,0,0,1|", 2 },
        // a number that does not parse counts as 0; a rotation piece of three numbers is left out
        { "QK{W},QK{W},", "A-1-1,B-2-2,", "1,x,1|2,0,2|", "0,0,0,1|0,0,1|", 1 },
        // garbage all through
        { "QK{W},", "A-1-1,", "nonsense", "||||", 0 },
        // a rotation of no length stands upright
        { "QK{W},", "A-1-1,", "1,0,1|", "0,0,0,0|", 1 },
    };

    [Theory]
    [MemberData(nameof(DamagedSaves))]
    public void A_damaged_scene_save_restores_what_it_can_with_one_log_line_and_keeps_its_text_until_the_next_save(
        string ids, string uids, string positions, string rotations, int restored)
    {
        // The peers from the constructor started with an empty store, so they are replaced by a
        // host that finds the damaged texts at start.
        _peers.Dispose();
        int wall = WorldItemPeersIndex(Wall);
        var stored = new Dictionary<string, string>
        {
            [Scene + SceneSave.IdsKey] = ids.Replace("{W}", wall.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            [Scene + SceneSave.UidsKey] = uids,
            [Scene + SceneSave.PositionsKey] = positions,
            [Scene + SceneSave.RotationsKey] = rotations,
        };
        _peers = Start(clients: 1, stored);
        // Long enough to restore but short of the next autosave, so the stored texts can still be
        // checked as untouched below.
        _peers.RunSeconds(0.5f);

        Assert.Equal(restored, Placed(Host).Count);
        // Covers the all-zero rotation: it must come back as a unit quaternion, not with length 0.
        Assert.All(Placed(Host), p => Assert.True(MathF.Abs(p.Transform.Rotation.Length() - 1f) < 1e-4f));
        Assert.Equal(1, Host.Warnings("read in part"));
        Assert.Equal(stored, SavedTexts(Host));

        // By now the autosave has run. It writes just the restored walls, so the texts read back
        // whole with no problem reported, even when none were restored.
        _peers.RunSeconds(3.5f);
        var rewritten = PlacedObjectsText.Read(new PlacedObjectsText.Texts(SavedTexts(Host)[Scene + SceneSave.IdsKey],
            SavedTexts(Host)[Scene + SceneSave.UidsKey], SavedTexts(Host)[Scene + SceneSave.PositionsKey], SavedTexts(Host)[Scene + SceneSave.RotationsKey]), out var problem);
        Assert.Null(problem);
        Assert.Equal(restored, rewritten.Count);
    }

    /// <summary>
    /// The row index completes an item id, as in QK plus the number. An unknown name gives -1, and
    /// the id built from it would match no row.
    /// </summary>
    private static int WorldItemPeersIndex(string name) => Array.FindIndex(ItemTable.Rows, r => r.Name == name);
}
