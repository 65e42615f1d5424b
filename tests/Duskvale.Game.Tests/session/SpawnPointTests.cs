/*
 * Checks how a player manager picks spawn points and when it declines to create a character. The
 * constructor builds a seeded world with flat ground and the managers; each test then adds the
 * spawn areas it needs, spaced 10 apart along X so that a point's X tells which area it came from.
 * Log lines are captured so refusals can be counted. Disposing the test disposes its world.
 */
using System.Numerics;
using Duskvale.Engine;

namespace Duskvale.Game.Tests.Session;

/// <summary>Choosing a spawn area, dropping a point to the ground, and the server's refusals when it makes a character.</summary>
public sealed class SpawnPointTests : IDisposable
{
    private readonly CapturingLogSink _log = new();
    private readonly World _world;
    private readonly PlayerManager _manager;
    private readonly CharacterManager _characters;

    public SpawnPointTests()
    {
        _world = TestWorld.New("spawns", _log, seed: 3);
        var ground = _world.CreateObject("Ground");
        ground.Layer = Layers.Terrain;
        // One metre thick and centred at -0.5, so the ground's top lies at Y = 0.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        var core = _world.CreateObject("GameManager");
        core.AddComponent<GameManager>();
        _characters = core.AddComponent<CharacterManager>();
        // Index 1 is a preset without a character template, kept for the refusal test; index 0 is
        // usable.
        _characters.CharacterPresets = new[] { new CharacterPreset { CharacterPrefab = CharacterTemplates.Player() }, new CharacterPreset() };
        _manager = core.AddComponent<PlayerManager>();
        core.AddComponent<KorvoManager>();
    }

    public void Dispose() => _world.Dispose();

    private PlayerSpawner AddSpawner(float x, float size = 4f)
    {
        var go = _world.CreateObject("PlayerSpawner");
        go.Transform.Position = new Vector3(x, 0f, 0f);
        go.Transform.LocalScale = new Vector3(size, 1f, size);
        return go.AddComponent<PlayerSpawner>();
    }

    // Which spawners (by x / 10) a hundred picks land in.
    private HashSet<int> Picks(int spawner)
    {
        var seen = new HashSet<int>();
        // Areas are 4 wide by default, so an area at 10 yields X near 8 to 12, which divided by 10
        // rounds to 1. A hundred draws make it very unlikely that one of three random areas is
        // missed.
        for (int i = 0; i < 100; i++) seen.Add((int)MathF.Round(_manager.FindASpawnPoint(spawner).X / 10f));
        return seen;
    }

    /// <summary>
    /// Each row holds the number of areas, the requested index and the areas that may turn up; an
    /// index with no matching area behaves like -1.
    /// </summary>
    public static TheoryData<int, int, int[]> Choices => new()
    {
        { 3, -1, new[] { 0, 1, 2 } }, // any: a random one
        { 2, 2, new[] { 0, 1 } },     // no third: a random one
        { 3, 2, new[] { 2 } },        // the third
        { 3, 0, new[] { 0 } },
    };

    [Theory, MemberData(nameof(Choices))]
    public void A_spawn_point_comes_from_the_named_area_or_a_random_one(int spawners, int spawner, int[] areas)
    {
        for (int i = 0; i < spawners; i++) AddSpawner(i * 10f);
        // A set has no order of its own, so the picks are sorted before comparing.
        Assert.Equal(areas, Picks(spawner).OrderBy(a => a));
    }

    [Fact]
    public void Points_are_whole_metres_within_the_area_standing_the_offset_above_the_ground()
    {
        var spawner = AddSpawner(20f, size: 5f);
        for (int i = 0; i < 50; i++)
        {
            var p = spawner.SpawnPoint();
            Assert.InRange(p.X - 20f, -2f, 1f); // half of 5 truncated: -2 up to 2 exclusive
            Assert.InRange(p.Z, -2f, 1f);
            Assert.Equal(MathF.Round(p.X), p.X);
            // Ground top at 0 plus an offset of 1.
            Assert.Equal(1f, p.Y, 3);
        }
    }

    [Fact]
    public void Without_spawn_areas_a_character_appears_at_the_origin_and_over_empty_space_a_point_stays_put()
    {
        // Asserted before any area exists; the next line adds one.
        Assert.Equal(Vector3.Zero, _manager.FindASpawnPoint(-1));
        var spawner = AddSpawner(0f);
        // The ground reaches only 50 from the origin, so nothing lies under this point and it
        // comes back unchanged.
        var outside = new Vector3(500f, 20f, 500f);
        Assert.Equal(outside, spawner.DetectGround(outside));
    }

    [Fact]
    public void A_seeded_world_spawns_at_the_same_points_however_many_numbers_other_rules_drew()
    {
        for (int i = 0; i < 3; i++) AddSpawner(i * 10f, size: 8f);
        var first = Enumerable.Range(0, 5).Select(_ => _manager.FindASpawnPoint(-1)).ToList();

        // A second fixture has its own world with the same seed and the same areas, so any
        // difference could come only from the extra draws.
        using var other = new SpawnPointTests();
        for (int i = 0; i < 3; i++) other.AddSpawner(i * 10f, size: 8f);
        // These 37 draws advance the world's general generator; the points match only if spawn
        // picks do not depend on how far it has advanced.
        for (int i = 0; i < 37; i++) other._world.Rng.Range(0, 1000);
        var second = Enumerable.Range(0, 5).Select(_ => other._manager.FindASpawnPoint(-1)).ToList();
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_disabled_spawn_area_is_not_chosen()
    {
        AddSpawner(0f);
        AddSpawner(10f).GameObject.SetActive(false);
        Assert.Equal(new[] { 0 }, Picks(-1));
    }

    [Fact]
    public void The_character_carries_the_players_identity_and_is_not_made_for_a_bad_preset_or_an_oversized_key()
    {
        AddSpawner(10f);
        var go = _manager.InstantiatePlayer(7, "uid", "  Ann  ", "key", 0, 2, -1)!;
        var body = go.GetComponent<PlayerCharacter>()!;
        Assert.Equal((7, (byte)2, "key", "Ann", "uid"), (body.NetID, body.Team, body.CharacterKey, body.UserName, body.UserID));
        // The area is 4 wide around X = 10, hence 8 to 12.
        Assert.InRange(body.Transform.Position.X, 8f, 12f);

        // Two presets exist, so 2 is the first index past the end.
        Assert.Null(_manager.InstantiatePlayer(7, "uid", "Ann", "key", 2, 0, -1));  // past the presets
        Assert.Null(_manager.InstantiatePlayer(7, "uid", "Ann", "key", -1, 0, -1));
        Assert.Null(_manager.InstantiatePlayer(7, "uid", "Ann", "key", 1, 0, -1));  // a preset without a template
        // Preset 0 is valid here, so the key, one character over the limit, is the only thing left
        // to refuse.
        Assert.Null(_manager.InstantiatePlayer(7, "uid", "Ann", new string('k', PlayerManager.MaxIdLength + 1), 0, 0, -1));
        // Four calls were refused, yet exactly one log line with this wording is expected.
        Assert.Single(_log.Lines, l => l.Message.Contains("not created"));
    }
}
