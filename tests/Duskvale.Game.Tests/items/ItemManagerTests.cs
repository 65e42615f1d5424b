/*
 * Builds small item databases from templates and checks how ids are given out, how lookups treat
 * near misses and how placeable objects are spawned. Building a database numbers the templates by
 * position and writes the resulting id, such as QK1, into them and into objects reached through
 * their hand-held views. Tests that need a spawner or a HUD create it in the extra callback, which
 * has run by the time Database returns. Placing goes from an id to the item, its view, the placing
 * tool and the object to spawn, and a break in that chain spawns nothing.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests;

public sealed class ItemManagerTests
{
    [Fact]
    public void ThreeTemplatesAreNumberedWithTheirIds()
    {
        using var world = TestWorlds.Create();
        var db = TestItems.Database(world, TestItems.Named("Apple", "Bandage", "Rope"));
        Assert.Equal(new[] { "QK0", "QK1", "QK2" }, Array.ConvertAll(db.ItemsList, i => i.ItemID));
        Assert.Equal(new[] { 0, 1, 2 }, Array.ConvertAll(db.ItemsList, i => i.ItemIndex));
    }

    public static TheoryData<string, int> IdLookups => new()
    {
        { "QK2", 2 },
        { "QK0", 0 },
        { "QK3", -1 },
        { "qk1", -1 },
        { "QK01", -1 },
        { "QK", -1 },
        { "", -1 },
    };

    /// <summary>
    /// An id matches as a whole and with its case: "qk1" and the zero-padded "QK01" find nothing,
    /// and "QK3" is one past the three templates.
    /// </summary>
    [Theory]
    [MemberData(nameof(IdLookups))]
    public void LookupsByIdAreExact(string id, int expected)
    {
        using var world = TestWorlds.Create();
        var db = TestItems.Database(world, TestItems.Named("Apple", "Bandage", "Rope"));
        Assert.Equal(expected, db.GetIndexByID(id));
        // For a miss, expected is -1 and GetItem(-1) is null, so these two lines also require null
        // from both id lookups.
        Assert.Same(db.GetItem(expected), db.GetItemDataByID(id));
        Assert.Same(db.GetItem(expected), db.CloneItemDataByIndex(id));
    }

    [Fact]
    public void ASuffixOfAGivesA10AndA1StillFindsIndexOne()
    {
        using var world = TestWorlds.Create();
        // Twelve items are needed so that A1 is also the beginning of A10 and A11, where a prefix
        // match could pick the wrong index. The text passed as suffix stands in front of the
        // number and replaces QK, so QK1 no longer matches.
        var names = new string[12];
        for (int i = 0; i < names.Length; i++) names[i] = "Item " + i;
        var db = TestItems.Database(world, TestItems.Named(names), suffix: "A");
        Assert.Equal("A10", db.ItemsList[10].ItemID);
        Assert.Equal(1, db.GetIndexByID("A1"));
        Assert.Equal(10, db.GetIndexByID("A10"));
        Assert.Equal(-1, db.GetIndexByID("QK1"));
    }

    /// <summary>
    /// 3 is the first index past three items; the int limits check that the range test holds at the
    /// extremes.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void GetItemOutsideTheListIsNone(int index)
    {
        using var world = TestWorlds.Create();
        var db = TestItems.Database(world, TestItems.Named("Apple", "Bandage", "Rope"));
        Assert.Null(db.GetItem(index));
    }

    [Fact]
    public void NameLookupsAreExactAndTheLowerIndexWinsATie()
    {
        using var world = TestWorlds.Create();
        // Bandage sits at 1 and 2, and the lower index is returned. "Band" and "Ropes" are a part
        // and an extension of real names and must not match.
        var db = TestItems.Database(world, TestItems.Named("Apple", "Bandage", "Bandage", "Rope"));
        Assert.Equal(1, db.GetIndexByName("Bandage"));
        Assert.Same(db.ItemsList[1], db.GetItemDataByName("Bandage"));
        Assert.Equal(-1, db.GetIndexByName("bandage"));
        Assert.Equal(-1, db.GetIndexByName("Band"));
        Assert.Null(db.GetItemDataByName("Ropes"));
    }

    [Fact]
    public void CloneItemDataMapsAWorldCopyBackToTheDatabaseTemplate()
    {
        using var world = TestWorlds.Create();
        var items = TestItems.Named("a", "b", "c", "d", "e", "Bandage", "g");
        var db = TestItems.Database(world, items);
        // Instantiate makes a separate object, so the database cannot match it by reference and
        // has to recognise it by the data it carries.
        var worldCopy = EngineObject.Instantiate(items[5].GameObject, new Vector3(3, 0, 1), Quaternion.Identity).GetComponent<ItemData>()!;

        Assert.NotSame(items[5], worldCopy);
        Assert.Same(db.ItemsList[5], db.CloneItemData(worldCopy));
        Assert.Equal(5, db.GetItemIndexByItemData(worldCopy));

        // Carries an id that this seven-item database never gave out, so the answer must be none
        // and not some other item.
        var stranger = TestItems.Template("Stranger");
        stranger.ItemID = "QK99";
        Assert.Null(db.CloneItemData(stranger));
        Assert.Null(db.CloneItemData(null));
        Assert.Equal(-1, db.GetItemIndexByItemData(stranger));
        Assert.Equal(-1, db.GetItemIndexByItemData(null));
    }

    [Fact]
    public void HandHeldViewsAreMappedByIndexAndCarryTheItemsIdentity()
    {
        using var world = TestWorlds.Create();
        var gunView = GameObject.CreateTemplate("rifle view");
        var weapon = gunView.AddComponent<FPSWeaponEquipment>();
        // Set on the weapon only; the worn item is expected to take over the same 4 while the
        // database is built.
        weapon.UsingType = 4;
        var worn = GameObject.CreateTemplate("rifle worn").AddComponent<ItemEquipment>();
        var plainView = GameObject.CreateTemplate("torch view");
        plainView.AddComponent<FPSItemEquipment>();
        var items = new[]
        {
            TestItems.Template("Rope"),
            TestItems.Template("Rifle", stack: false, view: gunView, worn: worn),
            TestItems.Template("Torch", view: plainView),
            TestItems.Template("Empty view", view: GameObject.CreateTemplate("no component")),
        };
        var db = TestItems.Database(world, items);

        // The rope has no view and the last item's view has no equipment component, so neither
        // gets an entry. Sorting the keys keeps the check independent of their order.
        Assert.Equal(new[] { 1, 2 }, db.ItemEquipments.Keys.Order().ToArray());
        Assert.Same(weapon, db.GetFPSitem(1));
        Assert.Equal(("QK1", 1), (weapon.ItemID, weapon.ItemIndex));
        Assert.Equal("QK2", db.GetFPSitem(2)!.ItemID);
        Assert.Null(db.GetFPSitem(0));
        Assert.Null(db.GetFPSitem(3));
        Assert.Null(db.GetFPSitem(-1));
        Assert.Equal(4, worn.UsingType);
    }

    [Fact]
    public void APlacingToolsMarkerAndTheObjectItNamesGetTheItemId()
    {
        using var world = TestWorlds.Create();
        var view = GameObject.CreateTemplate("box placer");
        var marker = GameObject.CreateTemplate("box marker");
        var box = GameObject.CreateTemplate("box");
        var placing = box.AddComponent<ObjectPlacing>();
        var spawn = marker.AddComponent<ObjectSpawn>();
        // The tool points at the marker and the marker's ObjectSpawn points at the box, so the id
        // has to follow both links to reach the box.
        spawn.Item = box;
        view.AddComponent<FPSItemPlacing>().Item = marker;
        // The returned database is not needed: building it writes the ids into the template
        // objects themselves, where the asserts read them.
        TestItems.Database(world, new[] { TestItems.Template("Rope"), TestItems.Template("Box", view: view) });
        Assert.Equal("QK1", spawn.ItemID);
        Assert.Equal("QK1", placing.ItemID);
    }

    [Fact]
    public void TemplatesAndWhatTheirViewsPlaceOrThrowAreRegisteredForSpawningInOrder()
    {
        using var world = TestWorlds.Create();
        var placer = TestItems.PlacingView(out var wall);
        // Its object is not replicated, so the item template is still expected in the list but the
        // object it places is not.
        var localPlacer = TestItems.PlacingView(out _, replicated: false);
        var throwView = GameObject.CreateTemplate("grenade view");
        var thrown = GameObject.CreateTemplate("grenade live");
        thrown.Tag = FakeSpawner.ReplicatedTag;
        throwView.AddComponent<FPSItemThrow>().Item = thrown;
        var items = new[]
        {
            TestItems.Template("Rope"),
            TestItems.Template("Wall", view: placer),
            TestItems.Template("Grenade", view: throwView),
            TestItems.Template("Local wall", view: localPlacer),
        };
        FakeSpawner? spawner = null;
        TestItems.Database(world, items, extra: scene => spawner = scene.CreateObject("Network").AddComponent<FakeSpawner>());

        // Order is part of the check: a template comes first, then what its view places or throws,
        // and only then the next item.
        var expected = new[] { items[0].GameObject, items[1].GameObject, wall, items[2].GameObject, thrown, items[3].GameObject };
        Assert.Equal(expected, spawner!.Registered);
    }

    [Fact]
    public void PlacingSpawnsTheToolsObjectFacingTheSurfaceNormalWithTheItemId()
    {
        using var world = TestWorlds.Create();
        FakeSpawner? spawner = null;
        var db = TestItems.Database(world, new[] { TestItems.Template("Rope"), TestItems.Template("Wall", view: TestItems.PlacingView(out _)) },
            extra: scene => spawner = scene.CreateObject("Network").AddComponent<FakeSpawner>());

        db.PlacingObject("QK1", new Vector3(4, 0, 2), new Vector3(1, 0, 0));
        var placed = Assert.Single(spawner!.Spawned);
        Assert.Equal(new Vector3(4, 0, 2), placed.Transform.Position);
        // Compared with a tolerance, because going from a normal to a rotation and back can leave
        // rounding errors.
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0), placed.Transform.Forward) < 1e-4f);
        Assert.Equal("QK1", placed.GetComponent<ObjectPlacing>()!.ItemID);
        Assert.Equal("", placed.GetComponent<ObjectPlacing>()!.ItemUID);
    }

    [Fact]
    public void DirectPlacingRestoresRotationIdAndUniqueId()
    {
        using var world = TestWorlds.Create();
        FakeSpawner? spawner = null;
        var db = TestItems.Database(world, new[] { TestItems.Template("Wall", view: TestItems.PlacingView(out _)) },
            extra: scene => spawner = scene.CreateObject("Network").AddComponent<FakeSpawner>());

        var rotation = Rot.Euler(0, 90, 0);
        // Takes a finished rotation instead of a surface normal, and passes the given unique id on
        // to the spawned object.
        db.DirectPlacingObject("QK0", "1A-2B-3C", new Vector3(1, 2, 3), rotation);
        var placed = Assert.Single(spawner!.Spawned);
        Assert.True(Rot.Angle(rotation, placed.Transform.Rotation) < 0.01f);
        Assert.Equal(("QK0", "1A-2B-3C"), (placed.GetComponent<ObjectPlacing>()!.ItemID, placed.GetComponent<ObjectPlacing>()!.ItemUID));
    }

    public static TheoryData<string, string, bool> BrokenPlacings => new()
    {
        { "unknown id", "QK9", false },
        { "item without a hand-held view", "QK0", false },
        { "view without a placing tool", "QK1", false },
        { "placing tool without an object", "QK2", false },
        { "spawn refused", "QK3", true },
    };

    /// <summary>
    /// Each row breaks the chain one link further along, from the id lookup to the spawn itself.
    /// The Wall at QK3 is complete, so its row makes the spawner fail instead.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenPlacings))]
    public void PlacingDoesNothingWhenALinkIsMissing(string link, string itemId, bool spawnFails)
    {
        using var world = TestWorlds.Create();
        var plainView = GameObject.CreateTemplate("plain");
        plainView.AddComponent<FPSItemEquipment>();
        var emptyPlacer = GameObject.CreateTemplate("empty placer");
        emptyPlacer.AddComponent<FPSItemPlacing>();
        var items = new[]
        {
            TestItems.Template("Rope"),
            TestItems.Template("Torch", view: plainView),
            TestItems.Template("Nothing to place", view: emptyPlacer),
            TestItems.Template("Wall", view: TestItems.PlacingView(out _)),
        };
        FakeSpawner? spawner = null;
        var db = TestItems.Database(world, items, extra: scene => spawner = scene.CreateObject("Network").AddComponent<FakeSpawner>());
        spawner!.Fail = spawnFails;
        // Counted once the database and spawner exist, so a difference can only come from the
        // placing calls; a refused spawn must not leave its instance in the scene.
        int objectsBefore = world.SceneManager.ActiveScene.RootObjects.Count;

        db.PlacingObject(itemId, Vector3.Zero, Vector3.UnitZ);
        db.DirectPlacingObject(itemId, "1-2-3", Vector3.Zero, Quaternion.Identity);

        Assert.True(spawner.Spawned.Count == 0, link);
        Assert.Equal(objectsBefore, world.SceneManager.ActiveScene.RootObjects.Count);
    }

    [Fact]
    public void WithoutASessionManagerTemplatesThatAreNotReplicatedAreSkippedWithAWarning()
    {
        var log = new CapturingLogSink();
        using var world = TestWorlds.Create(log: log);
        // Without the extra callback the scene holds no session manager. Placing then gives up
        // with a warning and not an error, and leaves no object behind.
        var db = TestItems.Database(world, new[] { TestItems.Template("Wall", view: TestItems.PlacingView(out _)) });
        int objectsBefore = world.SceneManager.ActiveScene.RootObjects.Count;
        db.PlacingObject("QK0", Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(objectsBefore, world.SceneManager.ActiveScene.RootObjects.Count);
        Assert.True(log.Contains("\"Wall\" is not replicated and cannot be spawned over the network"));
        Assert.Equal(0, log.Count(LogLevel.Error));
    }

    [Fact]
    public void TheInfoMessageShowsNameAndQuantityOnTheHud()
    {
        using var world = TestWorlds.Create();
        var bandage = TestItems.Template("Bandage", quantity: 3);
        TestItems.Database(world, new[] { bandage }, extra: scene =>
        {
            var hud = scene.CreateObject("HUD").AddComponent<PlayerHUDCanvas>();
            hud.Info = scene.CreateObject("Info").AddComponent<Duskvale.Engine.UI.Text>();
        });
        var lying = EngineObject.Instantiate(bandage.GameObject, new Vector3(2, 0, 5), Quaternion.Identity);
        // The receiver is chosen by a name given as text, so renaming GetInfo would break this at
        // run time and not at compile time.
        lying.SendMessage("GetInfo");
        Assert.Equal("Bandage x 3", Korvo.Hud!.Info!.Content);
        Assert.True(Korvo.Hud.Info.GameObject.ActiveSelf);
        // The HUD must point at the copy lying in the scene, whose position was given to
        // Instantiate above.
        Assert.Equal(new Vector3(2, 0, 5), Korvo.Hud.InfoPosition);
    }
}
