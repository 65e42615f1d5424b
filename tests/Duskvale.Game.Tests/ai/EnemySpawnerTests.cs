using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.AI;

/// <summary>Enemy spawners on the host of the shared harness: the cap, the player-near rule, the areas and the ground.</summary>
public sealed class EnemySpawnerTests
{
    private static EnemySpawner Spawner(AIPeers peers, float radius, int max, bool autoSpawn = true, params GameObject[] areas)
    {
        var go = peers.World.CreateObject("Spawner");
        go.Transform.LocalScale = new Vector3(radius, 1f, radius);
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.ObjectSpawn = new[] { peers.Templates.Zombie };
        spawner.MaxObject = max;
        spawner.TimeSpawn = 0.1f;
        spawner.AutoSpawn = autoSpawn;
        spawner.SubSpawner = areas;
        return spawner;
    }

    public static TheoryData<float, bool> PlayerDistances => new()
    {
        // how far the player stands from a spawner of radius 20, whether it works
        { 25f, false },
        { 20f, false }, // exactly at the radius: still outside
        { 19.5f, true },
    };

    [Theory]
    [MemberData(nameof(PlayerDistances))]
    public void A_spawner_works_only_while_a_player_is_strictly_inside_its_radius(float distance, bool works)
    {
        using var peers = new AIPeers(clients: 1);
        peers.Target(new Vector3(distance, 0f, 0f));
        var spawner = Spawner(peers, radius: 20f, max: 2);
        peers.RunSeconds(1f);
        Assert.Equal(works, spawner.OnActive);
        Assert.Equal(works ? 2 : 0, spawner.ObjectSpawnedCount());
        // What it spawned exists on the client too; the spawner itself acts on the server alone.
        foreach (var made in spawner.spawnList)
            Assert.NotNull(peers.Clients[0].Net.FindSpawned(made.GetComponent<AICharacterShooterNav>()!.NetId));
    }

    [Fact]
    public void A_full_spawner_waits_until_one_of_its_characters_is_destroyed_then_refills()
    {
        using var peers = new AIPeers();
        var area = peers.World.CreateObject("Area");
        area.Transform.LocalScale = new Vector3(20f, 1f, 20f);
        var spawner = Spawner(peers, radius: 1f, max: 2, autoSpawn: true, area);
        spawner.PlayerEnter = false;
        peers.RunSeconds(1f);
        Assert.Equal(2, spawner.ObjectSpawnedCount());
        Assert.Equal(2, spawner.spawnList.Count);
        Assert.Null(spawner.Spawn());

        peers.Host.Net.Destroy(spawner.spawnList[0]);
        peers.RunSeconds(0.5f);
        Assert.Equal(2, spawner.ObjectSpawnedCount());
        Assert.Equal(3, spawner.spawnList.Count); // the destroyed one stays as a dead entry
    }

    [Fact]
    public void Spawning_three_with_room_for_two_gives_two_characters_and_one_empty_entry()
    {
        using var peers = new AIPeers();
        var spawner = Spawner(peers, radius: 1f, max: 2, autoSpawn: false);
        var made = spawner.Spawn(3);
        Assert.Equal(3, made.Length);
        Assert.NotNull(made[0]);
        Assert.NotNull(made[1]);
        Assert.Null(made[2]);
    }

    public static TheoryData<float, int, int> AreaSizes => new()
    {
        // area scale on x and z, least and most offset
        { 10f, -5, 4 },
        { 1f, 0, 0 },
        { 0.5f, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(AreaSizes))]
    public void Spawn_points_are_whole_unit_offsets_inside_an_area_dropped_onto_the_ground(float size, int least, int most)
    {
        using var peers = new AIPeers();
        var area = peers.World.CreateObject("Area");
        area.Transform.Position = new Vector3(30f, 5f, -20f);
        area.Transform.LocalScale = new Vector3(size, 1f, size);
        area.AddComponent<SubSpawner>();
        var spawner = Spawner(peers, radius: 1f, max: 40, autoSpawn: false, area);
        int lowest = int.MaxValue, highest = int.MinValue;
        for (int i = 0; i < 40; i++)
        {
            var made = spawner.Spawn()!;
            var at = made.Transform.Position;
            made.SetActive(false); // out of the way of the next drop onto the ground
            float dx = at.X - 30f, dz = at.Z + 20f;
            Assert.Equal(MathF.Round(dx), dx, 3);
            Assert.Equal(MathF.Round(dz), dz, 3);
            Assert.Equal(0f, at.Y, 2); // on the ground, not at the area's height
            lowest = Math.Min(lowest, (int)MathF.Round(MathF.Min(dx, dz)));
            highest = Math.Max(highest, (int)MathF.Round(MathF.Max(dx, dz)));
        }
        Assert.Equal(least, lowest);
        Assert.Equal(most, highest);
    }

    [Fact]
    public void A_point_with_no_ground_below_it_is_used_as_it_is()
    {
        using var peers = new AIPeers();
        var spawner = Spawner(peers, radius: 1f, max: 1, autoSpawn: false);
        var below = new Vector3(0f, -5f, 0f);
        Assert.Equal(below, spawner.DetectGround(below));
        Assert.Equal(0f, spawner.DetectGround(new Vector3(3f, 50f, 3f)).Y, 3);
    }
}
