using Duskvale.Engine;

namespace Duskvale.Game.Content;

/// <summary>
/// Puts the map's enemy population on its markers: an enemy spawner on every enemy spawn marker
/// (its scale's x the radius a player must come within), a spawn area on each of the marker's
/// areas, and the templates of each place; plus the bots that fill a round to the lobby's count.
/// Every peer builds the same templates; only the server's spawners act.
/// </summary>
public static class MapEnemies
{
    public const string BotsName = "Bots";

    /// <summary>Characters a spawner keeps around its place at most.</summary>
    public const int PlacePopulation = 6;

    /// <summary>The templates of one world, registered for network spawning once.</summary>
    public sealed record Templates(GameObject Zombie, GameObject Wolf, GameObject Bot);

    /// <summary>Builds and registers the enemy templates of the scene's world, then fills the markers.</summary>
    public static Templates Build(Scene scene, Transform map)
    {
        var world = scene.World;
        var templates = Register(world);
        // The scene is still being built: its markers are found under the map, not among the loaded scenes.
        var markers = map.GameObject.GetComponentsInChildren<MapMarker>(includeInactive: true);
        var playerSpawns = new List<MapMarker>();
        var enemyAreas = new List<GameObject>();
        foreach (var marker in markers)
        {
            if (marker.Kind == MapMarkerKind.PlayerSpawn) playerSpawns.Add(marker);
            if (marker.Kind != MapMarkerKind.EnemySpawn) continue;
            var spawner = marker.GameObject.AddComponent<EnemySpawner>();
            spawner.AutoSpawn = true;
            spawner.MaxObject = PlacePopulation;
            spawner.TimeSpawn = 4f;
            // The woods hold wolves and zombies, the open fields zombies alone.
            bool woods = marker.Place.Contains("Woods", StringComparison.Ordinal) || marker.Place.Contains("Hills", StringComparison.Ordinal);
            spawner.ObjectSpawn = woods ? new[] { templates.Zombie, templates.Wolf } : new[] { templates.Zombie };
            foreach (var area in marker.Areas) area.AddComponent<SubSpawner>();
            spawner.SubSpawner = marker.Areas;
            enemyAreas.AddRange(marker.Areas);
        }
        AddBots(scene, templates.Bot, enemyAreas, playerSpawns);
        return templates;
    }

    /// <summary>The zombie, wolf and bot templates, registered with the world's spawner when it has one already (the spawners list theirs again when they start).</summary>
    public static Templates Register(World world)
    {
        var templates = new Templates(EnemyTemplates.Zombie(), EnemyTemplates.Wolf(), EnemyTemplates.Bot(world.Items));
        if (world.Spawner is { } spawner)
        {
            spawner.RegisterSpawnable(templates.Zombie);
            spawner.RegisterSpawnable(templates.Wolf);
            spawner.RegisterSpawnable(templates.Bot);
        }
        return templates;
    }

    // Bots come up in the wild, in the enemy places' areas out of a bot's shot of every player
    // spawn: a bot armed at a player spawn would shoot every player who arrives there before he can
    // move. A battle's bots board the plane, so for them the place only matters until take-off. A
    // map without such areas uses its player spawns.
    private static void AddBots(Scene scene, GameObject bot, List<GameObject> enemyAreas, List<MapMarker> playerSpawns)
    {
        var agent = bot.GetComponent<AICharacterShooterNav>();
        float reach = agent ? agent!.DistanceAttack : 0f;
        enemyAreas.RemoveAll(area => WithinReach(area, playerSpawns, reach));
        var go = scene.CreateObject(BotsName);
        go.Layer = Layers.Markers;
        var spawner = go.AddComponent<EnemySpawner>();
        spawner.PlayerEnter = false;
        spawner.MaxObject = 0;
        spawner.ObjectSpawn = new[] { bot };
        if (enemyAreas.Count > 0)
        {
            spawner.SubSpawner = enemyAreas.ToArray();
        }
        else
        {
            var areas = new GameObject[playerSpawns.Count];
            for (int i = 0; i < areas.Length; i++)
            {
                areas[i] = playerSpawns[i].GameObject;
                areas[i].AddComponent<SubSpawner>();
            }
            spawner.SubSpawner = areas;
        }
        go.AddComponent<BotFiller>().Spawner = spawner;
    }

    // Any point of the area (its box, half its scale's x to each side) within reach of a player spawn.
    private static bool WithinReach(GameObject area, List<MapMarker> playerSpawns, float reach)
    {
        var at = area.Transform.Position;
        float edge = area.Transform.LocalScale.X / 2f * MathF.Sqrt(2f);
        for (int i = 0; i < playerSpawns.Count; i++)
            if (System.Numerics.Vector3.Distance(at, playerSpawns[i].Transform.Position) - edge <= reach) return true;
        return false;
    }
}
