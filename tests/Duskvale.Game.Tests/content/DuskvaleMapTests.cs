/*
 * Checks the generated map: that its layout follows from the seed, that its markers stand where
 * players and bots can use them, and that its colliders stop shots and rays. The tests read one
 * world, its heights and its walkable surface from a shared class fixture, so that world must come
 * out of each test as it went in. A test that changes things works on a second world or removes
 * what it added. The reachability tests snap points to the walkable surface, ask for paths between
 * them and collect the failures, so that one run reports them together.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Content;

public class DuskvaleMapTests : IClassFixture<DuskvaleMapFixture>
{
    private readonly DuskvaleMapFixture _map;

    public DuskvaleMapTests(DuskvaleMapFixture map) => _map = map;

    [Fact]
    public void AnotherBuildFromTheSameSeedHasTheSameLayout()
    {
        // The second world is also the one changed below, so the fixture's world stays as it is
        // for the other tests.
        using var again = TestWorlds.Create("duskvale again");
        TestWorlds.LoadScene(again, "duskvale world only", scene => DuskvaleMap.BuildWorld(scene));
        ulong first = MapFingerprint.Of(_map.World), second = MapFingerprint.Of(again);
        Assert.Equal(first, second);

        // The digest sees a single wall moving by a centimetre.
        var wall = again.FindObjectOfType<BoxCollider>()!;
        wall.Transform.Position += new Vector3(0.01f, 0, 0);
        Assert.NotEqual(first, MapFingerprint.Of(again));
    }

    [Fact]
    public void AnotherSeedGrowsOtherGround()
    {
        var other = new MapHeights(MapLayout.Seed + 1);
        int differ = 0;
        // Only each 97th height is compared, and a sample counts as changed only past 0.5, so
        // rounding differences cannot pass for new ground. The index runs to the new field's
        // length, so the fixture's field must be at least as long.
        for (int i = 0; i < other.Field.Heights.Length; i += 97)
            if (MathF.Abs(other.Field.Heights[i] - _map.Heights.Field.Heights[i]) > 0.5f) differ++;
        Assert.True(differ > 100, $"only {differ} sampled heights changed with the seed");
    }

    /// <summary>
    /// These are minimums, not exact counts: nine player spawns pass and seven fail. Adding markers
    /// to the map needs no change here.
    /// </summary>
    public static TheoryData<MapMarkerKind, int> MarkerCounts => new()
    {
        { MapMarkerKind.PlayerSpawn, 8 },
        { MapMarkerKind.ItemSpawn, 80 },
        { MapMarkerKind.EnemySpawn, 6 },
        { MapMarkerKind.EnemyArea, 18 },
        { MapMarkerKind.VehicleSpawn, 8 },
        { MapMarkerKind.PlaneStart, 1 },
        { MapMarkerKind.StockBox, 6 },
        { MapMarkerKind.TreasureBox, 10 },
    };

    [Theory]
    [MemberData(nameof(MarkerCounts))]
    public void EveryKindOfMarkerIsLaidOut(MapMarkerKind kind, int atLeast)
    {
        var markers = MapMarker.FindAll(_map.World, kind);
        Assert.True(markers.Count >= atLeast, $"{markers.Count} {kind} markers, expected at least {atLeast}");
        foreach (var m in markers)
        {
            var p = m.Transform.Position;
            Assert.InRange(p.X, -MapLayout.Half, MapLayout.Half);
            Assert.InRange(p.Z, -MapLayout.Half, MapLayout.Half);
            Assert.False(string.IsNullOrEmpty(m.Place));
        }
    }

    [Fact]
    public void TheFillersBotsComeUpInEnemyAreasOutOfShotOfEveryPlayerSpawn()
    {
        var spawners = new List<EnemySpawner>();
        _map.World.FindObjectsOfType(spawners);
        // Single throws when no spawner or more than one has the bots' name, so a second filler of
        // that name fails the test too.
        var bots = spawners.Single(s => s.Name == MapEnemies.BotsName);
        var enemyAreas = MapMarker.FindAll(_map.World, MapMarkerKind.EnemyArea).Select(m => m.GameObject).ToList();
        var spawns = MapMarker.FindAll(_map.World, MapMarkerKind.PlayerSpawn);
        // The reach is read from the bot template itself, so a longer attack distance there
        // tightens this test without an edit.
        float reach = EnemyTemplates.Bot(null).GetComponent<AICharacterShooterNav>()!.DistanceAttack;
        // Assert.All passes on an empty list, so without this line a filler with no areas would
        // succeed.
        Assert.NotEmpty(bots.SubSpawner);
        Assert.All(bots.SubSpawner, area =>
        {
            Assert.Contains(area, enemyAreas);
            // The area's far edge counts: a bot may come up anywhere inside it.
            float edge = area.Transform.LocalScale.X / 2f * MathF.Sqrt(2f);
            foreach (var spawn in spawns)
                Assert.True(Vector3.Distance(area.Transform.Position, spawn.Transform.Position) - edge > reach,
                    $"{area.Name} of {area.GetComponent<MapMarker>()!.Place} is within a bot's shot of the player spawn of {spawn.Place}");
        });
    }

    [Theory]
    [InlineData(MapMarkerKind.PlayerSpawn)]
    [InlineData(MapMarkerKind.ItemSpawn)]
    [InlineData(MapMarkerKind.EnemySpawn)]
    [InlineData(MapMarkerKind.EnemyArea)]
    [InlineData(MapMarkerKind.VehicleSpawn)]
    [InlineData(MapMarkerKind.StockBox)]
    [InlineData(MapMarkerKind.TreasureBox)]
    public void EveryMarkerStandsOnGroundWalkableFromTheMainTown(MapMarkerKind kind)
    {
        var surface = _map.Surface;
        Assert.True(surface.SamplePosition(_map.TownCentre, 2f, out var start), "the town square is not walkable");
        // The region of the town square's cell is the reference; a marker in another region fails
        // before a path search is tried, which gives it a message of its own.
        int town = surface.RegionOf(start.Cell);
        var path = new NavPath();
        var failures = new List<string>();
        foreach (var m in MapMarker.FindAll(_map.World, kind))
        {
            var p = m.Transform.Position;
            // Snapping may move the point by up to 1.5, so the height is compared as well: a
            // surface more than 1.2 above or below the marker does not count as the ground it
            // stands on.
            if (!surface.SamplePosition(p, 1.5f, out var hit) || MathF.Abs(hit.Position.Y - p.Y) > 1.2f)
                failures.Add($"{m.Place} at {p}: no walkable ground");
            else if (surface.RegionOf(hit.Cell) != town)
                failures.Add($"{m.Place} at {p}: on an island the town does not reach");
            // A whole path, however far, and the way in through a door.
            else if (surface.FindPath(start.Position, hit.Position, path) != NavPathStatus.Complete)
                failures.Add($"{m.Place} at {p}: no path");
        }
        Assert.True(failures.Count == 0, $"{failures.Count} {kind} markers fail:\n" + string.Join("\n", failures));
    }

    [Fact]
    public void PlayerSpawnsOnOppositeSidesOfTheMapAreJoinedByCompletePaths()
    {
        var surface = _map.Surface;
        var spawns = MapMarker.FindAll(_map.World, MapMarkerKind.PlayerSpawn);
        var path = new NavPath();
        var failures = new List<string>();
        float farthest = 0f;
        // Pairs are tried in both orders, so a way that works from a to b but not back is caught.
        // A spawn paired with itself is 0 apart and falls to the distance check below.
        foreach (var a in spawns)
            foreach (var b in spawns)
            {
                var from = a.Transform.Position;
                var to = b.Transform.Position;
                float apart = Vec.Flat(to - from).Length();
                // The maximum is taken before the skip, so it covers near pairs as well as far
                // ones.
                farthest = MathF.Max(farthest, apart);
                if (apart < MapLayout.Size / 2) continue;
                if (surface.FindPath(from, to, path) != NavPathStatus.Complete)
                    failures.Add($"{a.Place} to {b.Place} ({apart:0} m): {path.Status}, ended at {path.Corners[^1]}");
                else if (path.Length < apart || path.Length > apart * 1.5f)
                    failures.Add($"{a.Place} to {b.Place} ({apart:0} m): {path.Length:0} m long");
            }
        // This keeps the loop from passing on nothing: a pair more than 0.6 of the map size apart
        // is also past the half-size skip, so at least one path was searched.
        Assert.True(farthest > MapLayout.Size * 0.6f, $"the spawns farthest apart are only {farthest:0} m apart");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheUpperFloorsOfTheTownsHousesAreReachedUpTheStairs()
    {
        var surface = _map.Surface;
        Assert.True(surface.SamplePosition(_map.TownCentre, 2f, out var start), "the town square is not walkable");
        // The plan exists only to be asked for the height of floor 1, so the expected level
        // follows the builder's own rule instead of a number copied here.
        float upstairs = BuildingBuilder.FloorHeight(new BuildingPlan("", BuildingKind.Townhouse, default, 0f, 8f, 9f, default, default, default), 1);
        var path = new NavPath();
        var failures = new List<string>();
        var houses = new List<GameObject>();
        _map.World.Visit(go =>
        {
            if (go.Name.StartsWith(MapLayout.Valeford.Name + " Townhouse ", StringComparison.Ordinal)) houses.Add(go);
            return true;
        }, includeInactive: false);
        foreach (var go in houses)
        {
            // Across the room from the stairwell, on the upper floor.
            var p = go.Transform.TransformPoint(new Vector3(1f, upstairs, -1f));
            // The point is given in the house's own space, so it lands on the same spot of the
            // room however the house is turned. The 0.1 height limit rejects a surface of another
            // level that the snap might find instead.
            if (!surface.SamplePosition(p, 1f, out var hit) || MathF.Abs(hit.Position.Y - p.Y) > 0.1f)
                failures.Add($"{go.Name}: no walkable upper floor at {p}");
            else if (surface.FindPath(start.Position, hit.Position, path) != NavPathStatus.Complete)
                failures.Add($"{go.Name}: no path up to {hit.Position}, the search ended at {path.Corners[^1]}");
        }
        Assert.NotEmpty(houses);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void AShotThatPiercesBodiesEndsAtAHouseWall()
    {
        var world = _map.World;
        var houses = new List<GameObject>();
        world.Visit(go =>
        {
            if (go.Name.StartsWith(MapLayout.Valeford.Name + " Townhouse ", StringComparison.Ordinal)) houses.Add(go);
            return true;
        }, includeInactive: false);
        Assert.NotEmpty(houses);
        var house = houses[0].Transform.Position;
        // The shot starts 25 along X from the house's position and 1.5 above it. The aim point has
        // the same height, so the direction comes out level, as (-1, 0, 0).
        var origin = house + new Vector3(25f, 1.5f, 0f);
        var toHouse = Vector3.Normalize(house + new Vector3(0f, 1.5f, 0f) - origin);
        // The ray sees only the buildings layer, so the point it returns is on the building and
        // not on a prop or tree in the street.
        Assert.True(world.Physics.Raycast(origin, toHouse, out var wall, 40f, 1 << Layers.Buildings), "no wall between the street and the house");

        var shooter = world.CreateObject("Wall shooter").AddComponent<FPSRayActive>();
        var inside = world.CreateObject("Behind the wall");
        inside.Layer = Layers.Hitbox;
        // The target's centre is put 1.5 beyond the wall point. Its box is 1 deep along the shot,
        // so its near face lies 1 behind that point.
        inside.Transform.Position = wall.Point + toHouse * 1.5f;
        inside.AddComponent<BoxCollider>().Size = new Vector3(1f, 1.8f, 1f);
        var probe = inside.AddComponent<WallProbe>();
        try
        {
            world.Step(TestWorlds.Frame);
            shooter.ShootRay(origin, toHouse, 1, 0, 1, 30, 60f, 5, 1, 0);
            Assert.Equal(0, probe.Hits);

            // Without the wall in the way the same shot reaches it.
            shooter.ShootRay(inside.Transform.Position + toHouse * -0.9f, toHouse, 1, 0, 1, 30, 60f, 5, 1, 0);
            // The first shot left the count at 0, so 1 belongs to the second alone. That shot
            // starts 0.9 before the target's centre, which is 0.6 past the wall point and 0.4
            // short of the box.
            Assert.Equal(1, probe.Hits);
        }
        finally
        {
            // The world is shared by the class, so both objects are removed even when an assert
            // above throws; a leftover hit box could disturb a later test.
            EngineObject.Destroy(inside);
            EngineObject.Destroy(shooter.GameObject);
            world.Step(TestWorlds.Frame);
        }
    }

    /// <summary>
    /// Counts the hits that reach its object. OnHit overrides nothing and is not called here, so
    /// the shot has to find it by its name; after a rename the count would stay 0.
    /// </summary>
    private sealed class WallProbe : Component
    {
        public int Hits;
        public void OnHit(DamagePackage pack) => Hits++;
    }

    [Fact]
    public void RaysFromAboveHitTheTerrainEverywhereInsideTheBounds()
    {
        // The static Physics.Raycast below takes no world, so the fixture's world has to be the
        // current one first; another test may have made a different world current.
        _map.World.MakeCurrent();
        int misses = 0;
        var wrong = new List<string>();
        // The grid starts half a unit inside the border, so no ray runs exactly along the
        // terrain's edge.
        const float step = 10f, edge = MapLayout.Half - 0.5f;
        for (float x = -edge; x <= edge; x += step)
            for (float z = -edge; z <= edge; z += step)
            {
                // From a height of 400 a ray of 1000 reaches down to -600. The mask holds only the
                // terrain layer, so roofs and trees do not stop it. A miss is counted and skipped
                // because there is no hit to compare.
                if (!Physics.Raycast(new Vector3(x, 400f, z), new Vector3(0, -1, 0), out var hit, 1000f, 1 << Layers.Terrain)) { misses++; continue; }
                float ground = _map.Heights.HeightAt(x, z);
                if (hit.Collider is not TerrainCollider || MathF.Abs(hit.Point.Y - ground) > 0.05f) wrong.Add($"({x}, {z}): {hit.Collider.GameObject.Name} at {hit.Point.Y}, ground {ground}");
            }
        Assert.Equal(0, misses);
        Assert.True(wrong.Count == 0, $"{wrong.Count} rays hit elsewhere:\n" + string.Join("\n", wrong.Take(5)));
    }

    [Fact]
    public void EveryStaticColliderIsOnAMaskableMapLayer()
    {
        var colliders = new List<Collider>();
        _map.World.FindObjectsOfType(colliders);
        // The layer rule below would hold for an empty list, so the number of colliders is checked
        // first.
        Assert.True(colliders.Count > 1000, $"only {colliders.Count} colliders");
        // The spawn areas' target boards are hit boxes: shots find them there.
        var allowed = new HashSet<int> { Layers.Terrain, Layers.Buildings, Layers.Props, Layers.Vegetation, Layers.Hitbox };
        // Doors and boxes are replicated world objects with layers of their own (a door leaf moves,
        // a treasure box is a hit box), and the parked cars ride on rigid bodies on the vehicles'
        // layer; the rule is for the scenery.
        foreach (var c in colliders)
            if (c.GetComponentInParent<Duskvale.Engine.Net.NetworkIdentity>() == null && c.GetComponentInParent<Rigidbody>() == null)
                Assert.True(allowed.Contains(c.GameObject.Layer), $"{c.GameObject.Name} is on layer {c.GameObject.Layer}");
        // Colliders under a rigid body were skipped above, so this separately makes sure that at
        // least one of them is on the vehicles' layer.
        Assert.Contains(colliders, c => c.GetComponentInParent<Rigidbody>() != null && c.GameObject.Layer == Layers.Vehicles);
    }
}
